/*
 * Gives a collider one four-cornered polygon fixture, its corners scaled and rotated into the
 * body's space each time Collider2D rebuilds the shape.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

/// <summary>An axis-aligned box (in the object's space) of <see cref="Size"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set => SetSize(ref size, value);
    }

    internal override void CreateShapes(Body body, in ShapeFrame frame)
    {
        var half = size * 0.5f;
        var vertices = new Vertices(4)
        {
            frame.Map(Offset + new Vector2(-half.X, -half.Y)),
            frame.Map(Offset + new Vector2(half.X, -half.Y)),
            frame.Map(Offset + new Vector2(half.X, half.Y)),
            frame.Map(Offset + new Vector2(-half.X, half.Y)),
        };
        // A scale negative on one axis mirrors the corners into clockwise order, while the polygon
        // needs them counter-clockwise: scale (-1, 1) does so, (-1, -1) does not.
        vertices.ForceCounterClockWise();
        AddFixture(body, new PolygonShape(vertices, Density));
    }
}
