/*
 * Drives a running game through a scripted gamepad and checks the outcome on the game's own
 * objects: the drop point, the held animal and the pause panel. Each test sets the pad's state and
 * then steps the game, so that a frame can read it before anything is asserted. xUnit builds a new
 * instance for each test, so the fixture, its pad and its controller are shared only within one
 * test and go away with Dispose.
 */
using System.Numerics;
using Game;
using Platform.Input;
using Services;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Input;

/// <summary>A game played with a scripted gamepad through the input seam: stick and d-pad aim, A drops, Start pauses, B closes.</summary>
public class GamepadPlayTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    /// <summary>
    /// Holds the button for one frame and leaves it up for two, so that the press and the release
    /// are seen in different frames.
    /// </summary>
    private void Tap(GamepadButton button)
    {
        game.Pad.Button(button, true);
        game.Step();
        game.Pad.Button(button, false);
        game.Step(2);
    }

    [Fact]
    public void The_stick_aims_as_far_as_it_leans_and_A_drops_where_it_aims()
    {
        var held = C.currAnimal!;
        // Resting in the dead zone: no aim.
        game.Pad.Connected = true;
        // The lean along x is four fifths of the dead zone, so the stick is off centre and the aim
        // still has to stay at 0.
        game.Pad.Stick = new Vector2(InputService.StickDeadZone * 0.8f, 0.1f);
        game.Step(20);
        Assert.Equal(0f, C.drop.Position.X, 3);

        game.Pad.Stick = new Vector2(0.6f, 0);
        game.Step(10);
        float half = C.drop.Position.X;
        game.Step(10);
        float gentle = C.drop.Position.X - half;
        Assert.True(half > 0.1f, $"the stick did not aim ({half})");
        game.Pad.Stick = new Vector2(1f, 0);
        game.Step(10);
        // Taking off the first two stretches leaves the last 10 frames alone. Positions of 1, 2
        // and 4 would give half 1, gentle 1 and full 2, which passes the 1.3 ratio.
        float full = C.drop.Position.X - half - gentle;
        Assert.True(full > gentle * 1.3f, $"leaning further did not aim faster ({gentle} then {full})");

        game.Pad.Stick = Vector2.Zero;
        game.Step();
        float x = C.drop.Position.X;
        Tap(GamepadButton.South);
        Assert.True(held.IsDropped);
        Assert.Equal(x, held.Transform.Position.X, 2);
        Assert.False(game.Scene.View.settingPopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_dpad_aims_both_ways()
    {
        game.Pad.Button(GamepadButton.DpadLeft, true);
        game.Step(20);
        game.Pad.Button(GamepadButton.DpadLeft, false);
        game.Step();
        float left = C.drop.Position.X;
        Assert.True(left < -0.5f, $"d-pad left did not aim left ({left})");
        game.Pad.Button(GamepadButton.DpadRight, true);
        // Twice the frames of the left push. The check is relative to where that push ended, so
        // the aim need not pass the centre.
        game.Step(40);
        game.Pad.Button(GamepadButton.DpadRight, false);
        game.Step();
        Assert.True(C.drop.Position.X > left + 1f, "d-pad right did not aim right");
    }

    [Fact]
    public void Start_pauses_B_closes_the_pause_panel_and_B_alone_never_pauses()
    {
        var panel = game.Scene.View.settingPopup!;
        Tap(GamepadButton.East);
        // Leaves time for a panel to show, so a late opening would be caught too.
        game.Step(30);
        Assert.False(panel.SceneObject.ActiveSelf);

        Tap(GamepadButton.Start);
        game.Step(30);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(C.isShowPopup);

        // While paused, A does not drop an animal under the panel.
        var held = C.currAnimal!;
        Tap(GamepadButton.South);
        Assert.False(held.IsDropped);

        Tap(GamepadButton.East);
        game.Step(60);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Unplugging_the_pad_lets_go_of_its_buttons()
    {
        game.Pad.Button(GamepadButton.DpadRight, true);
        game.Step(5);
        Assert.True(game.Runtime.Input.IsGamepadHeld(GamepadButton.DpadRight));
        game.Pad.Connected = false;
        game.Step();
        Assert.False(game.Runtime.Input.IsGamepadHeld(GamepadButton.DpadRight));
        Assert.True(game.Runtime.Input.WasGamepadReleased(GamepadButton.DpadRight));
        // Taken after the frame that saw the unplugging, so an unchanged x ten frames later shows
        // that the held direction no longer drives the aim.
        float x = C.drop.Position.X;
        game.Step(10);
        Assert.Equal(x, C.drop.Position.X, 3);
    }
}
