/*
 * Checks the world's circle, point and ray queries against one small fixed scene. Scene builds it
 * without the box, and since no frame is ever run, the queries must see colliders as soon as they
 * are added, moved or switched off. The tests compare object names, which are unique within the
 * scene.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Circles "a" (radius 1 at the origin) and "b" (radius 0.5 at x = 3), a capsule spanning x -2
    /// to 2 and y 3.5 to 4.5, a trigger "zone" spanning x -5 to -3, and a switched-off circle at y
    /// = -4.
    /// </summary>
    private static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture(withBox: false);
        Static(f, "a", new Vector2(0, 0), 1f);
        Static(f, "b", new Vector2(3, 0), 0.5f);
        var cap = f.Object("capsule", new Vector2(0, 4));
        cap.AddComponent(new Rigidbody2D { GravityScale = 0f });
        cap.AddComponent(new CapsuleCollider2D { Size = new Vector2(4f, 1f), Direction = CapsuleDirection2D.Horizontal });
        var zone = f.Object("zone", new Vector2(-4, 0));
        zone.AddComponent(new CircleCollider2D { Radius = 1f, IsTrigger = true });
        var off = Static(f, "off", new Vector2(0, -4), 1f);
        off.Enabled = false;
        return f;
    }

    private static CircleCollider2D Static(PhysicsFixture f, string name, Vector2 at, float r) =>
        f.Object(name, at).AddComponent(new CircleCollider2D { Radius = r });

    /// <summary>
    /// In the second row the circle reaches x 1.7 to 2.1, between a's edge at 1 and b's at 2.5;
    /// radius 1 reaches both. In the row at y = -4 the circle's top only just meets a's bottom at
    /// -1, and touching counts as overlap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, true, "a")]
    [InlineData(1.9f, 0f, 0.2f, true, "")]                  // between a and b
    [InlineData(1.9f, 0f, 1.0f, true, "a,b")]
    [InlineData(0f, 2.5f, 1.7f, true, "a,capsule")]          // capsule counted once though three parts overlap
    [InlineData(-2.5f, 0f, 0.6f, true, "zone")]
    [InlineData(-2.5f, 0f, 0.6f, false, "")]
    [InlineData(0f, -4f, 3f, true, "a")]                     // a switched-off collider is not found
    [InlineData(0f, 0f, 10f, false, "a,b,capsule")]
    public void OverlapCircle_finds_each_overlapping_collider_once(float x, float y, float r, bool triggers, string expected)
    {
        using var f = Scene();
        var results = new List<Collider2D> { null! };
        results.Clear();
        int added = f.World.OverlapCircle(new Vector2(x, y), r, results, triggers);
        var names = results.ConvertAll(c => c.SceneObject.Name);
        // Sorted because the query's order is not part of what is checked.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(",", names));
        Assert.Equal(results.Count, added);
    }

    [Fact]
    public void OverlapCircle_appends_and_rejects_a_negative_radius()
    {
        using var f = Scene();
        var results = new List<Collider2D>();
        f.World.OverlapCircle(Vector2.Zero, 0.1f, results);
        f.World.OverlapCircle(new Vector2(3, 0), 0.1f, results);
        // The second call must leave the first result in the list.
        Assert.Equal(2, results.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.OverlapCircle(Vector2.Zero, -1f, results));
    }

    /// <summary>
    /// The capsule row tests its rounded end: the point is about 0.42 from the end's centre at
    /// (1.5, 4), within the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "a")]
    [InlineData(3.2f, 0f, "b")]
    [InlineData(1.8f, 4.3f, "capsule")]
    [InlineData(-4f, 0f, null)]        // triggers are not hit
    [InlineData(0f, -4f, null)]        // nor switched-off colliders
    [InlineData(1.5f, 1.5f, null)]
    public void PointHit_answers_the_solid_collider_under_the_point(float x, float y, string? expected)
    {
        using var f = Scene();
        var hit = f.World.PointHit(new Vector2(x, y));
        Assert.Equal(expected, hit?.SceneObject.Name);
    }

    [Fact]
    public void Raycast_finds_the_nearest_solid_collider_along_the_ray()
    {
        using var f = Scene();
        Assert.True(f.World.Raycast(new Vector2(0, 10), new Vector2(0, -2), 20f, out var hit));
        Assert.Equal("capsule", hit.Collider.SceneObject.Name);
        // The direction has length 2, yet the distance is in world units: from y = 10 to the
        // capsule's top at 4.5 is 5.5.
        Assert.Equal(5.5f, hit.Distance, 0.03f);
        Assert.Equal(1f, hit.Normal.Y, 0.01f);

        // Triggers are skipped unless asked for, so this ray passes through the zone and stops at
        // a's edge at x = -1.
        Assert.True(f.World.Raycast(new Vector2(-8, 0), Vector2.UnitX, 20f, out hit));
        Assert.Equal("a", hit.Collider.SceneObject.Name);
        Assert.Equal(new Vector2(-1, 0), hit.Point);
        Assert.True(f.World.Raycast(new Vector2(-8, 0), Vector2.UnitX, 20f, out hit, includeTriggers: true));
        Assert.Equal("zone", hit.Collider.SceneObject.Name);

        // Two units from -8 end at -6, short of the zone's edge at -5. A ray without direction is
        // a miss, not an error.
        Assert.False(f.World.Raycast(new Vector2(-8, 0), Vector2.UnitX, 2f, out _));
        Assert.False(f.World.Raycast(new Vector2(0, 10), Vector2.Zero, 20f, out _));
    }
}
