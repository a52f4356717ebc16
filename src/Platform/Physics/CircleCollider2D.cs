/*
 * Gives a collider one circle fixture that stays round under uneven scale; a new radius rebuilds
 * it through ShapeChanged.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

/// <summary>A circle; its radius grows with the larger axis of the transform's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            // The negated test also turns away NaN, which a plain value <= 0 would let through.
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A radius must be positive.");
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Body body, in ShapeFrame frame)
    {
        // Radius 0.5 at scale (2, -3) becomes 1.5, while the offset scales per axis.
        var shape = new CircleShape(radius * frame.RadiusScale, Density) { Position = frame.Map(Offset) };
        AddFixture(body, shape);
    }
}
