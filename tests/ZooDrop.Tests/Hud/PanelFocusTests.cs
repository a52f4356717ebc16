/*
 * Opens each play panel through the view, lets it run, and asks the FocusNavigator of the same
 * runtime which control holds the focus. Panels pairs a key, understood by Open, with the scene
 * name of the expected control. The last test stacks one panel on another and checks that closing
 * the upper one restores the earlier focus.
 */
using Game;
using Platform.UI;

namespace ZooDrop.Tests.Hud;

/// <summary>Each play panel opens with the keyboard's focus on its main control, never on a control under it.</summary>
public class PanelFocusTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    private FocusNavigator Focus => FocusNavigator.For(hud.Runtime);

    public static TheoryData<string, string> Panels => new()
    {
        { "pause", "Continue" },
        { "rate", "Rate" },
        { "shop", "Ok" },
        { "booster", "Free" },
        { "continue", "Revive" },
        { "end", "PlayAgain" },
        { "guide", "Close" },
        { "new animal", "Watch" },
        { "daily reward", "Claim" },
    };

    /// <summary>
    /// A key without a case here opens nothing, so a new row in Panels needs its own case.
    /// </summary>
    private void Open(string panel)
    {
        var view = hud.View;
        switch (panel)
        {
            case "pause": view.OpenPopup(Popup.Pause); break;
            case "rate": view.OpenPopup(Popup.Rate); break;
            case "shop": view.OpenShop(); break;
            case "booster": view.OpenPopup(Popup.powerBooters); break;
            case "continue": view.OpenContinue(10); break;
            case "end": view.OpenEndGame(10, 20); break;
            case "guide": view.OpenGuide(true); break;
            case "new animal": view.OpenNewFruit("A new animal!", null, 5f); break;
            case "daily reward": view.OpenReward(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_opens_with_the_focus_on_its_main_control(string panel, string expected)
    {
        Open(panel);
        hud.Run(0.4);
        Assert.Equal(expected, Focus.Focused?.Name);
    }

    [Fact]
    public void The_leaderboard_over_the_end_of_a_game_gives_the_focus_back_to_it()
    {
        hud.View.OpenEndGame(10, 20);
        hud.Run(0.4);
        var end = hud.View.endGamePopup!;
        // The end panel opens on PlayAgain, so moving the focus to another button first shows that
        // the return goes to the remembered control and not to the opening default.
        Focus.SetFocus(end.rankButton);
        end.rankButton!.Click();
        hud.Run(0.4);
        Assert.Equal("Back", Focus.Focused?.Name);
        // The focused control is Back, so this click closes the leaderboard.
        Focus.Focused!.Click();
        hud.Run(0.5);
        Assert.Same(end.rankButton, Focus.Focused);
    }
}
