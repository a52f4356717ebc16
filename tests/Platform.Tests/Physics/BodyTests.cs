/*
 * Runs Rigidbody2D and its colliders through the physics world and checks positions, velocities,
 * sleep and contacts after a number of frames. Each test builds its own PhysicsFixture, which
 * supplies the world and the means to make objects; withBox: false leaves out the surrounding box,
 * so that only what the test adds can touch the body. Frames runs a given number of frames, 60 to
 * the second, while FramesUntil runs until a condition holds, and a count above zero is taken to
 * mean that it did so within the limit.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Drop_after_one_second_grows_with_gravity_scale(float scale)
    {
        using var f = new PhysicsFixture(withBox: false);
        var rb = f.Ball("b", new Vector2(0, 0), 0.5f, scale);
        f.Frames(60);
        float drop = -rb.Transform.Position.Y;
        // Semi-implicit Euler at 60 Hz: g·t²/2 plus half a step's worth.
        float expected = 9.81f * scale * (0.5f + 0.5f / 60f);
        // At scale 1 the expected drop is 9.81 · (0.5 + 0.5/60) ≈ 4.987, against 4.905 by the
        // exact formula. The margin of 0.025 is smaller than that gap of 0.082, so a change in the
        // way steps are integrated fails here.
        Assert.InRange(drop, expected - 0.02f - 0.005f * scale, expected + 0.02f + 0.005f * scale);
        Assert.Equal(-9.81f * scale, rb.Velocity.Y, 0.05f);
    }

    [Fact]
    public void Gravity_scale_changed_on_a_sleeping_body_wakes_it_and_it_falls()
    {
        using var f = new PhysicsFixture(withBox: false);
        var held = f.Ball("held", new Vector2(0, 0), 0.5f, gravityScale: 0f);
        Assert.True(f.FramesUntil(() => !held.IsAwake, 120) > 0, "a body hanging without gravity falls asleep");
        f.Frames(30);
        Assert.Equal(0f, held.Transform.Position.Y);

        // The setter has to wake the body: a sleeping body is left out of the stepping, so the new
        // scale would otherwise do nothing.
        held.GravityScale = 3f;
        f.Frames(30);
        Assert.True(held.IsAwake);
        // Half a second at scale 3 gives about 0.5 · 29.43 · 0.25 ≈ 3.7 units, so the limit of 3
        // leaves some room.
        Assert.True(held.Transform.Position.Y < -3f, $"fell to {held.Transform.Position.Y}");
    }

    [Fact]
    public void Bodies_dropped_into_the_box_come_to_rest_and_sleep_and_scaled_gravity_does_not_wake_them()
    {
        using var f = new PhysicsFixture();
        // The fixed seed repeats the same radii and spins on each run, so a pile that does not
        // settle can be reproduced.
        var rng = new Random(7);
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 12; i++)
        {
            float r = 0.4f + (float)rng.NextDouble() * 0.8f;
            // Two rows of six, 1.4 apart from x = -3.5 to 3.5. The radii run from 0.4 up to 1.2,
            // so neighbours may overlap at the start and have to be pushed apart before the pile
            // can settle.
            var rb = f.Ball($"b{i}", new Vector2(-3.5f + (i % 6) * 1.4f, -2f + (i / 6) * 2.6f), r, gravityScale: 3f);
            rb.AngularVelocity = rng.Next(-200, 200);
            balls.Add(rb);
        }
        int frames = f.FramesUntil(() => balls.TrueForAll(b => !b.IsAwake), 60 * 30);
        Assert.True(frames > 0, "the pile never slept");

        var rest = balls.ConvertAll(b => b.Transform.Position);
        f.Frames(120);
        for (int i = 0; i < balls.Count; i++)
        {
            Assert.False(balls[i].IsAwake);
            // The comparison is exact, without a tolerance: two seconds of tripled gravity must
            // not shift a sleeping body at all.
            Assert.Equal(rest[i], balls[i].Transform.Position);
            Assert.InRange(balls[i].Transform.Position.Y, PhysicsFixture.FloorY, 0f);
        }
    }

    [Fact]
    public void A_rolling_ball_stops_on_a_flat_floor_with_the_default_angular_damping()
    {
        using var f = new PhysicsFixture(withBox: false);
        f.Edge("floor", new Vector2(-100, 0), new Vector2(100, 0));
        var rb = f.Ball("b", new Vector2(0, 0.5f), 0.5f, 3f);
        rb.Velocity = new Vector2(4f, 0);
        // This is the spin of rolling without slipping: -v/r = -4/0.5 = -8 radians per second,
        // about -458 degrees, negative because a ball moving right turns clockwise. With no
        // sliding for friction to brake, the damping of the spin has to stop the ball.
        rb.AngularVelocity = -4f / 0.5f * PhysicsWorld.RadToDeg;
        int frames = f.FramesUntil(() => !rb.IsAwake, 60 * 15);
        Assert.True(frames > 0, $"still rolling at {rb.Velocity}");
    }

    [Fact]
    public void Pooled_body_comes_back_at_its_new_place_at_rest_without_old_contacts()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("b", new Vector2(0, -5.5f), 0.5f, 3f);
        var rec = rb.SceneObject.AddComponent<ContactRecorder>();
        f.FramesUntil(() => !rb.IsAwake, 300);
        Assert.Single(rec.Begins);

        rb.SceneObject.SetActive(false);
        Assert.False(rb.IsSimulating);
        f.Frames(3);
        // Cleared only after the object was switched off and some frames have run, so that
        // whatever the recorder noted until then does not count in the checks below.
        rec.Clear();

        rb.Transform.Position = new Vector2(2f, 3f);
        rb.SceneObject.SetActive(true);
        Assert.True(rb.IsSimulating);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        f.Frames(1);
        // One step from rest at scale 3 falls 29.43/3600 ≈ 0.008 units. A ball still at 3 was not
        // stepped, and one below 2.9 kept speed from its earlier life.
        Assert.True(rb.Transform.Position.Y < 3f && rb.Transform.Position.Y > 2.9f, $"at {rb.Transform.Position}");
        Assert.Equal(2f, rb.Transform.Position.X, 0.001f);
        Assert.Empty(rec.Stays);
        Assert.Empty(rec.Begins);

        f.FramesUntil(() => rec.Begins.Count > 0, 300);
        Assert.Equal("floor", rec.Begins[0].OtherObject.Name);
    }

    [Fact]
    public void Velocity_set_while_pooled_is_kept_and_the_rest_is_forgotten()
    {
        using var f = new PhysicsFixture(withBox: false);
        var rb = f.Ball("b", Vector2.Zero, 0.5f, 0f);
        rb.Velocity = new Vector2(3, 0);
        f.Frames(5);
        rb.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        // The body is out of the simulation at this point, so the value has to be held and handed
        // over when the object is switched on again.
        rb.Velocity = new Vector2(0, 2);
        rb.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(0, 2), rb.Velocity);
    }

    [Fact]
    public void A_transform_moved_by_code_teleports_the_body_and_resets_interpolation()
    {
        using var f = new PhysicsFixture(withBox: false);
        var rb = f.Ball("b", Vector2.Zero, 0.5f, 1f);
        f.Frames(10);
        // Falling: the last two steps differ, and the transform shows the latest.
        Assert.True(rb.PreviousPosition.Y > rb.Position.Y);
        Assert.Equal(rb.Position, rb.Transform.Position);
        var mid = rb.InterpolatedPosition(0.5f);
        Assert.Equal((rb.PreviousPosition.Y + rb.Position.Y) / 2, mid.Y, 0.0001f);
        var v = rb.Velocity;

        rb.Transform.Position = new Vector2(5, 5);
        f.Frames(1);
        Assert.True(rb.Transform.Position.Y < 5f && rb.Transform.Position.Y > 4.9f);
        // The previous position must be the new place as well, otherwise drawing between two steps
        // would sweep the body across from where it was.
        Assert.Equal(5f, rb.PreviousPosition.Y);
        // Ten steps have brought the speed to about -1.6, and one more makes it lower still. Had
        // the move cleared it, a single step would give only about -0.16.
        Assert.True(rb.Velocity.Y < v.Y, "a teleport keeps the velocity");
    }

    [Fact]
    public void A_held_body_follows_its_moving_parent_and_falls_once_detached()
    {
        using var f = new PhysicsFixture(withBox: false);
        var dropPoint = f.Object("drop", new Vector2(0, 5));
        var animal = f.Object("animal", Vector2.Zero, dropPoint.Transform);
        var rb = animal.AddComponent(new Rigidbody2D { GravityScale = 0f });
        var col = animal.AddComponent(new CircleCollider2D { Radius = 0.5f });
        col.Enabled = false;
        f.Frames(5);
        // Only the parent is moved. The child sits at its origin, so the body must turn up at the
        // parent's new place although nothing set the child's transform.
        dropPoint.Transform.Position = new Vector2(2, 5);
        f.Frames(1);
        Assert.Equal(new Vector2(2, 5), rb.Position);

        col.Enabled = true;
        rb.GravityScale = 3f;
        // Detaching must keep the place in the world: the x of 2 checked below comes from the
        // former parent alone.
        animal.Transform.SetParent(null);
        f.Frames(30);
        Assert.Equal(2f, animal.Transform.Position.X, 0.001f);
        Assert.True(animal.Transform.Position.Y < 3f);
    }

    [Fact]
    public void Force_acts_for_one_step_and_impulse_at_once()
    {
        using var f = new PhysicsFixture(withBox: false);
        var a = f.Ball("a", new Vector2(0, 0), 0.5f, 0f);
        var b = f.Ball("b", new Vector2(5, 0), 0.5f, 0f);
        float m = a.Mass;
        // The mass comes from the area at density 1: π · 0.5² ≈ 0.785.
        Assert.Equal(MathF.PI * 0.25f, m, 0.001f);

        // A force of 60 · m over one step of 1/60 second gives a speed of 1, the same as the
        // impulse of m gives the other ball at once.
        a.AddForce(new Vector2(60f * m, 0));
        b.AddImpulse(new Vector2(m, 0));
        Assert.Equal(0f, a.Velocity.X);
        Assert.Equal(1f, b.Velocity.X, 0.001f);
        // Three frames run but the force may count in only one of them; if it were kept, the speed
        // would reach 3.
        f.Frames(3);
        Assert.Equal(60f * (1 / 60f), a.Velocity.X, 0.02f);
        Assert.Equal(1f, b.Velocity.X, 0.001f);
    }

    [Fact]
    public void Set_mass_overrides_density_and_survives_a_rebuild()
    {
        using var f = new PhysicsFixture(withBox: false);
        var rb = f.Ball("b", Vector2.Zero, 0.5f, 0f);
        rb.Mass = 2f;
        Assert.Equal(2f, rb.Mass, 0.0001f);
        // At density 1 the new radius would make the mass π · 1² ≈ 3.14. The value set by hand has
        // to outlast that until UseAutoMass is switched on again.
        rb.SceneObject.GetComponent<CircleCollider2D>()!.Radius = 1f;
        Assert.Equal(2f, rb.Mass, 0.0001f);
        rb.UseAutoMass = true;
        Assert.Equal(MathF.PI, rb.Mass, 0.001f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
    }

    [Fact]
    public void Growing_the_radius_at_run_time_lifts_a_resting_ball()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("b", new Vector2(0, -5.5f), 0.5f, 3f);
        f.FramesUntil(() => !rb.IsAwake, 300);
        Assert.Equal(PhysicsFixture.FloorY + 0.5f, rb.Transform.Position.Y, 0.02f);
        rb.SceneObject.GetComponent<CircleCollider2D>()!.Radius = 1.5f;
        // The ball is asleep and now reaches a whole unit into the floor; once awake it is pushed
        // out until its centre lies 1.5 above.
        rb.WakeUp();
        f.Frames(60);
        Assert.Equal(PhysicsFixture.FloorY + 1.5f, rb.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Destroying_the_body_leaves_its_collider_as_a_static_obstacle()
    {
        using var f = new PhysicsFixture(withBox: false);
        var block = f.Object("block", Vector2.Zero);
        var rb = block.AddComponent(new Rigidbody2D { GravityScale = 0f });
        var box = block.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 1f) });
        var falling = f.Ball("falling", new Vector2(0, 3), 0.5f, 1f);
        // Only the body component is destroyed. The object and its box stay, and the box must go
        // on colliding without a rigid body.
        SceneObject.Destroy(rb);
        f.Frames(1);
        Assert.True(rb.IsDestroyed);
        Assert.Null(box.AttachedRigidbody);
        Assert.True(box.IsSwitchedOn);
        // An impulse of 20 times the mass sends the ball down at 20 units per second, so a block
        // that could still be pushed would not stay at zero.
        falling.AddImpulse(new Vector2(0, -20f * falling.Mass));
        f.Frames(120);
        Assert.Equal(Vector2.Zero, block.Transform.Position);
        // Half the box's height plus the ball's radius, 0.5 + 0.5, puts the resting centre at 1.
        Assert.Equal(1f, falling.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_collider_on_a_child_object_moves_with_its_parent_body()
    {
        using var f = new PhysicsFixture();
        var root = f.Object("animal", new Vector2(0, 0));
        var rb = root.AddComponent(new Rigidbody2D { GravityScale = 3f });
        var child = f.Object("shape", new Vector2(1f, 0), root.Transform);
        var col = child.AddComponent(new CircleCollider2D { Radius = 0.5f });
        Assert.Same(rb, col.AttachedRigidbody);
        f.FramesUntil(() => !rb.IsAwake, 600);
        // The off-centre ball rolled its body round until the ball sat on the floor.
        Assert.Equal(PhysicsFixture.FloorY + 0.5f, child.Transform.Position.Y, 0.05f);
        // The fixture's box accounts for three bodies and the root for the fourth, so the child's
        // collider has made none of its own.
        Assert.Equal(4, f.World.BodyCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rigid_body_added_after_its_colliders_takes_them_over(bool onParent)
    {
        using var f = new PhysicsFixture();
        var root = f.Object("animal", new Vector2(0, 0));
        var holder = onParent ? f.Object("shape", Vector2.Zero, root.Transform) : root;
        var col = holder.AddComponent(new CircleCollider2D { Radius = 0.5f });
        Assert.Null(col.AttachedRigidbody);
        Assert.Equal(4, f.World.BodyCount); // a static body of its own meanwhile
        f.Frames(10);
        Assert.Equal(0f, holder.Transform.Position.Y);

        var rb = root.AddComponent(new Rigidbody2D { GravityScale = 3f });
        Assert.Same(rb, col.AttachedRigidbody);
        // The collider's static body must go when the new one takes over. Left in place it would
        // make the count 5.
        Assert.Equal(4, f.World.BodyCount);
        f.Frames(90);
        Assert.Equal(PhysicsFixture.FloorY + 0.5f, holder.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_shoves_dynamic_ones()
    {
        using var f = new PhysicsFixture();
        var pusher = f.Object("pusher", new Vector2(-3.5f, -5.9f));
        var krb = pusher.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        pusher.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 1f) });
        var ball = f.Ball("ball", new Vector2(0, -5.9f), 0.5f, 3f);
        krb.Velocity = new Vector2(2f, 0);
        f.Frames(60);
        // Two units per second for one second bring it from -3.5 to -1.5. The height stays the
        // same because gravity does not act on a kinematic body.
        Assert.Equal(-1.5f, pusher.Transform.Position.X, 0.02f);
        Assert.Equal(-5.9f, pusher.Transform.Position.Y, 0.001f);
        f.Frames(60);
        // After two seconds the pusher's centre is at 0.5 and its right side at 0.75, so a ball
        // still at its start of 0 would be inside it.
        Assert.True(ball.Transform.Position.X > 0.4f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void World_gravity_can_be_changed()
    {
        using var f = new PhysicsFixture(withBox: false);
        Assert.Equal(PhysicsWorld.DefaultGravity, f.World.Gravity);
        // Gravity now points sideways, so a Y velocity of exactly zero shows that nothing of the
        // default is left. One second gives speeds of 2 · 1 and 2 · 2; the second ball starts 3
        // higher and passes the first without touching it.
        f.World.Gravity = new Vector2(2f, 0f);
        var plain = f.Ball("plain", Vector2.Zero, 0.5f, 1f);
        var scaled = f.Ball("scaled", new Vector2(0, 3), 0.5f, 2f);
        f.Frames(60);
        Assert.Equal(2f, plain.Velocity.X, 0.01f);
        Assert.Equal(4f, scaled.Velocity.X, 0.01f);
        Assert.Equal(0f, plain.Velocity.Y);
    }
}
