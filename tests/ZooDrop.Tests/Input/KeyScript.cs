using Platform;
using Platform.Input;

namespace ZooDrop.Tests.Input;

/// <summary>Keys for a test: queued presses and releases reach the runtime on the next frame's poll, after the scripted pointer's.</summary>
internal sealed class KeyScript : IInputDevice
{
    private readonly IInputDevice? inner;
    private readonly Queue<(Key Key, bool Down)> keys = new();

    public KeyScript(Runtime runtime)
    {
        inner = runtime.Input.Device;
        runtime.Input.Device = this;
    }

    public KeyScript Press(Key key)
    {
        keys.Enqueue((key, true));
        return this;
    }

    public KeyScript Release(Key key)
    {
        keys.Enqueue((key, false));
        return this;
    }

    void IInputDevice.Poll(InputState state)
    {
        inner?.Poll(state);
        while (keys.Count > 0)
        {
            var (key, down) = keys.Dequeue();
            state.SetKey(key, down);
        }
    }
}
