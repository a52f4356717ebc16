/*
 * Checks how InputService turns the mouse, the fingers and the aiming keys into indexed Touch
 * records, and how IsClickOnUI decides whether such a record lies on a control. A test queues
 * input on the scripted pointer or on KeyScript, steps the runtime so that the input is polled,
 * and then reads GetTouch. Reading counts as much as stepping: the keys' aim moves as GetTouch is
 * asked frame by frame, so some tests call it and drop the result.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Testing;
using Platform.UI;
using Services;

namespace ZooDrop.Tests.Input;

/// <summary>The play scene's one pointer: fingers, the mouse and the aiming keys, and the over-a-control test.</summary>
public class InputServiceTests : IDisposable
{
    /// <summary>
    /// Seconds in one step. Tests multiply KeyAimSpeed by it to work out how far the aim travels in
    /// a frame.
    /// </summary>
    private const double Frame = 0.02;
    private readonly Runtime runtime = new() { RethrowHookErrors = true };
    private readonly ScriptedPointer pointer;
    private readonly KeyScript keys;
    private readonly InputService input = new();

    public InputServiceTests()
    {
        pointer = new ScriptedPointer(runtime, Frame);
        // Has to come after the scripted pointer: KeyScript keeps the device it finds on the
        // runtime as its inner one and takes its place, polling the inner one first. Built the
        // other way round, it would not wrap the pointer.
        keys = new KeyScript(runtime);
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Keys queued on KeyScript are drained in the same poll, so one step serves both scripts.
    /// </summary>
    private void Step(int frames = 1) => pointer.Step(frames);

    [Fact]
    public void An_idle_mouse_gives_no_pointer_but_its_position()
    {
        pointer.MoveTo(new Vector2(300, 700));
        Step();

        Assert.Equal(0, input.GetTouchCount());
        Assert.Equal(new Touch(0, new Vector2(300, 700), TouchPhase.None), input.GetTouch(0));
    }

    [Fact]
    public void The_left_button_goes_down_moves_while_held_and_comes_up()
    {
        var phases = new List<TouchPhase>();
        pointer.Press(new Vector2(100, 900));
        Step();
        phases.Add(input.GetTouch(0).Phase);
        pointer.MoveTo(new Vector2(200, 900));
        Step();
        phases.Add(input.GetTouch(0).Phase);
        // The mouse does not move in this frame. A held button still reports Move, so Move is no
        // proof that the position changed.
        Step();
        phases.Add(input.GetTouch(0).Phase);
        Assert.Equal(1, input.GetTouchCount());
        pointer.Release(new Vector2(250, 900));
        Step();
        // Kept in a variable because Up lasts one frame; the next step already answers None.
        var up = input.GetTouch(0);
        phases.Add(up.Phase);
        Step();
        phases.Add(input.GetTouch(0).Phase);

        Assert.Equal(new[] { TouchPhase.Down, TouchPhase.Move, TouchPhase.Move, TouchPhase.Up, TouchPhase.None }, phases);
        Assert.Equal(new Vector2(250, 900), up.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_negative_id_is_always_an_empty_record(bool touches)
    {
        pointer.Press(new Vector2(10, 10));
        if (touches) pointer.TouchDown(0, new Vector2(50, 50));
        Step();
        // The record carries the index that was asked for, -1, and is not clamped to pointer 0.
        Assert.Equal(new Touch(-1, Vector2.Zero, TouchPhase.None), input.GetTouch(-1));
    }

    [Fact]
    public void Without_fingers_only_pointer_zero_exists()
    {
        pointer.Press(new Vector2(10, 10));
        Step();
        Assert.Equal(new Touch(1, Vector2.Zero, TouchPhase.None), input.GetTouch(1));
    }

    [Fact]
    public void Finger_phases_map_began_to_down_still_and_moved_to_move_ended_and_cancelled_to_up()
    {
        // The ids 7 and 9 match no valid index, so mixing up finger ids and indices would show.
        pointer.TouchDown(7, new Vector2(100, 100)).TouchDown(9, new Vector2(500, 500));
        Step();
        Assert.Equal(2, input.GetTouchCount());
        Assert.Equal(new Touch(1, new Vector2(500, 500), TouchPhase.Down), input.GetTouch(1)); // by index, not finger id

        pointer.TouchMove(7, new Vector2(120, 100));
        Step(); // finger 9 is still
        Assert.Equal(new[] { new Touch(0, new Vector2(120, 100), TouchPhase.Move), new Touch(1, new Vector2(500, 500), TouchPhase.Move) },
            new[] { input.GetTouch(0), input.GetTouch(1) });

        // One finger ends and the other is cancelled in the same frame; both can still be read at
        // their indices in that frame.
        pointer.TouchUp(7, new Vector2(120, 100)).TouchCancel(9, new Vector2(500, 500));
        Step();
        Assert.Equal(new[] { TouchPhase.Up, TouchPhase.Up }, new[] { input.GetTouch(0).Phase, input.GetTouch(1).Phase });
    }

    [Fact]
    public void An_index_past_the_fingers_answers_no_activity()
    {
        pointer.TouchDown(3, new Vector2(100, 100));
        Step();
        Assert.Equal(new Touch(5, Vector2.Zero, TouchPhase.None), input.GetTouch(5));
    }

    [Fact]
    public void With_touch_support_but_no_finger_down_the_mouse_still_plays()
    {
        // Declares touch support while no finger is down, so the mouse press still has to come
        // through as pointer 0.
        runtime.Input.TouchSupported = true;
        pointer.Press(new Vector2(400, 800));
        Step();
        Assert.Equal(1, input.GetTouchCount());
        Assert.Equal(new Touch(0, new Vector2(400, 800), TouchPhase.Down), input.GetTouch(0));
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void The_aiming_keys_drag_the_pointer_sideways(Key key, int direction)
    {
        keys.Press(key);
        Step();
        var first = input.GetTouch(0);
        Touch later = first;
        for (int i = 0; i < 9; i++)
        {
            Step();
            later = input.GetTouch(0); // the play scene asks every frame
        }

        // Aiming by key reports Move from its first frame, with no Down before it, unlike a mouse
        // press.
        Assert.Equal(TouchPhase.Move, first.Phase);
        Assert.Equal(1, input.GetTouchCount());
        // The aim starts at 540 and travels KeyAimSpeed * 0.02 a frame for ten frames, one before
        // the loop and nine in it. At a speed of 500, say, Right would end at 540 + 100 = 640 and
        // Left at 440.
        float expected = 540f + direction * InputService.KeyAimSpeed * (float)Frame * 10;
        Assert.Equal(expected, later.Position.X, 1);
        Assert.Equal(later.Position, input.GetTouch(0).Position); // asking twice in a frame moves it once

        keys.Release(key);
        Step();
        Assert.Equal(TouchPhase.None, input.GetTouch(0).Phase);
        Assert.Equal(0, input.GetTouchCount());
    }

    [Fact]
    public void The_aim_stops_at_the_screen_edges()
    {
        keys.Press(Key.Left);
        // A hundred frames of 0.02 make two seconds of holding Left, which has to cover the 540
        // from the start to the edge. Each frame is read so that the aim moves on.
        for (int i = 0; i < 100; i++)
        {
            Step();
            input.GetTouch(0);
        }
        Assert.Equal(0f, input.GetTouch(0).Position.X);
    }

    [Fact]
    public void Space_and_enter_tap_down_then_up_on_the_next_frame_where_the_aim_is()
    {
        var phases = new List<TouchPhase>();
        keys.Press(Key.Space);
        Step();
        phases.Add(input.GetTouch(0).Phase);
        // Space is still held here and the tap is already Up: a tap lasts one frame, however long
        // the key stays down.
        Step();
        phases.Add(input.GetTouch(0).Phase);
        keys.Release(Key.Space);
        Step();
        phases.Add(input.GetTouch(0).Phase);
        keys.Press(Key.Enter);
        Step();
        phases.Add(input.GetTouch(0).Phase);
        Step();
        var up = input.GetTouch(0);
        phases.Add(up.Phase);

        Assert.Equal(new[] { TouchPhase.Down, TouchPhase.Up, TouchPhase.None, TouchPhase.Down, TouchPhase.Up }, phases);
        Assert.Equal(540f, up.Position.X);
    }

    [Fact]
    public void A_tap_nobody_read_in_time_never_releases_later()
    {
        keys.Press(Key.Space);
        Step();
        Assert.Equal(TouchPhase.Down, input.GetTouch(0).Phase);
        // The tap's Up was due in the first of these three frames. Nobody asked for it then, so it
        // has lapsed and must not be handed out late.
        Step(3); // the play scene was not listening (the next animal was on its way)
        Assert.Equal(TouchPhase.None, input.GetTouch(0).Phase);
    }

    [Fact]
    public void The_keys_carry_on_from_where_the_mouse_left_the_aim()
    {
        pointer.Press(new Vector2(200, 900));
        Step();
        // The result is dropped; reading each frame lets the service follow the mouse. The last
        // place it sees, 800, is where the Left key then starts from.
        input.GetTouch(0);
        pointer.MoveTo(new Vector2(800, 900));
        Step();
        input.GetTouch(0);
        pointer.Release();
        Step();
        input.GetTouch(0);

        keys.Press(Key.Left);
        Step();
        Assert.Equal(800f - InputService.KeyAimSpeed * (float)Frame, input.GetTouch(0).Position.X, 1);
    }

    [Fact]
    public void The_mouse_wins_over_the_keys()
    {
        // Key and mouse arrive in the same frame. The answer is the mouse's place with phase Down,
        // with no sideways step from the key added to it.
        keys.Press(Key.Right);
        pointer.Press(new Vector2(123, 456));
        Step();
        Assert.Equal(new Touch(0, new Vector2(123, 456), TouchPhase.Down), input.GetTouch(0));
    }

    // ---- over a control ----------------------------------------------------------------------

    // A button of the HUD, which lends the keys to its buttons only after Tab.
    private Button BuildButton()
    {
        Ui.EventSystem(runtime);
        var canvas = Ui.Canvas(runtime, "Canvas");
        canvas.FocusOnRequest = true;
        // The button is 200 wide and hangs 20 in from the right edge. On a screen 1080 wide it
        // spans x from 860 to 1060, so a press at 960 hits its middle and one at 540 misses it.
        return Ui.Button(canvas, "Button", UiRect.At(Anchor.TopRight, -20, -20, 200, 200), null);
    }

    [Fact]
    public void A_mouse_press_on_a_button_is_on_the_interface_and_one_on_the_board_is_not()
    {
        BuildButton();
        pointer.Press(new Vector2(960, 1800));
        Step();
        Assert.True(input.IsClickOnUI(input.GetTouch(0)));
        pointer.Release();
        Step();
        pointer.Press(new Vector2(540, 900));
        Step();
        Assert.False(input.IsClickOnUI(input.GetTouch(0)));
    }

    [Fact]
    public void A_finger_on_a_button_is_on_the_interface()
    {
        BuildButton();
        // Parks the mouse on the board, off the button, so that a true answer can only come from
        // the finger.
        pointer.MoveTo(new Vector2(540, 900));
        pointer.TouchDown(4, new Vector2(960, 1800));
        Step();
        // Built by hand with the finger's own id, 4, where GetTouch would hand out the index 0.
        var finger = new Touch(4, new Vector2(960, 1800), TouchPhase.Down);
        Assert.True(input.IsClickOnUI(finger));
    }

    [Fact]
    public void The_keys_pointer_is_tested_where_it_is_not_where_the_mouse_rests()
    {
        BuildButton();
        pointer.MoveTo(new Vector2(960, 1800)); // resting on the button
        keys.Press(Key.Space);
        Step();
        var tap = input.GetTouch(0);
        Assert.Equal(TouchPhase.Down, tap.Phase);
        // The tap sits at the keys' aim in the middle of the screen, so the test has to use the
        // record's position and not the mouse's, which would answer true.
        Assert.False(input.IsClickOnUI(tap));
    }

    [Fact]
    public void A_panel_over_the_board_stops_the_keys_pointer_too()
    {
        Ui.EventSystem(runtime);
        var canvas = Ui.Canvas(runtime, "Popups");
        // A plain filled rectangle with no button on it also counts as interface, so a popup's
        // backdrop is enough to block the aim.
        Ui.Rect(canvas, "Backdrop", UiRect.Fill(), new Platform.Rendering.Color(0, 0, 0, 128));
        keys.Press(Key.Right);
        Step();
        Assert.True(input.IsClickOnUI(input.GetTouch(0)));
    }

    [Fact]
    public void The_event_system_is_looked_up_again_once_the_cached_one_is_gone()
    {
        var first = Ui.EventSystem(runtime);
        var canvas = Ui.Canvas(runtime, "Canvas");
        // Fills the whole canvas, so where the press lands plays no part and the answers depend on
        // the event system alone.
        Ui.Button(canvas, "Button", UiRect.Fill(), null);
        pointer.Press(new Vector2(540, 900));
        Step();
        Assert.True(input.IsClickOnUI(input.GetTouch(0)));
        Assert.Same(first, input.eventSystem);

        SceneObject.Destroy(first.SceneObject);
        // Made only after the first one is destroyed. The next IsClickOnUI call has to let go of
        // the cached reference and find this one; the mouse button is still held, so no new press
        // is needed.
        var second = Ui.EventSystem(runtime);
        Step();
        Assert.True(input.IsClickOnUI(input.GetTouch(0)));
        Assert.Same(second, input.eventSystem);
    }
}
