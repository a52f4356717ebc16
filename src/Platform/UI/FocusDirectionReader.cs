using Platform.Input;

namespace Platform.UI;

/// <summary>
/// Reads the way the arrows, the d-pad or the left stick point this frame, as one press each: a
/// key, d-pad button or lean held on repeats after <see cref="RepeatDelay"/>, then every
/// <see cref="RepeatInterval"/> (real seconds, so a paused game repeats too).
/// </summary>
public sealed class FocusDirectionReader
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    public const float RepeatDelay = 0.4f;

    public const float RepeatInterval = 0.12f;

    private FocusDirection? heldDirection;
    private float heldFor;
    private float nextRepeat;

    /// <summary>This frame's move, or null.</summary>
    public FocusDirection? Read(InputState input, float realDelta)
    {
        FocusDirection? pressed = null;
        if (input.WasKeyPressed(Key.Up) || input.WasGamepadPressed(GamepadButton.DpadUp)) pressed = FocusDirection.Up;
        else if (input.WasKeyPressed(Key.Down) || input.WasGamepadPressed(GamepadButton.DpadDown)) pressed = FocusDirection.Down;
        else if (input.WasKeyPressed(Key.Left) || input.WasGamepadPressed(GamepadButton.DpadLeft)) pressed = FocusDirection.Left;
        else if (input.WasKeyPressed(Key.Right) || input.WasGamepadPressed(GamepadButton.DpadRight)) pressed = FocusDirection.Right;

        FocusDirection? held = Held(input);
        if (pressed != null)
        {
            heldDirection = pressed;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            return pressed;
        }
        if (held == null)
        {
            heldDirection = null;
            return null;
        }
        if (held != heldDirection)
        {
            // The stick leant into a new direction: that is a press of its own.
            heldDirection = held;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            return held;
        }
        heldFor += realDelta;
        if (heldFor < nextRepeat) return null;
        nextRepeat += RepeatInterval;
        return held;
    }

    /// <summary>Enter, Space or the gamepad's A went down this frame.</summary>
    public static bool ConfirmPressed(InputState input) =>
        input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasGamepadPressed(GamepadButton.South);

    private static FocusDirection? Held(InputState input)
    {
        if (input.IsKeyHeld(Key.Up) || input.IsGamepadHeld(GamepadButton.DpadUp)) return FocusDirection.Up;
        if (input.IsKeyHeld(Key.Down) || input.IsGamepadHeld(GamepadButton.DpadDown)) return FocusDirection.Down;
        if (input.IsKeyHeld(Key.Left) || input.IsGamepadHeld(GamepadButton.DpadLeft)) return FocusDirection.Left;
        if (input.IsKeyHeld(Key.Right) || input.IsGamepadHeld(GamepadButton.DpadRight)) return FocusDirection.Right;
        var stick = input.GamepadStick;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickThreshold) return null;
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) return stick.X > 0 ? FocusDirection.Right : FocusDirection.Left;
        return stick.Y > 0 ? FocusDirection.Up : FocusDirection.Down;
    }
}
