using System.Numerics;

namespace Platform.Physics;

/// <summary>The nearest collider a ray met.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D Collider { get; }
    public Vector2 Point { get; }

    /// <summary>Surface normal at the hit point, facing the ray's origin.</summary>
    public Vector2 Normal { get; }
    public float Distance { get; }

    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float Fraction { get; }
}
