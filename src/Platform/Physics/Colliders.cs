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
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A radius must be positive.");
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Body body, in ShapeFrame frame)
    {
        var shape = new CircleShape(radius * frame.RadiusScale, Density) { Position = frame.Map(Offset) };
        AddFixture(body, shape);
    }
}

/// <summary>An axis-aligned box (in the object's space) of <see cref="Size"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A size must be positive.");
            if (size == value) return;
            size = value;
            ShapeChanged();
        }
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
        vertices.ForceCounterClockWise();
        AddFixture(body, new PolygonShape(vertices, Density));
    }
}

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
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A size must be positive.");
            if (size == value) return;
            size = value;
            ShapeChanged();
        }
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

/// <summary>A chain of line segments through <see cref="Points"/> (object space); two-sided, without area.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] points = [new(-0.5f, 0f), new(0.5f, 0f)];

    public IReadOnlyList<Vector2> Points
    {
        get => points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count < 2) throw new ArgumentException("An edge needs at least two points.", nameof(value));
            points = value.ToArray();
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Body body, in ShapeFrame frame)
    {
        // One edge per segment, each knowing its neighbours (ghost vertices) so that bodies slide
        // over the joints smoothly. The engine's chain shape does the same through static scratch
        // shapes, which worlds stepping on two threads (parallel tests) would share.
        int n = points.Length;
        var mapped = new AVec[n];
        for (int i = 0; i < n; i++) mapped[i] = frame.Map(points[i] + Offset);
        for (int i = 0; i + 1 < n; i++)
        {
            var edge = new EdgeShape(mapped[i], mapped[i + 1]);
            if (i > 0)
            {
                edge.HasVertex0 = true;
                edge.Vertex0 = mapped[i - 1];
            }
            if (i + 2 < n)
            {
                edge.HasVertex3 = true;
                edge.Vertex3 = mapped[i + 2];
            }
            AddFixture(body, edge);
        }
    }
}
