/*
 * Throws balls in random directions at walls that are lines without thickness and checks after
 * every frame that none has got out. The cases vary size, speed, the bullet flag and whether the
 * box is separate edges or one closed chain.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class TunnellingTests
{
    /// <summary>
    /// At speed 115 a ball covers about 1.9 units in a frame, more than twice its diameter of 0.8,
    /// so a check of end positions alone would miss the wall.
    /// </summary>
    [Theory]
    [InlineData(0.40f, 40f, false, false)]
    [InlineData(0.40f, 90f, false, false)]
    [InlineData(0.40f, 115f, false, false)]
    [InlineData(0.40f, 115f, true, false)]
    [InlineData(2.25f, 115f, false, false)]
    [InlineData(0.40f, 115f, false, true)]
    public void Fast_bodies_thrown_at_the_thin_walls_stay_in_the_box(float radius, float speed, bool bullet, bool oneChain)
    {
        const float wx = PhysicsFixture.WallX, bottom = PhysicsFixture.FloorY, top = PhysicsFixture.WallTop;
        using var f = new PhysicsFixture(withBox: !oneChain);
        if (oneChain)
        {
            // The whole box as one closed chain of edges: its corners are joints.
            f.Edge("box", new Vector2(-wx, top), new Vector2(-wx, bottom), new Vector2(wx, bottom), new Vector2(wx, top), new Vector2(-wx, top));
        }
        else
        {
            // A lid, so that nothing leaves over the top either.
            f.Edge("lid", new Vector2(-wx, top), new Vector2(wx, top));
        }
        var rng = new Random(11);
        var bodies = new List<Rigidbody2D>();
        int count = radius > 1f ? 3 : 24;
        for (int i = 0; i < count; i++)
        {
            // Small balls fill 8 columns and 3 rows: ball 10 starts at (-1.5, -1.5). The three
            // large ones start overlapping each other but inside the walls, the leftmost edge at
            // -2 - 2.25 = -4.25.
            float x = radius > 1f ? -2f + i * 2f : -3.5f + (i % 8);
            float y = radius > 1f ? 0f : -4f + (i / 8) * 2.5f;
            var rb = f.Ball($"b{i}", new Vector2(x, y), radius, 3f);
            rb.IsBullet = bullet;
            float angle = (float)(rng.NextDouble() * Math.PI * 2);
            rb.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            var body = rb.SceneObject.GetComponent<CircleCollider2D>()!;
            body.Restitution = 0.9f;
            bodies.Add(rb);
        }
        for (int frame = 0; frame < 180; frame++)
        {
            // Frames 29, 59 and so on up to 179: six fresh throws, since gravity and bounces use
            // up the speed.
            if (frame % 30 == 29)
            {
                // Throw them again, hard.
                foreach (var rb in bodies)
                {
                    float angle = (float)(rng.NextDouble() * Math.PI * 2);
                    rb.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
                }
            }
            f.Frames(1);
            foreach (var rb in bodies)
            {
                var p = rb.Transform.Position;
                // Tests the centre, strictly inside the lines; an edge that sinks briefly into a
                // wall is allowed.
                Assert.True(MathF.Abs(p.X) < PhysicsFixture.WallX && p.Y > PhysicsFixture.FloorY && p.Y < PhysicsFixture.WallTop,
                    $"{rb.Name} left the box at {p} in frame {frame}");
            }
        }
    }
}
