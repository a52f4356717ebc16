using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

/// <summary>
/// The 2D physics of one runtime: an engine world stepped with the clock's fixed step, with
/// continuous collision and sleeping on, per-body gravity scale, contact and trigger reports, and
/// circle, point and ray queries. One step:
/// <list type="number">
/// <item>reports raised since the last step are delivered (a body deactivated by game code);</item>
/// <item>forces added since the last step are applied; transforms that game code moved are pushed
/// into their bodies (a teleport: no interpolation across it, and the body wakes);</item>
/// <item>the engine steps; its world is locked meanwhile, so anything asked of the physics then is
/// recorded and applied right after;</item>
/// <item>moving bodies write their pose back to their transforms;</item>
/// <item>contact-begin, contact-end and trigger reports are delivered, then contact-stay reports.</item>
/// </list>
/// Listeners run inside this step but outside the engine's lock: whatever they change (colliders,
/// gravity scales, activation, new bodies, transforms) takes effect at once.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<IPhysicsSync> deferred = new();
    private readonly List<Rigidbody2D> forced = new();
    private readonly Dictionary<long, PairState> pairs = new();
    private readonly Dictionary<long, int> triggerPairs = new();
    private readonly List<PendingReport> reports = new();
    private readonly List<Contact2D> stays = new();
    internal readonly List<Collider2D> ScratchColliders = new();

    private readonly QueryReportFixtureDelegate overlapQuery;
    private readonly QueryReportFixtureDelegate pointQuery;
    private readonly RayCastReportFixtureDelegate rayQuery;
    private readonly CircleShape queryCircle = new(1f, 0f);

    private int nextBodyId;
    private int nextColliderId;
    private long stepIndex;
    private long stayStamp;
    private long queryStamp;
    private bool inStep;
    private bool delivering;

    private List<Collider2D>? queryResults;
    private bool queryTriggers;
    private AXf queryXf;
    private AVec queryPoint;
    private Collider2D? pointResult;
    private Collider2D? rayCollider;
    private AVec rayPoint;
    private AVec rayNormal;
    private float rayFraction;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
        nkast.Aether.Physics2D.Settings.AllowSleep = true;
        world = new World(ToAether(DefaultGravity));
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        overlapQuery = OnOverlapFixture;
        pointQuery = OnPointFixture;
        rayQuery = OnRayFixture;
    }

    /// <summary>The runtime's physics world, made and registered as a fixed-step system on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var existing = runtime.GetFacility<PhysicsWorld>();
        if (existing != null) return existing;
        var created = new PhysicsWorld(runtime);
        runtime.SetFacility(created);
        runtime.AddFixedStepSystem(created);
        return created;
    }

    /// <summary>
    /// A new world for the runtime from now on, when the one it has holds no body: the engine's own
    /// lists and trees keep the order of everything that was ever in them, so a scene that must step
    /// exactly as it did before (the same scene again, played the same way) starts from an empty
    /// world rather than one left by the scenes before it. A world that still holds bodies stays.
    /// Answers whether the world was renewed.
    /// </summary>
    public static bool Renew(Runtime runtime)
    {
        var existing = runtime.GetFacility<PhysicsWorld>();
        if (existing == null)
        {
            Of(runtime);
            return true;
        }
        if (existing.bodies.Count > 0 || existing.inStep) return false;
        runtime.RemoveFixedStepSystem(existing);
        var created = new PhysicsWorld(runtime) { Gravity = existing.Gravity, MeasureSteps = existing.MeasureSteps };
        runtime.SetFacility(created);
        runtime.AddFixedStepSystem(created);
        return true;
    }

    /// <summary>World gravity in units/s², before each body's gravity scale.</summary>
    public Vector2 Gravity
    {
        get => ToNumerics(world.Gravity);
        set => world.Gravity = ToAether(value);
    }

    /// <summary>True while <see cref="Step"/> runs, reports included.</summary>
    public bool IsStepping => inStep;

    /// <summary>True while the engine itself steps; changes asked for then are applied after it.</summary>
    public bool IsLocked => world.IsLocked;

    /// <summary>Steps taken so far.</summary>
    public long StepCount => stepIndex;

    /// <summary>Bodies in the world (rigid bodies and the static bodies of lone colliders).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>How far the drawn frame lies between the previous and the last step (for interpolated drawing).</summary>
    public float InterpolationAlpha => runtime.Clock.FixedStepAlpha;

    /// <summary>
    /// Whether each step measures what it costs (<see cref="LastStep"/>). Off by default: the clock
    /// reads and allocation counts cost more than a step of a resting pile.
    /// </summary>
    public bool MeasureSteps { get; set; }

    /// <summary>What the last step cost, in all and inside the engine's own step, while <see cref="MeasureSteps"/> is on.</summary>
    public PhysicsStepStats LastStep { get; private set; }

    internal World Engine => world;
    internal Runtime Runtime => runtime;

    /// <summary>Test seam: runs inside the engine's step, while the world is locked.</summary>
    internal Action? DuringLockedStep
    {
        get => duringLockedStep;
        set
        {
            duringLockedStep = value;
            if (value != null && !seamAdded)
            {
                seamAdded = true;
                world.Add(new LockedStepSeam(this));
            }
        }
    }

    private Action? duringLockedStep;
    private bool seamAdded;

    public void Step(float deltaTime)
    {
        if (inStep) throw new InvalidOperationException("The physics world is already stepping.");
        inStep = true;
        try
        {
            if (MeasureSteps)
            {
                long t0 = Stopwatch.GetTimestamp();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                BeforeEngine();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                long t1 = Stopwatch.GetTimestamp();
                world.Step(deltaTime);
                long t2 = Stopwatch.GetTimestamp();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                AfterEngine();
                long b3 = GC.GetAllocatedBytesForCurrentThread();
                long t3 = Stopwatch.GetTimestamp();
                LastStep = new PhysicsStepStats(t3 - t0, t2 - t1, b3 - b0, b2 - b1);
            }
            else
            {
                BeforeEngine();
                world.Step(deltaTime);
                AfterEngine();
            }
        }
        finally
        {
            inStep = false;
        }
    }

    private void BeforeEngine()
    {
        stepIndex++;
        DeliverReports();
        ApplyForces();
        PrepareBodies();
    }

    private void AfterEngine()
    {
        ApplyDeferred();
        bool movers = WriteBackPoses();
        // Stays are reported from moving bodies: with none, and no listener heard since that could
        // have woken one, there is nothing to look for.
        if (reports.Count > 0)
        {
            DeliverReports();
            movers = true;
        }
        if (movers) CollectStays();
        DeliverStays();
        DeliverReports();
    }

    /// <summary>
    /// Adds every switched-on collider overlapping the circle to <paramref name="results"/> (each once,
    /// whatever its number of parts) and answers how many were added. Triggers count unless excluded.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius));
        int before = results.Count;
        queryCircle.Radius = radius;
        queryXf = new AXf(ToAether(center), 0f);
        queryResults = results;
        queryTriggers = includeTriggers;
        queryStamp++;
        var aabb = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        try
        {
            world.QueryAABB(overlapQuery, ref aabb);
        }
        finally
        {
            queryResults = null;
        }
        return results.Count - before;
    }

    /// <summary>
    /// The first switched-on collider that contains the point, or null. Triggers do not count: a
    /// point hit picks something solid (a tap on a body), never a zone.
    /// </summary>
    public Collider2D? PointHit(Vector2 point)
    {
        queryPoint = ToAether(point);
        pointResult = null;
        const float d = 0.0005f;
        var aabb = new AABB(new AVec(point.X - d, point.Y - d), new AVec(point.X + d, point.Y + d));
        world.QueryAABB(pointQuery, ref aabb);
        var hit = pointResult;
        pointResult = null;
        return hit;
    }

    /// <summary>The nearest switched-on collider along the ray within <paramref name="distance"/>.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(distance > 0f) || !(len > 0f)) return false;
        var end = origin + direction / len * distance;
        rayCollider = null;
        rayFraction = 1f;
        queryTriggers = includeTriggers;
        world.RayCast(rayQuery, ToAether(origin), ToAether(end));
        if (rayCollider == null) return false;
        hit = new RaycastHit2D(rayCollider, ToNumerics(rayPoint), ToNumerics(rayNormal), rayFraction * distance, rayFraction);
        rayCollider = null;
        return true;
    }

    internal int NextColliderId() => ++nextColliderId;

    internal PhysicsBody CreateBody(Transform transform, BodyType type, Rigidbody2D? rigidbody, Collider2D? ownerCollider)
    {
        var pos = transform.Position;
        float rot = transform.Rotation;
        var body = world.CreateBody(ToAether(pos), rot * DegToRad, type);
        var handle = new PhysicsBody(this, body, transform, rigidbody, ownerCollider, ++nextBodyId)
        {
            SyncedVersion = transform.Version,
            BuiltScale = transform.LossyScale,
            Index = bodies.Count,
        };
        handle.SetPose(pos, rot, resetPrevious: true);
        bodies.Add(handle);
        return handle;
    }

    /// <summary>Removes a body; its touching contacts end (and are reported).</summary>
    internal void RemoveBody(PhysicsBody handle)
    {
        if (handle.Removed) return;
        world.Remove(handle.Body);
        int i = handle.Index;
        var last = bodies[^1];
        bodies[i] = last;
        last.Index = i;
        bodies.RemoveAt(bodies.Count - 1);
        handle.Index = -1;
    }

    /// <summary>Asks for <paramref name="item"/> to be brought in line with the engine once the world is unlocked.</summary>
    internal void Defer(IPhysicsSync item)
    {
        if (item.SyncQueued) return;
        item.SyncQueued = true;
        deferred.Add(item);
    }

    internal void QueueForce(Rigidbody2D body) => forced.Add(body);

    /// <summary>Pushes a transform that game code moved into its body (outside the lock only).</summary>
    internal void TeleportToTransform(PhysicsBody handle)
    {
        var t = handle.Transform;
        handle.SyncedVersion = t.Version;
        var scale = t.LossyScale;
        if (scale != handle.BuiltScale)
        {
            handle.BuiltScale = scale;
            RebuildColliders(handle);
        }
        var pos = t.Position;
        float rot = t.Rotation;
        var body = handle.Body;
        body.SetTransform(ToAether(pos), rot * DegToRad);
        if (body.Enabled && body.BodyType == BodyType.Dynamic) body.Awake = true;
        handle.SetPose(pos, rot, resetPrevious: true);
    }

    private void RebuildColliders(PhysicsBody handle)
    {
        var list = ScratchColliders;
        int start = list.Count;
        list.AddRange(handle.Colliders);
        for (int i = start; i < list.Count; i++) list[i].MarkShapeDirty();
        for (int i = start; i < list.Count; i++) list[i].ApplyShapeNow();
        list.RemoveRange(start, list.Count - start);
    }

    private void ApplyForces()
    {
        for (int i = 0; i < forced.Count; i++) forced[i].ApplyPendingForce();
        forced.Clear();
    }

    // One walk of the bodies before the engine steps: transforms moved by game code are pushed in,
    // the pose is kept for interpolation, and gravity is added for the bodies whose scale is not 1
    // (the engine's own gravity is switched off for them). Sleeping bodies get no force: it would
    // wake them, and a resting pile would never sleep.
    private void PrepareBodies()
    {
        var g = world.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = bodies[i];
            if (h.Transform.Version != h.SyncedVersion) TeleportToTransform(h);
            h.PreviousPosition = h.CurrentPosition;
            h.PreviousRotation = h.CurrentRotation;
            var body = h.Body;
            bool awake = body.Awake && body.Enabled;
            h.AwakeBeforeStep = awake;
            if (!awake) continue;
            var rb = h.Rigidbody;
            if (rb == null) continue;
            float scale = rb.GravityScale;
            if (scale == 1f || scale == 0f || body.BodyType != BodyType.Dynamic) continue;
            body.ApplyForce(g * (body.Mass * scale));
        }
    }

    private void ApplyDeferred()
    {
        for (int i = 0; i < deferred.Count; i++)
        {
            var item = deferred[i];
            item.SyncQueued = false;
            item.ApplySync();
        }
        deferred.Clear();
    }

    // Answers whether a body may be moving now (awake, switched on and not static).
    private bool WriteBackPoses()
    {
        bool movers = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = bodies[i];
            var body = h.Body;
            if (!h.AwakeBeforeStep && !body.Awake) continue;
            if (h.Rigidbody == null || !body.Enabled || body.BodyType == BodyType.Static)
            {
                movers |= h.IsActiveMover;
                continue;
            }
            var t = h.Transform;
            if (t.Version != h.SyncedVersion)
            {
                // Moved by code while the engine stepped: that move wins.
                TeleportToTransform(h);
                movers |= h.IsActiveMover;
                continue;
            }
            var pos = ToNumerics(body.Position);
            float rot = body.Rotation * RadToDeg;
            h.SetPose(pos, rot, resetPrevious: false);
            t.Position = pos;
            t.Rotation = rot;
            h.SyncedVersion = t.Version;
            movers |= h.IsActiveMover;
        }
        return movers;
    }

    // ---- contact bookkeeping (runs inside the engine's step) ----

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return true;
        if (fa.IsSensor || fb.IsSensor)
        {
            ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, Key(ca.Id, cb.Id), out _);
            n++;
            if (n == 1) reports.Add(new PendingReport(ReportKind.TriggerEnter, new Contact2D(ca, cb, default, 0, default, default, default)));
            return true;
        }
        if (fa.Body.Tag is not PhysicsBody pa || fb.Body.Tag is not PhysicsBody pb) return true;
        ref PairState state = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, Key(pa.Id, pb.Id), out _);
        state.Count++;
        if (state.Count == 1)
        {
            state.BeginStep = stepIndex;
            reports.Add(new PendingReport(ReportKind.Begin, MakeContact(contact, ca, cb)));
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return;
        if (fa.IsSensor || fb.IsSensor)
        {
            long tk = Key(ca.Id, cb.Id);
            ref int n = ref CollectionsMarshal.GetValueRefOrNullRef(triggerPairs, tk);
            if (Unsafe.IsNullRef(ref n)) return;
            if (--n > 0) return;
            triggerPairs.Remove(tk);
            reports.Add(new PendingReport(ReportKind.TriggerExit, new Contact2D(ca, cb, default, 0, default, default, default)));
            return;
        }
        if (fa.Body.Tag is not PhysicsBody pa || fb.Body.Tag is not PhysicsBody pb) return;
        long key = Key(pa.Id, pb.Id);
        ref PairState state = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (Unsafe.IsNullRef(ref state)) return;
        if (--state.Count > 0) return;
        pairs.Remove(key);
        reports.Add(new PendingReport(ReportKind.End, MakeContact(contact, ca, cb)));
    }

    private static Contact2D MakeContact(Contact contact, Collider2D ca, Collider2D cb)
    {
        contact.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
        int count = contact.Manifold.PointCount;
        var p0 = count > 0 ? points[0] : default;
        var p1 = count > 1 ? points[1] : default;
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        AVec rel = count > 0
            ? bodyB.GetLinearVelocityFromWorldPoint(ref p0) - bodyA.GetLinearVelocityFromWorldPoint(ref p0)
            : bodyB.LinearVelocity - bodyA.LinearVelocity;
        return new Contact2D(ca, cb, ToNumerics(normal), count, ToNumerics(p0), ToNumerics(p1), ToNumerics(rel));
    }

    private void CollectStays()
    {
        stays.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = bodies[i];
            // A pair is reported from a body that moves: a pile at rest costs one check a body.
            if (!h.IsActiveMover) continue;
            long stamp = ++stayStamp;
            for (var edge = h.Body.ContactList; edge != null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (!contact.IsTouching || !contact.Enabled) continue;
                var fa = contact.FixtureA;
                var fb = contact.FixtureB;
                if (fa.IsSensor || fb.IsSensor) continue;
                if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
                if (!ca.IsSwitchedOn || !cb.IsSwitchedOn) continue;
                if (edge.Other.Tag is not PhysicsBody other) continue;
                // Each pair sits in both bodies' lists: when both move, the lower id reports it, once.
                if ((other.Id < h.Id && other.IsActiveMover) || other.StayStamp == stamp) continue;
                if (!pairs.TryGetValue(Key(h.Id, other.Id), out var state) || state.BeginStep == stepIndex) continue;
                other.StayStamp = stamp;
                stays.Add(MakeContact(contact, ca, cb));
            }
        }
    }

    private void DeliverStays()
    {
        for (int i = 0; i < stays.Count; i++)
        {
            var c = stays[i];
            if (!c.Collider.IsSwitchedOn || !c.OtherCollider.IsSwitchedOn) continue;
            Send(ReportKind.Stay, c);
            Send(ReportKind.Stay, c.Flipped());
        }
        stays.Clear();
    }

    private void DeliverReports()
    {
        if (delivering) return;
        delivering = true;
        try
        {
            // Listeners may raise more reports (deactivating a body ends its contacts): they join this pass.
            for (int i = 0; i < reports.Count; i++)
            {
                var r = reports[i];
                Send(r.Kind, r.Contact);
                Send(r.Kind, r.Contact.Flipped());
            }
        }
        finally
        {
            reports.Clear();
            delivering = false;
        }
    }

    private void Send(ReportKind kind, in Contact2D contact)
    {
        var col = contact.Collider;
        var obj = col.SceneObjectOrNull;
        if (obj == null) return;
        SendTo(obj, kind, contact);
        var rb = col.AttachedRigidbody;
        var rbObj = rb?.SceneObjectOrNull;
        if (rbObj != null && rbObj != obj) SendTo(rbObj, kind, contact);
    }

    private void SendTo(SceneObject obj, ReportKind kind, in Contact2D contact)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ReportKind.Begin:
                        if (c is IContactBeginListener b) b.OnContactBegin(contact);
                        break;
                    case ReportKind.Stay:
                        if (c is IContactStayListener s) s.OnContactStay(contact);
                        break;
                    case ReportKind.End:
                        if (c is IContactEndListener e) e.OnContactEnd(contact);
                        break;
                    case ReportKind.TriggerEnter:
                        if (c is ITriggerListener te) te.OnTriggerEnter(contact.OtherCollider);
                        break;
                    case ReportKind.TriggerExit:
                        if (c is ITriggerListener tx) tx.OnTriggerExit(contact.OtherCollider);
                        break;
                }
            }
            catch (HookException)
            {
                throw;
            }
            catch (Exception e)
            {
                runtime.ReportHookError(e, c, KindName(kind));
            }
        }
    }

    private static string KindName(ReportKind kind) => kind switch
    {
        ReportKind.Begin => "contact begin",
        ReportKind.Stay => "contact stay",
        ReportKind.End => "contact end",
        ReportKind.TriggerEnter => "trigger enter",
        _ => "trigger exit",
    };

    // ---- queries ----

    private bool OnOverlapFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D col || !col.IsSwitchedOn) return true;
        if (fixture.IsSensor && !queryTriggers) return true;
        if (col.QueryStamp == queryStamp) return true;
        fixture.Body.GetTransform(out AXf xf);
        var shape = fixture.Shape;
        int children = shape.ChildCount;
        for (int child = 0; child < children; child++)
        {
            if (Collision.TestOverlap(queryCircle, 0, shape, child, ref queryXf, ref xf))
            {
                col.QueryStamp = queryStamp;
                queryResults!.Add(col);
                break;
            }
        }
        return true;
    }

    private bool OnPointFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D col || !col.IsSwitchedOn || fixture.IsSensor) return true;
        if (!fixture.TestPoint(ref queryPoint)) return true;
        pointResult = col;
        return false;
    }

    private float OnRayFixture(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider2D col || !col.IsSwitchedOn) return -1f;
        if (fixture.IsSensor && !queryTriggers) return -1f;
        if (fraction < rayFraction || rayCollider == null)
        {
            rayCollider = col;
            rayPoint = point;
            rayNormal = normal;
            rayFraction = fraction;
        }
        return fraction;
    }

    // ---- conversions ----

    internal const float DegToRad = MathF.PI / 180f;
    internal const float RadToDeg = 180f / MathF.PI;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private struct PairState
    {
        public int Count;
        public long BeginStep;
    }

    private enum ReportKind : byte { Begin, Stay, End, TriggerEnter, TriggerExit }

    private readonly struct PendingReport(ReportKind kind, Contact2D contact)
    {
        public readonly ReportKind Kind = kind;
        public readonly Contact2D Contact = contact;
    }

    // Only tests add it: a world stepping with no controller costs less, like the bare engine's.
    private sealed class LockedStepSeam(PhysicsWorld owner) : Controller
    {
        public override void Update(float dt) => owner.duringLockedStep?.Invoke();
    }
}

/// <summary>Something whose engine state is brought in line with its own once the world is unlocked.</summary>
internal interface IPhysicsSync
{
    bool SyncQueued { get; set; }
    void ApplySync();
}
