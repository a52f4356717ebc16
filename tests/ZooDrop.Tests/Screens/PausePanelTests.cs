/*
 * Builds the pause panel alone on a canvas, gives it counting callbacks and clicks its controls,
 * then closes it and checks that the close is reported a single time.
 */
using Platform.UI;
using MainScene.Popups;
using ZooDrop.Tests.Hud;

namespace ZooDrop.Tests.Screens;

/// <summary>The pause panel a scene may place: its buttons and switches reach what it was given.</summary>
public class PausePanelTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    [Fact]
    public void Its_buttons_and_switches_reach_their_callbacks_and_closing_reports_once()
    {
        var pause = Pause.Build(Ui.Canvas(hud.Runtime, "PauseCanvas", 30));
        int restarts = 0, homes = 0;
        var music = new List<bool>();
        var vibration = new List<bool>();
        // Music starts off and vibration on, so one click on each must report opposite values,
        // true and then false. The callback between them is ignored.
        pause.Initialized(false, true, true, () => restarts++, () => homes++, music.Add, _ => { }, vibration.Add);
        Assert.False(pause.music!.isOn);
        Assert.True(pause.vibration!.isOn);

        pause.Open();
        hud.Step(10);
        hud.Click(pause.restartButton!);
        hud.Click(pause.homeButton!);
        hud.Click(pause.music.GetComponent<Button>()!);
        hud.Click(pause.vibration.GetComponent<Button>()!);
        Assert.Equal(1, restarts);
        Assert.Equal(1, homes);
        Assert.Equal([true], music);
        Assert.Equal([false], vibration);

        // The reports are cleared and the click count is read only now, so opening the panel and
        // the earlier clicks do not count towards what closing must report.
        hud.PopupReports.Clear();
        int clicks = hud.Clicks;
        hud.Click(pause.continueButton!);
        hud.Run(0.3);
        Assert.False(pause.SceneObject.ActiveSelf);
        Assert.Equal([false], hud.PopupReports);
        Assert.Equal(clicks + 1, hud.Clicks);
    }
}
