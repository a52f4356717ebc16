using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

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
