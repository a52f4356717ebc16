using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

public enum CapsuleDirection2D
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A capsule of <see cref="Size"/> (full width and height): two circles joined by a box, which rolls
/// more smoothly than a polygon outline. Its parts touching one body are reported as one contact.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 size = new(0.5f, 1f);
    private CapsuleDirection2D direction = CapsuleDirection2D.Vertical;

    public Vector2 Size
    {
        get => size;
        set => SetSize(ref size, value);
    }

    public CapsuleDirection2D Direction
    {
        get => direction;
        set
        {
            if (direction == value) return;
            direction = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Body body, in ShapeFrame frame)
    {
        var s = new Vector2(MathF.Abs(size.X * frame.Scale.X), MathF.Abs(size.Y * frame.Scale.Y));
        var center = Offset * frame.Scale;
        bool vertical = direction == CapsuleDirection2D.Vertical;
        float r = (vertical ? s.X : s.Y) * 0.5f;
        float half = MathF.Max(0f, (vertical ? s.Y : s.X) * 0.5f - r);
        if (half < 1e-4f)
        {
            AddFixture(body, new CircleShape(r, Density) { Position = frame.MapScaled(center) });
            return;
        }
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        // The end circles overlap the box by one circle's area in all: half density keeps the mass right.
        AddFixture(body, new CircleShape(r, Density * 0.5f) { Position = frame.MapScaled(center + axis * half) });
        AddFixture(body, new CircleShape(r, Density * 0.5f) { Position = frame.MapScaled(center - axis * half) });
        // The box is a polygon skin narrower, so its sides never stand out of the circles.
        float hr = MathF.Max(r - nkast.Aether.Physics2D.Settings.PolygonRadius, r * 0.5f);
        var hx = vertical ? hr : half;
        var hy = vertical ? half : hr;
        var vertices = new Vertices(4)
        {
            frame.MapScaled(center + new Vector2(-hx, -hy)),
            frame.MapScaled(center + new Vector2(hx, -hy)),
            frame.MapScaled(center + new Vector2(hx, hy)),
            frame.MapScaled(center + new Vector2(-hx, hy)),
        };
        vertices.ForceCounterClockWise();
        AddFixture(body, new PolygonShape(vertices, Density));
    }
}
