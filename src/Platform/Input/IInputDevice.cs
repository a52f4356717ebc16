using System.Numerics;

namespace Platform.Input;

/// <summary>What the host's input device reports once a frame.</summary>
public interface IInputDevice
{
    /// <summary>Fills the state with this frame's mouse, touches and keys.</summary>
    void Poll(InputState state);
}
