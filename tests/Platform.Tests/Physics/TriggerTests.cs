/*
 * Checks how trigger zones report bodies that enter and leave them: sleeping bodies found at once,
 * bodies deactivated from inside a report, and a ball falling right through. Zones here are plain
 * colliders marked as triggers, with a ContactRecorder on the same object. A zone's on and off
 * switch is noticed only when a frame is run, so each change is followed by Frames before its
 * effect is checked.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_zone_switched_on_for_one_frame_sees_the_sleeping_bodies_already_in_it()
    {
        using var f = new PhysicsFixture();
        var inLeft = f.Ball("inLeft", new Vector2(-1f, -5.5f), 0.5f, 3f);
        var inRight = f.Ball("inRight", new Vector2(1f, -5.5f), 0.5f, 3f);
        var outside = f.Ball("outside", new Vector2(3.5f, -5.5f), 0.5f, 3f);
        Assert.True(f.FramesUntil(() => !inLeft.IsAwake && !inRight.IsAwake && !outside.IsAwake, 600) > 0);

        var zoneObj = f.Object("zone", new Vector2(0, -5.5f));
        // Covers x -2 to 2, so the ball at 3.5 with radius 0.5 stays outside. The box also reaches
        // the floor line at -6.4, yet the names below hold only balls: neither zone nor floor has
        // a Rigidbody2D.
        var zone = zoneObj.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 2f), IsTrigger = true });
        // Switched off before any frame has run, so the five quiet frames below report nothing.
        zone.Enabled = false;
        var zoneRec = zoneObj.AddComponent<ContactRecorder>();
        var ballRec = inLeft.SceneObject.AddComponent<ContactRecorder>();
        f.Frames(5);
        Assert.Empty(zoneRec.Enters);

        zone.Enabled = true;      // as game code would, in a frame hook
        f.Frames(1);              // one physics step
        zone.Enabled = false;     // a frame later
        var names = zoneRec.Enters.ConvertAll(c => c.SceneObject.Name);
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "inLeft", "inRight" }, names);
        Assert.Same(zone, Assert.Single(ballRec.Enters));
        Assert.False(inLeft.IsAwake, "a zone does not wake what it sees");

        f.Frames(2);
        // Switching a zone off counts as leaving it, for the zone and for the bodies inside,
        // though nothing moved.
        Assert.Equal(2, zoneRec.Exits.Count);
        Assert.Single(ballRec.Exits);

        // And again: a zone switched on a second time sees them just as quickly.
        zoneRec.Clear();
        zone.Enabled = true;
        f.Frames(1);
        zone.Enabled = false;
        Assert.Equal(2, zoneRec.Enters.Count);
    }

    [Fact]
    public void A_zone_may_return_the_bodies_it_sees_to_the_pool()
    {
        using var f = new PhysicsFixture();
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 4; i++) balls.Add(f.Ball($"b{i}", new Vector2(-3f + i * 2f, -5.5f), 0.5f, 3f));
        f.Frames(120);
        var zoneObj = f.Object("zone", new Vector2(0, -5.5f));
        var zone = zoneObj.AddComponent(new BoxCollider2D { Size = new Vector2(9f, 2f), IsTrigger = true });
        var rec = zoneObj.AddComponent<ContactRecorder>();
        // Deactivates each ball while enters are still being delivered; the count of four shows
        // that this loses none of the remaining reports.
        rec.OnEnter = c => c.AttachedRigidbody?.SceneObject.SetActive(false);
        f.Frames(1);
        zone.Enabled = false;
        Assert.Equal(4, rec.Enters.Count);
        Assert.All(balls, b => Assert.False(b.SceneObject.ActiveSelf));
        f.Frames(3);
        Assert.All(balls, b => Assert.False(b.IsSimulating));
    }

    /// <summary>
    /// The moving probe is a solid ball; only the zone is a trigger. The zone covers y -4 to -2, so
    /// the probe of radius 0.3 is inside while its centre is between -1.7 and -4.3.
    /// </summary>
    [Fact]
    public void A_trigger_moving_through_a_zone_enters_and_exits_once_and_pushes_nothing()
    {
        // No box, so nothing but the zone could stop the probe or give it a contact.
        using var f = new PhysicsFixture(withBox: false);
        var zoneObj = f.Object("zone", new Vector2(0, -3f));
        zoneObj.AddComponent(new CircleCollider2D { Radius = 1f, IsTrigger = true });
        var zoneRec = zoneObj.AddComponent<ContactRecorder>();
        var probe = f.Ball("probe", new Vector2(0, 0), 0.3f, 1f);
        var probeRec = probe.SceneObject.AddComponent<ContactRecorder>();
        f.Frames(90);
        Assert.Single(zoneRec.Enters);
        Assert.Single(zoneRec.Exits);
        Assert.Single(probeRec.Enters);
        Assert.Empty(probeRec.Begins);
        Assert.True(probe.Transform.Position.Y < -5f, "fell straight through");
    }
}
