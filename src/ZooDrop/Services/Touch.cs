using System.Numerics;

namespace Services;

/// <summary>The phase of the play scene's pointer in one frame.</summary>
public enum TouchPhase
{
    /// <summary>No pointer activity.</summary>
    None = 0,

    /// <summary>The pointer went down in this frame.</summary>
    Down = 1,

    /// <summary>The pointer is down, moving or still.</summary>
    Move = 2,

    /// <summary>The pointer was released or cancelled in this frame.</summary>
    Up = 3,
}

/// <summary>One pointer as the play scene sees it: an id, a screen position in pixels and a phase.</summary>
public record struct Touch(int Id, Vector2 Position, TouchPhase Phase);
