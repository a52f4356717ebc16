/*
 * Presses Escape as a real key on the headless HUD and checks who answers it. The key goes to what
 * is open on top: a panel that can be closed, the guide, or with nothing open the pause button.
 * HudFixture counts pause clicks and records popup reports and guide closes, and the tests read
 * those records next to the panels' active state.
 */
using Game;
using Platform.Input;

namespace ZooDrop.Tests.Hud;

/// <summary>Escape pauses, or closes the topmost panel that has a way back.</summary>
public class EscapeKeyTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>
    /// The frame between press and release lets the HUD see the key go down, and the frame after
    /// the release makes the next call count as a new press.
    /// </summary>
    private void PressEscape()
    {
        hud.Keys.Press(Key.Escape);
        hud.Step();
        hud.Keys.Release(Key.Escape);
        hud.Step();
    }

    [Fact]
    public void With_nothing_open_escape_presses_pause()
    {
        PressEscape();
        Assert.Equal(1, hud.PauseClicks);
    }

    [Fact]
    public void Escape_closes_the_top_panel_first_and_reports_it_closed()
    {
        hud.View.OpenPopup(Popup.powerBooters);
        hud.View.OpenPopup(Popup.Pause);
        hud.Step(10);
        // Opening the two panels has already made reports, so the list is emptied to leave just
        // what the key causes.
        hud.PopupReports.Clear();

        PressEscape();
        hud.Run(0.3);

        Assert.False(hud.View.settingPopup!.SceneObject.ActiveSelf);
        Assert.True(hud.View.powerBootersPopup!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false }, hud.PopupReports);
        Assert.Equal(0, hud.PauseClicks);

        // The next press closes the lowest panel too, and only then would one pause.
        PressEscape();
        hud.Run(0.3);
        Assert.False(hud.View.powerBootersPopup.SceneObject.ActiveSelf);
        Assert.Equal(0, hud.PauseClicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_leaves_the_continue_and_end_game_panels_alone(bool continuePanel)
    {
        if (continuePanel) hud.View.OpenContinue(10);
        else hud.View.OpenEndGame(10, 20);
        hud.Step(5);
        hud.PopupReports.Clear();

        PressEscape();

        Assert.True((continuePanel ? (Platform.Component)hud.View.continuePopup! : hud.View.endGamePopup!).SceneObject.ActiveSelf);
        Assert.Empty(hud.PopupReports);
        Assert.Equal(0, hud.PauseClicks);
    }

    [Fact]
    public void Escape_closes_the_guide_through_the_controller()
    {
        hud.View.OpenGuide(true);
        PressEscape();
        // The single false is the request recorded by the fixture; the key must not reach pause as
        // well.
        Assert.Equal(new[] { false }, hud.GuideCloses);
        Assert.Equal(0, hud.PauseClicks);
    }

    [Fact]
    public void With_the_hud_hidden_for_a_booster_escape_does_not_pause()
    {
        // No panel is open here, so without the hidden canvas this press would pause as in the
        // first test.
        hud.View.canvas!.SceneObject.SetActive(false);
        PressEscape();
        Assert.Equal(0, hud.PauseClicks);
    }
}
