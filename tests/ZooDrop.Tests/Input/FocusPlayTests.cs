using Game;
using MainScene.Component;
using Platform.Input;
using Platform.UI;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Input;

/// <summary>The play scene with the keyboard and the gamepad alone: the aim keeps the arrows, Tab lends them to the HUD, and the pause panel is walked with them.</summary>
public class FocusPlayTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;
    private GameView View => game.Scene.View;
    private FocusNavigator Focus => FocusNavigator.For(game.Runtime);

    [Fact]
    public void Tab_lends_the_keys_to_the_hud_buttons_and_escape_gives_them_back_to_the_aim()
    {
        var held = C.currAnimal!;
        game.Tap(Key.Tab);
        Assert.Same(View.pauseButton, Focus.Focused);

        // While the HUD has them, the arrows walk its buttons and the aim stays where it was.
        game.Key(Key.Right, true);
        game.Step(20);
        game.Key(Key.Right, false);
        game.Step();
        Assert.Equal(0f, C.drop.Position.X, 3);
        Assert.NotSame(View.pauseButton, Focus.Focused);
        // Tab goes round every HUD button (the boosters too) and back to pause.
        var seen = new HashSet<Selectable>();
        for (int i = 0; i < 10 && Focus.Focused != View.pauseButton; i++)
        {
            seen.Add(Focus.Focused!);
            game.Tap(Key.Tab);
        }
        Assert.Same(View.pauseButton, Focus.Focused);
        Assert.Contains(View.btnBooters[0]!, seen);
        Assert.False(held.IsDropped);

        // Enter presses pause; the panel starts on Continue and, closed, gives the focus back.
        game.Tap(Key.Enter);
        game.Run(0.4);
        var panel = View.settingPopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Same(panel.continueButton, Focus.Focused);
        Assert.False(held.IsDropped);
        game.Tap(Key.Escape);
        game.Run(0.5);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Same(View.pauseButton, Focus.Focused);

        // Escape now hands the keys back rather than pausing again; then they aim and drop.
        game.Tap(Key.Escape);
        game.Run(0.4);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Null(Focus.Focused);
        game.Key(Key.Right, true);
        game.Step(20);
        game.Key(Key.Right, false);
        game.Step();
        Assert.True(C.drop.Position.X > 0.5f, "the arrows did not aim again");
        game.Tap(Key.Space);
        Assert.True(held.IsDropped);
    }

    [Fact]
    public void The_pause_panel_walked_with_the_keys_switches_music_and_asks_before_a_restart()
    {
        game.Tap(Key.Escape);
        game.Run(0.4);
        var panel = View.settingPopup!;
        Assert.Same(panel.continueButton, Focus.Focused);
        Assert.True(Focus.ShowsFocus);

        var music = panel.music!.GetComponent<Button>();
        for (int i = 0; i < 8 && Focus.Focused != music; i++) game.Tap(Key.Up);
        Assert.Same(music, Focus.Focused);
        game.Tap(Key.Left);
        Assert.False(game.AudioService.MusicOn);
        game.Tap(Key.Left);
        Assert.False(game.AudioService.MusicOn);
        game.Tap(Key.Right);
        Assert.True(game.AudioService.MusicOn);

        for (int i = 0; i < 8 && Focus.Focused != panel.restartButton; i++) game.Tap(Key.Down);
        Assert.Same(panel.restartButton, Focus.Focused);
        game.Tap(Key.Enter);
        game.Step();
        Assert.True(panel.popupConfirm!.ActiveSelf);
        Assert.Equal("No", Focus.Focused!.Name);

        // Escape takes back the question only; the focus goes back to Restart.
        game.Tap(Key.Escape);
        game.Step();
        Assert.False(panel.popupConfirm.ActiveSelf);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Same(panel.restartButton, Focus.Focused);
    }

    [Fact]
    public void The_gamepad_walks_the_pause_panel_and_b_closes_it_back_to_the_aim()
    {
        var held = C.currAnimal!;
        game.Tap(GamepadButton.Start);
        // Longer than the guard of a panel just opened, as a player who reads it first.
        game.Run(FocusNavigator.ConfirmGuardSeconds + 0.1);
        var panel = View.settingPopup!;
        Assert.Same(panel.continueButton, Focus.Focused);
        game.Tap(GamepadButton.DpadDown);
        Assert.Same(panel.restartButton, Focus.Focused);
        game.Tap(GamepadButton.DpadUp);
        game.Tap(GamepadButton.South);
        game.Run(0.5);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(held.IsDropped);
        Assert.Null(Focus.Focused);

        game.Tap(GamepadButton.Start);
        game.Run(0.4);
        game.Tap(GamepadButton.East);
        game.Run(0.5);
        Assert.False(panel.SceneObject.ActiveSelf);
        game.Tap(GamepadButton.South);
        Assert.True(held.IsDropped);
    }

    [Fact]
    public void A_booster_bought_from_its_panel_with_the_keys_gives_them_back_to_the_aim_once_it_has_run()
    {
        game.Player.SetSkills([0, 0, 0, 0]);
        game.Player.Coin = 1;
        while (Focus.Focused != View.btnBooters[3]) game.Tap(Key.Tab);
        game.Tap(Key.Enter);
        game.Run(FocusNavigator.ConfirmGuardSeconds + 0.1);
        var panel = View.powerBootersPopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        // Up from "Free" to "Buy for 1", and Enter buys the shake: it waits for the box to be tapped.
        game.Tap(Key.Up);
        Assert.Same(panel.btnBuy, Focus.Focused);
        game.Tap(Key.Enter);
        game.Run(0.5);
        Assert.Equal(0, game.Player.Coin);
        Assert.False(panel.SceneObject.ActiveSelf);
        game.Tap(Key.Space);
        Assert.True(C.IsShaking);
        game.Run(GameController.ShakeTime + 2);
        Assert.False(C.IsShaking);

        // The HUD is back and the keys aim again: Space drops, it does not open the booster's panel.
        var held = C.currAnimal!;
        Assert.Null(Focus.Focused);
        game.Run(FocusNavigator.ConfirmGuardSeconds);
        game.Tap(Key.Space);
        game.Run(0.2);
        Assert.True(held.IsDropped);
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
