using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

/// <summary>
/// A collision shape. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or up its
/// parent chain; with none, it gets a static body of its own (a kinematic, never-sleeping one when
/// it is a trigger, so that it sees bodies resting in it). The component's <see cref="Component.Enabled"/>
/// switches it on and off, also from inside contact reports; a switched-on collider sees what
/// already lies in it on the next step. Shape values are in the object's local space and follow
/// the transform's scale; changing them rebuilds the shape. A collider on a child object keeps the
/// place relative to its body that it had when it was switched on.
/// </summary>
public abstract class Collider2D : Component, IPhysicsSync
{
    public const float DefaultFriction = 0.4f;

    private readonly List<Fixture> fixtures = new(3);
    private bool isTrigger;
    private float friction = DefaultFriction;
    private float restitution;
    private float density = 1f;
    private Vector2 offset;
    private bool switchedOn;
    private bool shapeDirty = true;
    private bool rebuildWhenUnlocked;
    private PhysicsWorld? world;
    private PhysicsBody? host;
    private PhysicsBody? ownBody;
    private Rigidbody2D? attached;

    internal int Id;
    internal long QueryStamp;

    bool IPhysicsSync.SyncQueued { get; set; }

    /// <summary>A trigger reports overlaps (<see cref="ITriggerListener"/>) and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            for (int i = 0; i < fixtures.Count; i++) fixtures[i].Friction = value;
        }
    }

    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = value;
            for (int i = 0; i < fixtures.Count; i++) fixtures[i].Restitution = value;
        }
    }

    /// <summary>Mass per unit area; the body's mass follows it unless the body's mass is set.</summary>
    public float Density
    {
        get => density;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value));
            if (density == value) return;
            density = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with (null for a lone collider).</summary>
    public Rigidbody2D? AttachedRigidbody => attached ?? (host == null ? FindRigidbody() : null);

    /// <summary>True while the shape is in the world and collides.</summary>
    public bool IsSwitchedOn => switchedOn;

    /// <summary>Whether the switched-on shape contains the world point.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!switchedOn) return false;
        var p = PhysicsWorld.ToAether(point);
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].TestPoint(ref p)) return true;
        }
        return false;
    }

    internal abstract void CreateShapes(Body body, in ShapeFrame frame);

    /// <summary>Adds one engine fixture for this collider; subclasses call it from <see cref="CreateShapes"/>.</summary>
    internal void AddFixture(Body body, Shape shape)
    {
        var f = body.CreateFixture(shape);
        f.Tag = this;
        f.IsSensor = isTrigger;
        f.Friction = friction;
        f.Restitution = restitution;
        fixtures.Add(f);
    }

    protected void ShapeChanged()
    {
        shapeDirty = true;
        if (world != null && (switchedOn || IsActiveAndEnabled)) Sync();
    }

    /// <summary>Sets a shape's size, which must be positive on both axes; a change rebuilds the shape.</summary>
    private protected void SetSize(ref Vector2 size, Vector2 value)
    {
        if (!(value.X > 0f) || !(value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A size must be positive.");
        if (size == value) return;
        size = value;
        ShapeChanged();
    }

    protected override void OnEnable()
    {
        world ??= PhysicsWorld.Of(Runtime);
        if (Id == 0) Id = world.NextColliderId();
        Sync();
    }

    protected override void OnDisable() => Sync();

    protected override void OnDestroy() => Sync();

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = SceneObjectOrNull?.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb != null) return rb;
        }
        return null;
    }

    internal void MarkShapeDirty() => shapeDirty = true;

    /// <summary>Rebuilds now (the world is unlocked).</summary>
    internal void ApplyShapeNow() => ApplySync();

    /// <summary>Looks for its body again (a rigid body appeared or went away).</summary>
    internal void Resync() => Sync();

    /// <summary>The body is going away with its fixtures.</summary>
    internal void ForgetHost(PhysicsBody body)
    {
        if (host != body) return;
        fixtures.Clear();
        host = null;
        switchedOn = false;
        shapeDirty = true;
        attached = null;
    }

    private void Sync()
    {
        var w = world;
        if (w == null) return;
        if (w.IsLocked)
        {
            // Switching the fixtures off and on is allowed while the engine steps; the rest waits.
            bool want = IsActiveAndEnabled && !IsDestroyed;
            if (want && !switchedOn) rebuildWhenUnlocked = true;
            SetCollides(want);
            w.Defer(this);
            return;
        }
        ApplySync();
    }

    void IPhysicsSync.ApplySync() => ApplySync();

    private void ApplySync()
    {
        var w = world!;
        if (IsDestroyed)
        {
            RemoveFixtures();
            DestroyOwnBody(w);
            attached = null;
            return;
        }
        if (!IsActiveAndEnabled)
        {
            SetCollides(false);
            return;
        }
        var rb = FindRigidbody();
        PhysicsBody? target;
        if (rb != null)
        {
            attached = rb;
            if (ownBody != null) DestroyOwnBody(w);
            target = rb.Handle;
            if (target == null || target.Removed)
            {
                // The rigid body takes this collider in when it makes its body.
                RemoveFixtures();
                return;
            }
        }
        else
        {
            attached = null;
            if (ownBody == null || ownBody.Removed)
            {
                ownBody = w.CreateBody(Transform, OwnBodyType, null, this);
            }
            else if (ownBody.Body.BodyType != OwnBodyType)
            {
                ownBody.Body.BodyType = OwnBodyType;
            }
            ownBody.Body.SleepingAllowed = !isTrigger;
            target = ownBody;
        }

        // Rebuilt on every switch-on: new fixtures meet what already overlaps them in the very next step.
        if (target == host && switchedOn && !shapeDirty && !rebuildWhenUnlocked)
        {
            SetCollides(true);
            return;
        }
        RemoveFixtures();
        var frame = ComputeFrame(target);
        CreateShapes(target.Body, frame);
        host = target;
        if (!target.Colliders.Contains(this)) target.Colliders.Add(this);
        shapeDirty = false;
        rebuildWhenUnlocked = false;
        switchedOn = fixtures.Count > 0;
        target.Rigidbody?.OnFixturesChanged();
    }

    private BodyType OwnBodyType => isTrigger ? BodyType.Kinematic : BodyType.Static;

    private void SetCollides(bool on)
    {
        var mask = on ? Category.All : Category.None;
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].CollidesWith != mask) fixtures[i].CollidesWith = mask;
        }
        switchedOn = on && fixtures.Count > 0;
    }

    private void RemoveFixtures()
    {
        var h = host;
        if (h != null && !h.Removed)
        {
            for (int i = 0; i < fixtures.Count; i++) h.Body.Remove(fixtures[i]);
            h.Colliders.Remove(this);
            h.Rigidbody?.OnFixturesChanged();
        }
        fixtures.Clear();
        host = null;
        switchedOn = false;
    }

    private void DestroyOwnBody(PhysicsWorld w)
    {
        var own = ownBody;
        if (own == null) return;
        if (host == own) RemoveFixtures();
        ownBody = null;
        w.RemoveBody(own);
    }

    private ShapeFrame ComputeFrame(PhysicsBody target)
    {
        var t = Transform;
        var scale = t.LossyScale;
        if (t == target.Transform) return new ShapeFrame(Vector2.Zero, 0f, scale);
        var bt = target.Transform;
        var rel = Transform.Rotate(t.Position - bt.Position, -bt.Rotation);
        return new ShapeFrame(rel, t.Rotation - bt.Rotation, scale);
    }
}

/// <summary>Where a collider's local space sits in its body's space.</summary>
internal readonly struct ShapeFrame(Vector2 position, float rotationDegrees, Vector2 scale)
{
    public readonly Vector2 Position = position;
    public readonly float RotationDegrees = rotationDegrees;
    public readonly Vector2 Scale = scale;

    /// <summary>A point of the collider's local space (before scale) in body space.</summary>
    public AVec Map(Vector2 local) => MapScaled(local * Scale);

    /// <summary>A point already scaled, in body space.</summary>
    public AVec MapScaled(Vector2 scaled) => PhysicsWorld.ToAether(Position + Transform.Rotate(scaled, RotationDegrees));

    public float RadiusScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
}
