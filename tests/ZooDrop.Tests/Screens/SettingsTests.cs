/*
 * Drives the settings popup of a running game through a fixture. The theory clicks a switch with a
 * simulated pointer and checks the stored value, the switch and the count of click sounds; the
 * fact follows a restart from the popup through loading to a new controller. Both open the popup
 * through the view and then step ten frames before touching it. xUnit builds a new instance of the
 * class for each case, so no game state carries over between them.
 */
using Game;
using MainScene.Component;
using Platform.UI;
using Services;
using Utilities;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Screens;

/// <summary>The settings panel (the pause panel in play) wired by the play controller.</summary>
public class SettingsTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private void ClickSwitch(ToggleCustom toggle)
    {
        var rect = toggle.GetComponent<RectTransform>()!.Rect;
        game.Pointer.Click(rect.Center);
    }

    [Theory]
    [InlineData("sok", 0)]
    [InlineData("mok", 1)]
    [InlineData("vok", 2)]
    public void Each_switch_writes_its_setting_before_its_click_so_turning_the_sound_off_is_silent(string key, int which)
    {
        var view = game.Scene.View;
        view.OpenPopup(Popup.Pause);
        game.Step(10);
        var panel = view.settingPopup!;
        var toggle = new[] { panel.sound!, panel.music!, panel.vibration! }[which];
        // Taken after the popup has opened, so only the two switch clicks count: "sok" expects +0
        // then +1, the others +1 then +2.
        int clicks = game.Plays(SoundType.Button);

        ClickSwitch(toggle);
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check.
        Assert.Equal(0, game.Settings.GetInt(key, 1));
        Assert.False(toggle.isOn);
        // Sound off: the click after the write is not heard; the other switches click.
        Assert.Equal(clicks + (key == "sok" ? 0 : 1), game.Plays(SoundType.Button));

        ClickSwitch(toggle);
        Assert.Equal(1, game.Settings.GetInt(key, 0));
        Assert.True(toggle.isOn);
        Assert.Equal(clicks + (key == "sok" ? 1 : 2), game.Plays(SoundType.Button));
        Assert.True(game.Controller.isShowPopup);
    }

    [Fact]
    public void Restart_asks_first_then_starts_a_new_game_and_the_panel_shows_the_stored_switches()
    {
        // Set before the scene loads again, so the popup has to pick the value up from the
        // service's setting.
        game.AudioService.MusicOn = false;
        game.Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        game.Step(2);
        var view = game.Scene.View;
        view.OpenPopup(Popup.Pause);
        game.Step(10);
        var panel = view.settingPopup!;
        Assert.False(panel.music!.isOn);
        Assert.True(panel.sound!.isOn);
        Assert.True(panel.groupObjectSetting!.ActiveSelf);

        var controller = game.Controller;
        panel.restartButton!.OnClick.Invoke();
        Assert.True(panel.popupConfirm!.ActiveSelf);
        Assert.False(controller.isLose);
        // The first button only opens the confirmation; this one ends the running game.
        panel.restartButton2!.OnClick.Invoke();
        Assert.True(controller.isLose);
        game.RunThroughLoading();
        Assert.NotSame(controller, game.Controller);

        // Settings mode (not paused) hides the play controls.
        game.Scene.View.OpenPopup(Popup.Setting);
        Assert.False(game.Scene.View.settingPopup!.groupObjectSetting!.ActiveSelf);
    }
}
