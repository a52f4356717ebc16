/*
 * Gives the physics tests a runtime of their own, an optional box of three thin edges and short
 * ways to add bodies, plus a component that stores what it hears. Time moves only through Frames
 * and FramesUntil, which step the runtime by a fixed 1/60 second, so nothing happens between those
 * calls. ContactRecorder appends each report to a list and then, except for contact ends, runs an
 * optional callback through which a test can act during delivery. Dispose the fixture to release
 * its runtime.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>A runtime with the game's box (floor at -6.4, walls at ±4.5) and helpers to drop things into it.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float FloorY = -6.4f;
    public const float WallX = 4.5f;
    public const float WallTop = 7.4f;
    public const double Frame = 1 / 60.0;

    /// <summary>
    /// Without the box, Floor and both walls stay null. The box has no lid: the walls end at 7.4
    /// and the top is open.
    /// </summary>
    public PhysicsFixture(bool withBox = true)
    {
        Runtime = new Runtime { RethrowHookErrors = true };
        World = PhysicsWorld.Of(Runtime);
        if (withBox)
        {
            Floor = Edge("floor", new Vector2(-WallX, FloorY), new Vector2(WallX, FloorY));
            LeftWall = Edge("left", new Vector2(-WallX, FloorY), new Vector2(-WallX, WallTop));
            RightWall = Edge("right", new Vector2(WallX, FloorY), new Vector2(WallX, WallTop));
        }
    }

    public Runtime Runtime { get; }
    public PhysicsWorld World { get; }
    public EdgeCollider2D? Floor { get; }
    public EdgeCollider2D? LeftWall { get; }
    public EdgeCollider2D? RightWall { get; }

    /// <summary>A new object at <paramref name="position"/> (local to <paramref name="parent"/> when given).</summary>
    public SceneObject Object(string name, Vector2 position, Transform? parent = null)
    {
        var o = new SceneObject(Runtime, name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// The object sits at the origin, so the points are world coordinates as given. Several points
    /// make one connected chain.
    /// </summary>
    public EdgeCollider2D Edge(string name, params Vector2[] points)
    {
        var o = Object(name, Vector2.Zero);
        var e = new EdgeCollider2D { Points = points };
        return o.AddComponent(e);
    }

    /// <summary>
    /// The body is added before its collider and is what the caller gets back; the collider is
    /// reached through the object's GetComponent.
    /// </summary>
    public Rigidbody2D Ball(string name, Vector2 position, float radius = 0.5f, float gravityScale = 1f)
    {
        var o = Object(name, position);
        var rb = o.AddComponent(new Rigidbody2D { GravityScale = gravityScale });
        o.AddComponent(new CircleCollider2D { Radius = radius });
        return rb;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds; answers the frames it took, or -1 past the limit.</summary>
    public int FramesUntil(Func<bool> done, int limit)
    {
        // A step comes before the first check, so a condition that already holds answers 1, never
        // 0. Callers can therefore test for a result above 0 to rule out the -1 of a timeout.
        for (int i = 1; i <= limit; i++)
        {
            Runtime.Step(Frame);
            if (done()) return i;
        }
        return -1;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes down every report it hears.</summary>
internal sealed class ContactRecorder : Component, IContactBeginListener, IContactStayListener, IContactEndListener, ITriggerListener
{
    public readonly List<Contact2D> Begins = new();
    public readonly List<Contact2D> Stays = new();
    public readonly List<Contact2D> Ends = new();
    public readonly List<Collider2D> Enters = new();
    public readonly List<Collider2D> Exits = new();
    public Action<Contact2D>? OnBegin;
    public Action<Contact2D>? OnStay;
    public Action<Collider2D>? OnEnter;
    public Action<Collider2D>? OnExit;

    public void OnContactBegin(Contact2D contact)
    {
        Begins.Add(contact);
        // Stored before the callback runs, so the report is kept even if the callback disables the
        // collider or pools the object.
        OnBegin?.Invoke(contact);
    }

    public void OnContactStay(Contact2D contact)
    {
        Stays.Add(contact);
        OnStay?.Invoke(contact);
    }

    public void OnContactEnd(Contact2D contact) => Ends.Add(contact);

    public void OnTriggerEnter(Collider2D other)
    {
        Enters.Add(other);
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit(Collider2D other)
    {
        Exits.Add(other);
        OnExit?.Invoke(other);
    }

    /// <summary>
    /// Empties the lists but leaves the callbacks in place.
    /// </summary>
    public void Clear()
    {
        Begins.Clear();
        Stays.Clear();
        Ends.Clear();
        Enters.Clear();
        Exits.Clear();
    }
}
