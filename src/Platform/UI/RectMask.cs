using System.Numerics;

namespace Platform.UI;

/// <summary>Clips what is under it (drawing and hits) to its rectangle's screen bounds.</summary>
public sealed class RectMask : Component
{
}
