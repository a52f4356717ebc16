/*
 * Checks what the physics world reports when solid bodies touch, stay together and part, and how
 * it treats changes made while it steps. A test drops balls or a capsule into the box built by
 * PhysicsFixture, puts a ContactRecorder on the objects of interest, advances whole frames and
 * then compares the recorded lists. Recorders must be attached before the event they should hear,
 * since they only keep what reaches them. Callbacks set on a recorder run while reports are being
 * delivered, whereas DuringLockedStep runs inside the engine's own step, and the tests use both to
 * make changes at awkward moments.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Ball_on_floor_reports_begin_then_a_stay_each_awake_step_then_end_from_both_sides()
    {
        using var f = new PhysicsFixture();
        // The ball's underside starts at -5.5, so it has 0.9 to fall before it meets the floor at
        // -6.4 and arrives with some speed.
        var rb = f.Ball("ball", new Vector2(0, -5f), 0.5f, 3f);
        var ball = rb.SceneObject.AddComponent<ContactRecorder>();
        var floor = f.Floor!.SceneObject.AddComponent<ContactRecorder>();

        Assert.True(f.FramesUntil(() => ball.Begins.Count > 0, 120) > 0);
        var begin = Assert.Single(ball.Begins);
        Assert.Equal("floor", begin.OtherObject.Name);
        Assert.Same(f.Floor, begin.OtherCollider);
        Assert.Same(rb, begin.Rigidbody);
        // The floor is a bare collider with no Rigidbody2D, so the other body is null while the
        // other collider is set.
        Assert.Null(begin.OtherRigidbody);
        Assert.Equal(0f, begin.Normal.X, 0.01f);
        // The normal runs from the listener to the other side: down for the ball, and up in the
        // floor's mirrored report below.
        Assert.Equal(-1f, begin.Normal.Y, 0.01f);
        Assert.True(begin.PointCount >= 1);
        Assert.Equal(PhysicsFixture.FloorY, begin.Point.Y, 0.1f);
        // Relative velocity is the other side's minus the listener's, so a still floor seen from a
        // falling ball has a positive Y.
        Assert.True(begin.RelativeVelocity.Y > 5f, "the floor comes up at the falling ball");
        var mirrored = Assert.Single(floor.Begins);
        Assert.Equal("ball", mirrored.OtherObject.Name);
        Assert.Equal(1f, mirrored.Normal.Y, 0.01f);
        Assert.Empty(ball.Stays); // not in the step it began

        // The cap of 600 keeps a ball that never sleeps from hanging the test; the IsAwake check
        // after the loop then fails instead.
        int steps = 0;
        while (rb.IsAwake && steps < 600)
        {
            int before = ball.Stays.Count;
            f.Frames(1);
            steps++;
            // Checked only if the ball is still awake after the step, because the step in which it
            // falls asleep need not report a stay.
            if (rb.IsAwake) Assert.Equal(before + 1, ball.Stays.Count);
        }
        Assert.False(rb.IsAwake);
        Assert.All(ball.Stays, s => Assert.Equal(-1f, s.Normal.Y, 0.01f));
        Assert.Equal(ball.Stays.Count, floor.Stays.Count);
        int asleep = ball.Stays.Count;
        f.Frames(30);
        Assert.Equal(asleep, ball.Stays.Count); // a sleeping pair is quiet
        Assert.Single(ball.Begins);

        // At height 0 the ball is 5.9 clear of the floor, and two frames are too short for it to
        // fall back and begin a second contact.
        rb.Transform.Position = new Vector2(0, 0);
        f.Frames(2);
        var end = Assert.Single(ball.Ends);
        Assert.Same(f.Floor, end.OtherCollider);
        Assert.Single(floor.Ends);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_touching_bodies_hear_each_stay_once_per_step_and_nothing_once_asleep(bool upperFirst)
    {
        using var f = new PhysicsFixture();
        // The order of creation decides which body reports the pair; both orders must give the same.
        Rigidbody2D lower, upper;
        if (upperFirst)
        {
            upper = f.Ball("upper", new Vector2(0, -3f));
            lower = f.Ball("lower", new Vector2(0, -4.5f));
        }
        else
        {
            lower = f.Ball("lower", new Vector2(0, -4.5f));
            upper = f.Ball("upper", new Vector2(0, -3f));
        }
        var lowerRec = lower.SceneObject.AddComponent<ContactRecorder>();
        var upperRec = upper.SceneObject.AddComponent<ContactRecorder>();
        // The lower ball also rests on the floor, so its stays are filtered by the other object's
        // name to count this pair alone.
        int Heard(ContactRecorder r, string other) => r.Stays.Count(s => s.OtherObject.Name == other);
        Assert.True(f.FramesUntil(() => Heard(lowerRec, "upper") > 0, 120) > 0);
        int checkedFrames = 0;
        while (lower.IsAwake && upper.IsAwake && checkedFrames < 20)
        {
            // Both counts are taken before the frame so that each side can be shown to grow by
            // exactly one, not zero and not two.
            int a = Heard(lowerRec, "upper"), b = Heard(upperRec, "lower");
            f.Frames(1);
            if (!lower.IsAwake || !upper.IsAwake) break;
            Assert.Equal(a + 1, Heard(lowerRec, "upper"));
            Assert.Equal(b + 1, Heard(upperRec, "lower"));
            checkedFrames++;
        }
        // Without this, a pair that slept at once would leave the loop with nothing compared and
        // the test would still pass.
        Assert.True(checkedFrames > 0, "the pair was never awake and touching");

        Assert.True(f.FramesUntil(() => !lower.IsAwake && !upper.IsAwake, 900) > 0);
        // Floor stays are included here on purpose: once both balls sleep, neither pair may add a
        // report.
        int asleep = lowerRec.Stays.Count + upperRec.Stays.Count;
        f.Frames(30);
        Assert.Equal(asleep, lowerRec.Stays.Count + upperRec.Stays.Count);
    }

    [Fact]
    public void A_sleeping_body_woken_by_a_report_after_a_quiet_step_reports_its_stay_in_that_step()
    {
        using var f = new PhysicsFixture();
        // The two balls lie 4 apart, so the trigger of radius 1 on the first reaches the floor
        // below it but not the second ball.
        var a = f.Ball("a", new Vector2(-2f, FloorRest));
        var b = f.Ball("b", new Vector2(2f, FloorRest));
        // A trigger on the body itself: a zone of its own would be a kinematic body, always awake.
        var zone = a.SceneObject.AddComponent(new CircleCollider2D { Radius = 1f, IsTrigger = true });
        var aRec = a.SceneObject.AddComponent<ContactRecorder>();
        var bRec = b.SceneObject.AddComponent<ContactRecorder>();
        // Both must be asleep before the callbacks are set; otherwise ordinary stays on the floor
        // would fill stayStep too early.
        Assert.True(f.FramesUntil(() => !a.IsAwake && !b.IsAwake, 900) > 0);
        f.Frames(5);
        Assert.Contains(aRec.Enters, c => c.SceneObject.Name == "floor");
        Assert.Empty(aRec.Exits);

        // Nothing moves in this step; the zone, switched off while the engine steps, is left only
        // after it, and what hears that wakes the other body, which reports its stay in the same step.
        long exitStep = -1, stayStep = -1;
        aRec.OnExit = _ =>
        {
            exitStep = f.World.StepCount;
            b.WakeUp();
        };
        bRec.OnStay = c =>
        {
            // The first floor stay wins: later steps report more of them while the ball is awake,
            // and they would overwrite the step being compared.
            if (stayStep < 0 && c.OtherObject.Name == "floor") stayStep = f.World.StepCount;
        };
        f.World.DuringLockedStep = () =>
        {
            // The hook clears itself first, so it acts in one step only.
            f.World.DuringLockedStep = null;
            zone.Enabled = false;
        };
        Assert.True(f.FramesUntil(() => exitStep >= 0, 5) > 0);
        // Losing its own trigger does not wake the first ball, so the exit is heard by a body that
        // is still asleep.
        Assert.False(a.IsAwake);
        f.Frames(2);
        Assert.Single(aRec.Exits);
        Assert.Equal(exitStep, stayStep);
    }

    /// <summary>
    /// Centre height of a ball of the default radius 0.5 lying on the floor: -6.4 + 0.5 = -5.9.
    /// </summary>
    private const float FloorRest = PhysicsFixture.FloorY + 0.5f;

    [Fact]
    public void A_capsule_lying_on_the_floor_is_one_contact_pair()
    {
        using var f = new PhysicsFixture();
        var o = f.Object("capsule", new Vector2(0, -5.5f));
        // Frozen rotation keeps the capsule flat, so its rest height is the floor plus half its
        // thickness of 1, as asserted below.
        var rb = o.AddComponent(new Rigidbody2D { GravityScale = 3f, FreezeRotation = true });
        o.AddComponent(new CapsuleCollider2D { Size = new Vector2(3f, 1f), Direction = CapsuleDirection2D.Horizontal });
        var rec = o.AddComponent<ContactRecorder>();
        f.Frames(20);
        // The capsule is made of several parts that can touch the floor together; they must be
        // merged into one begin, one stay per step and one end.
        Assert.Single(rec.Begins);
        int stays = rec.Stays.Count;
        f.Frames(1);
        // After 20 frames the capsule may already be asleep, and then no stay is due.
        if (rb.IsAwake) Assert.Equal(stays + 1, rec.Stays.Count);
        Assert.Equal(PhysicsFixture.FloorY + 0.5f, o.Transform.Position.Y, 0.03f);

        o.Transform.Position = new Vector2(0, 0);
        f.Frames(2);
        Assert.Single(rec.Ends);
    }

    [Fact]
    public void Normal_points_from_the_listening_body_to_the_other_between_two_balls()
    {
        using var f = new PhysicsFixture();
        var lower = f.Ball("lower", new Vector2(0, PhysicsFixture.FloorY + 1f), 1f, 3f);
        // The sideways offset of 0.3 makes the normal slanted. With radii 1 and 0.5 the centres
        // meet 1.5 apart, so the line from upper to lower is about (-0.2, -0.98), which a plain
        // straight-down normal would match less well.
        var upper = f.Ball("upper", new Vector2(0.3f, 0f), 0.5f, 3f);
        var lowerRec = lower.SceneObject.AddComponent<ContactRecorder>();
        var upperRec = upper.SceneObject.AddComponent<ContactRecorder>();
        f.FramesUntil(() => upperRec.Begins.Count > 0, 120);

        var c = Assert.Single(upperRec.Begins);
        Assert.Same(lower.SceneObject, c.OtherObject);
        var expected = Vector2.Normalize(lower.Transform.Position - upper.Transform.Position);
        // A dot product above 0.95 allows about 18 degrees, since the centres are read after the
        // step and may have moved since the touch.
        Assert.True(Vector2.Dot(c.Normal, expected) > 0.95f, $"normal {c.Normal}, centres {expected}");
        Assert.Equal(1f, c.Normal.Length(), 0.001f);
        Assert.True(c.RelativeVelocity.Y > 0f);

        // The lower ball has a begin with the floor as well, so the pair's report is looked up by
        // object rather than taken as the only one.
        var back = lowerRec.Begins.Find(b => b.OtherObject == upper.SceneObject);
        Assert.Equal(-c.Normal, back.Normal);
        Assert.Equal(-c.RelativeVelocity, back.RelativeVelocity);
    }

    [Fact]
    public void Switching_the_floor_off_lets_a_ball_fall_through_and_on_again_stops_the_next()
    {
        using var f = new PhysicsFixture();
        f.Floor!.Enabled = false;
        Assert.False(f.Floor.IsSwitchedOn);
        var first = f.Ball("first", new Vector2(0, -5f), 0.5f, 3f);
        f.Frames(60);
        // More than 1 below the floor line shows that the ball passed through and is not merely
        // sunk into it.
        Assert.True(first.Transform.Position.Y < PhysicsFixture.FloorY - 1f);

        f.Floor.Enabled = true;
        var second = f.Ball("second", new Vector2(0, -5f), 0.5f, 3f);
        f.Frames(90);
        Assert.Equal(PhysicsFixture.FloorY + 0.5f, second.Transform.Position.Y, 0.02f);
        // The floor switched on again must not catch or lift a ball that is already below it.
        Assert.True(first.Transform.Position.Y < PhysicsFixture.FloorY - 5f, "the first went on falling");
    }

    [Fact]
    public void A_ball_that_switches_its_own_collider_off_when_it_lands_falls_through()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector2(0, -5f), 0.5f, 3f);
        var col = rb.SceneObject.GetComponent<CircleCollider2D>()!;
        var rec = rb.SceneObject.AddComponent<ContactRecorder>();
        // The collider goes off inside the begin report itself. The contact still has to be closed
        // with one end, and the ball, now without a shape, keeps falling.
        rec.OnBegin = _ => col.Enabled = false;
        f.Frames(60);
        Assert.Single(rec.Begins);
        Assert.Single(rec.Ends);
        Assert.True(rb.Transform.Position.Y < PhysicsFixture.FloorY - 1f);
    }

    [Fact]
    public void Listeners_may_pool_bodies_create_bodies_and_change_gravity_while_reporting()
    {
        using var f = new PhysicsFixture();
        var lander = f.Ball("lander", new Vector2(-2, -5f), 0.5f, 3f);
        // With gravity scale 0 this ball hangs still until the lander's callback changes it, so
        // any fall proves that the change took effect.
        var hanging = f.Ball("hanging", new Vector2(2, 0f), 0.5f, 0f);
        var rec = lander.SceneObject.AddComponent<ContactRecorder>();
        var floorRec = f.Floor!.SceneObject.AddComponent<ContactRecorder>();
        Rigidbody2D? spawned = null;
        rec.OnBegin = c =>
        {
            lander.SceneObject.SetActive(false);
            spawned = f.Ball("spawned", new Vector2(0, 2f), 0.5f, 3f);
            hanging.GravityScale = 3f;
        };
        f.Frames(40);
        Assert.NotNull(spawned);
        Assert.Single(rec.Begins);
        Assert.False(lander.IsSimulating);
        // The floor still hears the end, with the right object, although the lander was
        // deactivated in the middle of the begin report.
        Assert.Single(floorRec.Ends, e => e.OtherObject == lander.SceneObject);
        Assert.True(spawned!.Transform.Position.Y < 1f, "the new body falls");
        Assert.True(hanging.Transform.Position.Y < -1f, "the gravity change applied");

        // Taken back from the pool, the lander lands and reports again.
        lander.Transform.Position = new Vector2(-2, -5f);
        // Cleared before the lander returns; otherwise its next landing would pool it again and
        // spawn a second ball.
        rec.OnBegin = null;
        lander.SceneObject.SetActive(true);
        f.Frames(30);
        Assert.Equal(2, rec.Begins.Count);
    }

    [Fact]
    public void Changes_asked_for_while_the_engine_is_locked_apply_right_after_its_step()
    {
        using var f = new PhysicsFixture();
        var pooled = f.Ball("pooled", new Vector2(-3, 0f), 0.5f, 0f);
        var moved = f.Ball("moved", new Vector2(-1, 0f), 0.5f, 0f);
        // Its gravity scale is 0 so it keeps its place while its radius grows from 0.5 to 1. The
        // point tested later is 0.9 from the centre: outside the old circle, inside the new one.
        var grown = f.Ball("grown", new Vector2(1, -5.9f), 0.5f, 0f);
        var retyped = f.Ball("retyped", new Vector2(3, 0f), 0.5f, 3f);
        Rigidbody2D? created = null;
        bool sawLock = false;
        // One ordinary frame first, so the changes below meet bodies that have already been
        // stepped.
        f.Frames(1);
        f.World.DuringLockedStep = () =>
        {
            f.World.DuringLockedStep = null;
            sawLock = f.World.IsLocked;
            pooled.SceneObject.SetActive(false);
            moved.Transform.Position = new Vector2(-1, 4f);
            grown.SceneObject.GetComponent<CircleCollider2D>()!.Radius = 1f;
            retyped.BodyType = RigidbodyType2D.Static;
            retyped.Mass = 5f;
            f.Floor!.Enabled = false;
            created = f.Ball("created", new Vector2(0, 3f), 0.5f, 1f);
            created.Velocity = new Vector2(1, 0);
        };
        f.Frames(1);
        Assert.True(sawLock);
        Assert.False(pooled.IsSimulating);
        // Exact equality holds because this ball has no gravity and no velocity; transform and
        // body must both show the new place.
        Assert.Equal(new Vector2(-1, 4f), moved.Transform.Position);
        Assert.Equal(new Vector2(-1, 4f), moved.Position);
        Assert.True(grown.SceneObject.GetComponent<CircleCollider2D>()!.OverlapPoint(new Vector2(1.9f, -5.9f)));
        Assert.False(f.Floor!.IsSwitchedOn);
        Assert.NotNull(created);
        Assert.True(created!.IsSimulating);
        Assert.Equal(new Vector2(1, 0), created.Velocity);
        var y = retyped.Transform.Position.Y;
        f.Frames(10);
        // A static body ignores its gravity scale of 3, so its height must not change at all.
        Assert.Equal(y, retyped.Transform.Position.Y);
        // At speed 1 for 10 frames of 1/60 second the ball moves about 0.17, enough to pass 0.1.
        Assert.True(created.Transform.Position.X > 0.1f);
    }

    [Fact]
    public void Destroying_a_touching_object_ends_the_contact_for_the_other()
    {
        using var f = new PhysicsFixture();
        var a = f.Ball("a", new Vector2(0, -5.5f), 0.5f, 3f);
        var floorRec = f.Floor!.SceneObject.AddComponent<ContactRecorder>();
        f.Frames(30);
        Assert.Single(floorRec.Begins);
        SceneObject.Destroy(a.SceneObject);
        f.Frames(2);
        var end = Assert.Single(floorRec.Ends);
        // The end report still carries the destroyed object, so a listener can tell which one
        // went.
        Assert.Same(a.SceneObject, end.OtherObject);
    }

    [Fact]
    public void A_pile_pushed_along_its_contact_normals_each_step_still_comes_to_rest()
    {
        // The game pushes each body by 0.1 x the contact normal on every persisting contact.
        using var f = new PhysicsFixture();
        // A fixed seed gives the same radii on every run, so a failure can be repeated.
        var rng = new Random(3);
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 20; i++)
        {
            // Five columns 1.8 apart and four rows 2 apart, with radii from 0.4 up to 0.9, so no
            // two balls overlap at the start. Ball 7, for example, is in column 2 and row 1, at
            // (0, -2).
            var rb = f.Ball($"b{i}", new Vector2(-3.6f + (i % 5) * 1.8f, -4f + (i / 5) * 2f), 0.4f + (float)rng.NextDouble() * 0.5f, 3f);
            var rec = rb.SceneObject.AddComponent<ContactRecorder>();
            // The normal points at the other body, so this impulse presses the pair together and
            // works against settling.
            rec.OnStay = c => rb.AddImpulse(0.1f * c.Normal);
            balls.Add(rb);
        }
        // All 20 must be asleep after the same frame; the limit of 2400 frames is 40 seconds of
        // game time.
        Assert.True(f.FramesUntil(() => balls.TrueForAll(b => !b.IsAwake), 60 * 40) > 0, "the pile never slept");
    }
}
