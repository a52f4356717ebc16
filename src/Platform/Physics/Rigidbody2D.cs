using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}

/// <summary>
/// A rigid body on its object. Its colliders are the collider components on the object and on its
/// children (down to the next rigid body). The body exists while the component is enabled on an
/// active object and <see cref="Simulated"/>; deactivating the object (returning it to a pool)
/// takes the body out of the simulation, ends its contacts and forgets its velocity; activating it
/// again brings it back at its transform's pose, at rest unless a velocity was set meanwhile.
/// Every property may be read and set at any time, contact reports included.
/// </summary>
public sealed class Rigidbody2D : Component, IPhysicsSync
{
    /// <summary>
    /// Angular damping of a new body, per second. Circles on a floor roll without slowing (the
    /// engine has no rolling resistance), so a pile never settles without some. At 2 a ball rolling
    /// on a flat floor loses half its speed in about a second and sleeps within ten from a brisk
    /// 4 units/s; a mixed pile of forty sleeps in four to six seconds. It acts on spin only, so
    /// falling is not slowed.
    /// </summary>
    public const float DefaultAngularDamping = 2f;

    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float gravityScale = 1f;
    private float linearDamping;
    private float angularDamping = DefaultAngularDamping;
    private bool freezeRotation;
    private bool simulated = true;
    private bool isBullet;
    private bool sleepingAllowed = true;
    private float? massOverride;
    private Vector2 storedVelocity;
    private float storedAngularVelocity;
    private Vector2 pendingForce;
    private bool forceQueued;
    private PhysicsWorld? world;

    internal PhysicsBody? Handle;

    bool IPhysicsSync.SyncQueued { get; set; }

    /// <summary>The physics world the body lives in (null until the component was first enabled).</summary>
    public PhysicsWorld? World => world;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            PushProperties();
        }
    }

    /// <summary>Multiplies world gravity for this body. Changing it wakes the body.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (gravityScale == value) return;
            gravityScale = value;
            var body = LiveBody;
            if (body == null) return;
            body.IgnoreGravity = value != 1f;
            if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) body.Awake = true;
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get
        {
            var body = LiveBody;
            return body == null ? storedVelocity : PhysicsWorld.ToNumerics(body.LinearVelocity);
        }
        set
        {
            storedVelocity = value;
            var body = LiveBody;
            if (body != null) body.LinearVelocity = PhysicsWorld.ToAether(value);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get
        {
            var body = LiveBody;
            return body == null ? storedAngularVelocity : body.AngularVelocity * PhysicsWorld.RadToDeg;
        }
        set
        {
            storedAngularVelocity = value;
            var body = LiveBody;
            if (body != null) body.AngularVelocity = value * PhysicsWorld.DegToRad;
        }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value;
            if (Handle != null) Handle.Body.LinearDamping = value;
        }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = value;
            if (Handle != null) Handle.Body.AngularDamping = value;
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            PushProperties();
        }
    }

    /// <summary>False takes the body out of the simulation while its object stays active.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value) return;
            simulated = value;
            Sync();
        }
    }

    /// <summary>Continuous collision against other moving bodies too (always on against static ones).</summary>
    public bool IsBullet
    {
        get => isBullet;
        set
        {
            isBullet = value;
            if (Handle != null) Handle.Body.IsBullet = value;
        }
    }

    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set
        {
            sleepingAllowed = value;
            PushProperties();
        }
    }

    /// <summary>
    /// Mass in engine units. By default it follows the colliders' densities and areas; setting it
    /// fixes it (rotational inertia scaled alike) until <see cref="UseAutoMass"/> is set again.
    /// </summary>
    public float Mass
    {
        get => Handle != null ? Handle.Body.Mass : massOverride ?? 0f;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            massOverride = value;
            PushProperties();
        }
    }

    public bool UseAutoMass
    {
        get => massOverride == null;
        set
        {
            if (value == (massOverride == null)) return;
            if (!value)
            {
                massOverride = Mass > 0f ? Mass : 1f;
            }
            else
            {
                massOverride = null;
                resetMass = true;
            }
            PushProperties();
        }
    }

    private bool resetMass;

    public bool IsAwake => LiveBody?.Awake ?? false;

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulating => LiveBody != null;

    /// <summary>Pose after the last step, as written to the transform (the transform's while out of the simulation).</summary>
    public Vector2 Position => LiveBody != null ? Handle!.CurrentPosition : Transform.Position;

    public float Rotation => LiveBody != null ? Handle!.CurrentRotation : Transform.Rotation;

    /// <summary>Pose after the step before the last one (equal to the current one after a teleport).</summary>
    public Vector2 PreviousPosition => LiveBody != null ? Handle!.PreviousPosition : Transform.Position;

    public float PreviousRotation => LiveBody != null ? Handle!.PreviousRotation : Transform.Rotation;

    /// <summary>
    /// Position between the last two steps, for drawing; <paramref name="alpha"/> is usually
    /// <see cref="PhysicsWorld.InterpolationAlpha"/>. Drawn this way a body lags up to one step behind.
    /// </summary>
    public Vector2 InterpolatedPosition(float alpha) => LiveBody == null
        ? Transform.Position
        : Vector2.Lerp(Handle!.PreviousPosition, Handle.CurrentPosition, Math.Clamp(alpha, 0f, 1f));

    public float InterpolatedRotation(float alpha) => LiveBody == null
        ? Transform.Rotation
        : Handle!.PreviousRotation + (Handle.CurrentRotation - Handle.PreviousRotation) * Math.Clamp(alpha, 0f, 1f);

    /// <summary>
    /// Moves a pose of <paramref name="transform"/> (its world <paramref name="position"/> and
    /// <paramref name="rotation"/>) to where it is drawn: a transform on or under a simulated body
    /// goes with the body's pose between its last two steps at <paramref name="alpha"/>, as one rigid
    /// piece. The nearest rigid body up the chain decides; a body out of the simulation, or whose
    /// transform game code moved since the last step, is drawn where its transform is.
    /// </summary>
    internal static void ToDrawnPose(Transform transform, float alpha, ref Vector2 position, ref float rotation)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb == null) continue;
            var h = rb.Handle;
            if (h == null || rb.LiveBody == null || t.Version != h.SyncedVersion) return;
            alpha = Math.Clamp(alpha, 0f, 1f);
            var drawn = Vector2.Lerp(h.PreviousPosition, h.CurrentPosition, alpha);
            float turn = (h.PreviousRotation - h.CurrentRotation) * (1f - alpha);
            position = drawn + Transform.Rotate(position - h.CurrentPosition, turn);
            rotation += turn;
            return;
        }
    }

    public void WakeUp()
    {
        var body = LiveBody;
        if (body != null) body.Awake = true;
    }

    public void Sleep()
    {
        var body = LiveBody;
        if (body != null && sleepingAllowed) body.Awake = false;
    }

    /// <summary>A force (units·mass/s²) that acts through the next physics step, at the centre of mass. Wakes the body.</summary>
    public void AddForce(Vector2 force)
    {
        if (!IsActiveAndEnabled || !simulated || world == null) return;
        pendingForce += force;
        if (forceQueued) return;
        forceQueued = true;
        world.QueueForce(this);
    }

    /// <summary>An impulse that changes the velocity at once (by impulse / mass). Ignored while the body is out of the simulation.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        var body = LiveBody;
        if (body == null || body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        body.ApplyLinearImpulse(PhysicsWorld.ToAether(impulse));
    }

    /// <summary>Fills <paramref name="results"/> with the colliders attached to this body.</summary>
    public void GetAttachedColliders(List<Collider2D> results)
    {
        if (Handle != null)
        {
            results.AddRange(Handle.Colliders);
        }
    }

    protected override void OnEnable()
    {
        world ??= PhysicsWorld.Of(Runtime);
        Sync();
    }

    protected override void OnDisable()
    {
        storedVelocity = Vector2.Zero;
        storedAngularVelocity = 0f;
        pendingForce = Vector2.Zero;
        Sync();
    }

    protected override void OnDestroy() => Sync();

    private Body? LiveBody
    {
        get
        {
            var h = Handle;
            return h != null && !h.Removed && h.Body.Enabled ? h.Body : null;
        }
    }

    internal void ApplyPendingForce()
    {
        forceQueued = false;
        var force = pendingForce;
        pendingForce = Vector2.Zero;
        var body = LiveBody;
        if (body == null || force == Vector2.Zero || body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        body.ApplyForce(PhysicsWorld.ToAether(force));
    }

    private void Sync()
    {
        if (world == null) return;
        if (world.IsLocked)
        {
            world.Defer(this);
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
            DestroyBody(w);
            return;
        }
        bool want = IsActiveAndEnabled && simulated;
        if (Handle == null)
        {
            if (!want) return;
            Handle = w.CreateBody(Transform, ToEngine(bodyType), this, null);
            var body = Handle.Body;
            body.LinearVelocity = PhysicsWorld.ToAether(storedVelocity);
            body.AngularVelocity = storedAngularVelocity * PhysicsWorld.DegToRad;
            ApplyProperties();
            AdoptColliders(w);
            return;
        }
        var b = Handle.Body;
        ApplyProperties();
        if (want && !b.Enabled)
        {
            w.TeleportToTransform(Handle);
            b.Enabled = true;
            b.LinearVelocity = PhysicsWorld.ToAether(storedVelocity);
            b.AngularVelocity = storedAngularVelocity * PhysicsWorld.DegToRad;
            b.Awake = true;
        }
        else if (!want && b.Enabled)
        {
            b.Enabled = false;
        }
    }

    private void PushProperties()
    {
        if (Handle == null || world == null) return;
        ApplyProperties();
        if (world.IsLocked) world.Defer(this);
    }

    /// <summary>Copies the settings into the engine body; those the engine refuses while locked wait for the unlock.</summary>
    private void ApplyProperties()
    {
        var h = Handle!;
        var b = h.Body;
        b.LinearDamping = linearDamping;
        b.AngularDamping = angularDamping;
        b.IsBullet = isBullet;
        b.IgnoreGravity = gravityScale != 1f;
        if (b.FixedRotation != freezeRotation) b.FixedRotation = freezeRotation;
        if (world!.IsLocked) return;

        // A static body carrying a trigger is made kinematic and wakeful: a static sensor misses
        // sleeping bodies.
        bool zone = bodyType == RigidbodyType2D.Static && h.HasTrigger();
        var type = zone ? nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic : ToEngine(bodyType);
        if (b.BodyType != type) b.BodyType = type;
        bool sleep = sleepingAllowed && !zone;
        if (b.SleepingAllowed != sleep) b.SleepingAllowed = sleep;
        if (resetMass)
        {
            resetMass = false;
            b.ResetMassData();
        }
        ApplyMass(b);
    }

    private void ApplyMass(Body b)
    {
        if (massOverride is not float m || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        float auto = b.Mass;
        if (auto == m) return;
        float inertia = b.Inertia;
        b.Mass = m;
        if (auto > 0f && inertia > 0f && !freezeRotation) b.Inertia = inertia * (m / auto);
    }

    /// <summary>The colliders on this body were rebuilt: mass and the trigger-zone rule follow them.</summary>
    internal void OnFixturesChanged()
    {
        if (Handle == null || world == null || world.IsLocked) return;
        ApplyProperties();
    }

    private void AdoptColliders(PhysicsWorld w)
    {
        var list = w.ScratchColliders;
        int start = list.Count;
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        for (int i = start; i < list.Count; i++)
        {
            var c = list[i];
            if (c.FindRigidbody() == this) c.Resync();
        }
        list.RemoveRange(start, list.Count - start);
    }

    private void DestroyBody(PhysicsWorld w)
    {
        var h = Handle;
        if (h == null) return;
        Handle = null;
        var list = w.ScratchColliders;
        int start = list.Count;
        list.AddRange(h.Colliders);
        for (int i = start; i < list.Count; i++) list[i].ForgetHost(h);
        w.RemoveBody(h);
        // Colliders that stay find another body (or make their own).
        for (int i = start; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && !c.DestroyRequested) c.Resync();
        }
        list.RemoveRange(start, list.Count - start);
    }

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToEngine(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
