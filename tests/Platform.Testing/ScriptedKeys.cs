using System.Numerics;
using Platform.Input;

namespace Platform.Testing;

/// <summary>
/// A keyboard and a gamepad for tests. It plugs in in front of the input device already there (a
/// <see cref="ScriptedPointer"/>, say), which still reports first; what a test queues is reported
/// on the next frame's poll, in order, as the desktop's keyboard and pad do.
/// </summary>
public sealed class ScriptedKeys : IInputDevice
{
    private readonly IInputDevice? inner;
    private readonly Queue<(Key Key, bool Down)> keys = new();
    private readonly Queue<(GamepadButton Button, bool Down)> buttons = new();

    public ScriptedKeys(Runtime runtime)
    {
        inner = runtime.Input.Device;
        runtime.Input.Device = this;
    }

    /// <summary>A gamepad is plugged in: set by the first button, or by hand.</summary>
    public bool PadConnected { get; set; }

    /// <summary>The pad's left stick, reported on every poll while it is plugged in.</summary>
    public Vector2 Stick { get; set; }

    public ScriptedKeys Down(Key key)
    {
        keys.Enqueue((key, true));
        return this;
    }

    public ScriptedKeys Up(Key key)
    {
        keys.Enqueue((key, false));
        return this;
    }

    /// <summary>Down and up on the same poll: one press, as a quick tap between two frames.</summary>
    public ScriptedKeys Tap(Key key) => Down(key).Up(key);

    public ScriptedKeys Down(GamepadButton button)
    {
        PadConnected = true;
        buttons.Enqueue((button, true));
        return this;
    }

    public ScriptedKeys Up(GamepadButton button)
    {
        buttons.Enqueue((button, false));
        return this;
    }

    public ScriptedKeys Tap(GamepadButton button) => Down(button).Up(button);

    void IInputDevice.Poll(InputState state)
    {
        inner?.Poll(state);
        while (keys.Count > 0)
        {
            var (key, down) = keys.Dequeue();
            state.SetKey(key, down);
        }
        if (PadConnected || Stick != Vector2.Zero) state.SetGamepad(PadConnected, Stick);
        while (buttons.Count > 0)
        {
            var (button, down) = buttons.Dequeue();
            state.SetGamepadButton(button, down);
        }
    }
}
