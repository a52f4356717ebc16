/*
 * Loads the main menu headless and works it with scripted keys, checking where the focus lands and
 * what a press sets off. A test sends its keys through Tap, which runs a frame after the key, and
 * calls Run to let a panel open or close before looking at it. The keys and the focus navigator
 * are both tied to the fixture's runtime, so they act on the scenes the fixture loaded.
 */
using MainScene.Popups;
using Platform.Input;
using Platform.Testing;
using Platform.UI;
using Utilities;

namespace ZooDrop.Tests.Screens;

/// <summary>The main menu with the keyboard alone: Play, the settings panel and its switch, and Escape's question to quit.</summary>
public class MenuKeysTests : IDisposable
{
    private readonly MenuFixture game = new();
    private readonly ScriptedKeys keys;

    public MenuKeysTests() => keys = new ScriptedKeys(game.Runtime);

    public void Dispose() => game.Dispose();

    private FocusNavigator Focus => FocusNavigator.For(game.Runtime);

    private void Tap(Key key)
    {
        // As a player does, who sees a panel before pressing on it.
        if (key is Key.Enter or Key.Space)
        {
            // Waits at most 100 frames, 2 s at 0.02 s a frame, for the guard on confirming to
            // lift. The cap keeps a guard that stays up from hanging the test: the key is then
            // pressed anyway and a later assert fails.
            for (int i = 0; i < 100 && Focus.ConfirmGuarded; i++) game.Step();
        }
        keys.Tap(key);
        game.Step();
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_play_and_enter_plays()
    {
        var menu = game.LoadMenu();
        Assert.Same(menu.playButton, Focus.Focused);
        Assert.False(Focus.ShowsFocus);

        Tap(Key.Down);
        Assert.True(Focus.ShowsFocus);
        Assert.Same(menu.playButton, Focus.Focused);
        Assert.DoesNotContain(Constants.LoadingScene, game.Loaded);

        Tap(Key.Enter);
        game.Step();
        Assert.Contains(Constants.LoadingScene, game.Loaded);
    }

    [Fact]
    public void The_settings_panel_opens_on_its_first_switch_switches_music_and_gives_the_focus_back_when_closed()
    {
        var menu = game.LoadMenu();
        Tap(Key.Down);
        Tap(Key.Down);
        // Presses Left up to four times instead of a fixed number, so the test does not depend on
        // how many controls lie between; the assert after it catches a miss.
        for (int i = 0; i < 4 && Focus.Focused != menu.settingButton; i++) Tap(Key.Left);
        Assert.Same(menu.settingButton, Focus.Focused);

        Tap(Key.Enter);
        game.Run(0.4);
        var panel = menu.settingPopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Same(panel.music!.GetComponent<Button>(), Focus.Focused);
        Assert.True(game.Services.Audio.MusicOn);
        Tap(Key.Left);
        Assert.False(game.Services.Audio.MusicOn);

        // Nothing under the panel can be reached.
        for (int i = 0; i < 6; i++)
        {
            Tap(Key.Down);
            Assert.True(Inside(Focus.Focused!.Transform, panel.Transform), "the focus left the panel for " + Focus.Focused!.Name);
        }

        Tap(Key.Escape);
        game.Run(0.5);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Same(menu.settingButton, Focus.Focused);
    }

    /// <summary>
    /// Climbs the parents from t until it meets root or runs out of them; root counts as inside
    /// itself.
    /// </summary>
    private static bool Inside(Platform.Transform t, Platform.Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }

    [Fact]
    public void Escape_on_the_menu_asks_to_quit_with_staying_first_and_quits_only_when_chosen()
    {
        var menu = game.LoadMenu();
        Tap(Key.Escape);
        game.Run(0.4);
        var quit = game.Runtime.FindComponent<QuitConfirm>()!;
        Assert.True(quit.SceneObject.ActiveSelf);
        Assert.Same(quit.stayButton, Focus.Focused);
        Assert.True(Focus.ShowsFocus);

        Tap(Key.Enter);
        game.Run(0.5);
        Assert.False(quit.SceneObject.ActiveSelf);
        Assert.False(game.Runtime.QuitRequested);
        Assert.Same(menu.playButton, Focus.Focused);

        // Escape pressed again while the question is open must act like staying: it closes and no
        // quit is requested.
        Tap(Key.Escape);
        game.Run(0.4);
        Tap(Key.Escape);
        game.Run(0.5);
        Assert.False(quit.SceneObject.ActiveSelf);
        Assert.False(game.Runtime.QuitRequested);

        Tap(Key.Escape);
        game.Run(0.4);
        Tap(Key.Down);
        Assert.Same(quit.quitButton, Focus.Focused);
        Tap(Key.Enter);
        Assert.True(game.Runtime.QuitRequested);
    }
}
