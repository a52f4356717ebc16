using System.Numerics;
using Platform;
using Platform.Input;
using Platform.UI;

namespace Services;

/// <summary>
/// Turns the fingers, the mouse and the aiming keys into one pointer model for the play scene: a
/// pointer with an id, a screen position and a phase. Fingers come first where the platform has
/// them, then the mouse (left button), then the keyboard: Left/Right (or A/D) move a pointer along
/// the screen as a dragging finger would, and Space/Enter tap it (down, then up on the next frame),
/// so the play scene reads every way of playing through the same calls. It also tells whether a
/// pointer is over a control, so that taps on buttons and popups do not reach the board.
/// </summary>
public sealed class InputService
{
    /// <summary>How fast the aiming keys move the pointer, in screen pixels per second of game time.</summary>
    public const float KeyAimSpeed = 900f;

    /// <summary>Height of the keyboard's pointer, as a fraction of the screen: over the box, clear of the bars.</summary>
    public const float KeyAimHeight = 0.5f;

    /// <summary>How far the gamepad's stick may lean before it aims: a stick at rest is seldom at zero.</summary>
    public const float StickDeadZone = 0.25f;

    public Touch touch;
    public EventSystem? eventSystem;

    private readonly KeyboardPointer keys = new();

    /// <summary>The state of pointer <paramref name="id"/>: a finger index where there are fingers, else 0 for the mouse or keys.</summary>
    public Touch GetTouch(int id)
    {
        var runtime = Runtime.Current;
        return GetTouch(runtime, runtime?.Input, id);
    }

    // The runtime is looked up once a call: its lookup costs more than the rest of a frame without input.
    private Touch GetTouch(Runtime? runtime, InputState? input, int id)
    {
        touch = new Touch(id, Vector2.Zero, TouchPhase.None);
        if (id < 0 || input == null) return touch;
        if (input.TouchSupported && input.TouchCount > 0)
        {
            // An index past the current fingers answers "no activity" instead of failing the frame.
            if (id < input.TouchCount)
            {
                var t = input.Touches[id];
                touch.Position = t.Position;
                touch.Phase = Map(t.Phase);
                if (id == 0) keys.Follow(runtime!, t.Position.X);
            }
            return touch;
        }
        if (id != 0) return touch;
        var mouse = MousePhase(input);
        if (mouse != TouchPhase.None)
        {
            touch.Position = input.MousePosition;
            touch.Phase = mouse;
            keys.Follow(runtime!, input.MousePosition.X);
        }
        else
        {
            var key = keys.Read(runtime!, input);
            if (key.Phase != TouchPhase.None)
            {
                touch.Position = key.Position;
                touch.Phase = key.Phase;
            }
            else
            {
                touch.Position = input.MousePosition;
            }
        }
        return touch;
    }

    /// <summary>The number of fingers down where there are any; otherwise 1 while the mouse or the keys are active, else 0.</summary>
    public int GetTouchCount()
    {
        var runtime = Runtime.Current;
        if (runtime?.Input is not { } input) return 0;
        if (input.TouchSupported && input.TouchCount > 0) return input.TouchCount;
        return GetTouch(runtime, input, 0).Phase != TouchPhase.None ? 1 : 0;
    }

    /// <summary>True when the pointer is over a control of the interface.</summary>
    public bool IsClickOnUI(Touch touch)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return false;
        if (eventSystem == null || !eventSystem.IsActiveAndEnabled || eventSystem.Runtime != runtime)
        {
            eventSystem = EventSystem.For(runtime);
        }
        if (eventSystem == null) return false;
        // The keys' pointer is tested where it is; the mouse resting on a button must not stop it.
        if (keys.IsThisFrame(runtime, touch)) return eventSystem.Raycast(touch.Position) != null;
        return eventSystem.IsPointerOverControl() || eventSystem.IsPointerOverControl(touch.Id);
    }

    internal static TouchPhase Map(PointerPhase phase) => phase switch
    {
        PointerPhase.Down => TouchPhase.Down,
        PointerPhase.Up or PointerPhase.Cancelled => TouchPhase.Up,
        PointerPhase.Move or PointerPhase.Stationary => TouchPhase.Move,
        _ => TouchPhase.None,
    };

    internal static TouchPhase MousePhase(InputState input)
    {
        if (input.MouseDown) return TouchPhase.Down;
        if (input.MouseUp) return TouchPhase.Up;
        return input.MouseHeld ? TouchPhase.Move : TouchPhase.None;
    }

    private static InputState? Input => Runtime.Current?.Input;

    /// <summary>
    /// The pointer the keys drive. It keeps its x between frames (where the aim is), follows the
    /// mouse or finger whenever one is down so the keys carry on from there, and works out its phase
    /// once per frame however often it is asked.
    /// </summary>
    private sealed class KeyboardPointer
    {
        private Runtime? runtime;
        private long frame = -1;
        private float x = float.NaN;
        private long tapFrame = -2;
        private Touch current;

        public Touch Read(Runtime rt, InputState input)
        {
            if (rt != runtime)
            {
                runtime = rt;
                frame = -1;
                x = float.NaN;
                tapFrame = -2;
            }
            long now = rt.Clock.FrameCount;
            if (now == frame) return current;
            frame = now;

            var screen = rt.Screen;
            if (float.IsNaN(x)) x = screen.Width * 0.5f;
            var position = new Vector2(x, screen.Height * KeyAimHeight);

            // No key or button down, no tap to lift and the stick at rest: nothing below would aim or
            // drop, whoever has the keys (most frames; the focus lookup is the dearest part of them).
            if (!input.AnyKeyOrButton && tapFrame != now - 1 && MathF.Abs(input.GamepadStick.X) <= StickDeadZone)
            {
                current = new Touch(0, position, TouchPhase.None);
                return current;
            }

            // A panel's or the HUD's focus has the keys, or a full-screen ad covers the game: they
            // neither aim nor drop behind it.
            if (FocusNavigator.Find(rt)?.KeysTaken == true || rt.GetFacility<Platform.Ads.IAdNetwork>()?.FullScreenAdShowing == true)
            {
                tapFrame = -2;
                current = new Touch(0, position, TouchPhase.None);
                return current;
            }

            if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.WasGamepadPressed(GamepadButton.South))
            {
                tapFrame = now;
                current = new Touch(0, position, TouchPhase.Down);
                return current;
            }
            // The tap lifts on the very next frame; one nobody asked about then is dropped, not kept
            // to release an animal later.
            if (tapFrame == now - 1)
            {
                current = new Touch(0, position, TouchPhase.Up);
                return current;
            }
            int direction = 0;
            if (input.IsKeyHeld(Key.Left) || input.IsKeyHeld(Key.A)) direction--;
            if (input.IsKeyHeld(Key.Right) || input.IsKeyHeld(Key.D)) direction++;
            if (input.IsGamepadHeld(GamepadButton.DpadLeft)) direction--;
            if (input.IsGamepadHeld(GamepadButton.DpadRight)) direction++;
            float speed = Math.Clamp(direction, -1, 1);
            // The stick aims as fast as it is pushed, past a dead zone that a resting stick drifts in.
            float stick = input.GamepadStick.X;
            if (direction == 0 && MathF.Abs(stick) > StickDeadZone)
                speed = MathF.Sign(stick) * (MathF.Abs(stick) - StickDeadZone) / (1f - StickDeadZone);
            if (speed != 0)
            {
                x = Math.Clamp(x + speed * KeyAimSpeed * rt.Clock.DeltaTime, 0f, screen.Width);
                current = new Touch(0, new Vector2(x, position.Y), TouchPhase.Move);
                return current;
            }
            current = new Touch(0, position, TouchPhase.None);
            return current;
        }

        /// <summary>The mouse or a finger aimed: the keys take over from its x.</summary>
        public void Follow(Runtime rt, float pointerX)
        {
            if (rt != runtime)
            {
                runtime = rt;
                frame = -1;
                tapFrame = -2;
            }
            x = Math.Clamp(pointerX, 0f, rt.Screen.Width);
        }

        public bool IsThisFrame(Runtime rt, Touch t) =>
            rt == runtime && frame == rt.Clock.FrameCount && current.Phase != TouchPhase.None && t.Position == current.Position && t.Phase == current.Phase;
    }
}
