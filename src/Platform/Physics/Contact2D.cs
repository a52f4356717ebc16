using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// One touching pair of bodies, seen from one side. Copied out of the engine's pooled contact,
/// so it stays valid after the report returns.
/// </summary>
public readonly struct Contact2D
{
    private readonly Vector2 point0;
    private readonly Vector2 point1;

    internal Contact2D(Collider2D collider, Collider2D otherCollider, Vector2 normal, int pointCount,
        Vector2 point0, Vector2 point1, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Normal = normal;
        PointCount = pointCount;
        this.point0 = point0;
        this.point1 = point1;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the body that hears the report.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider it touches.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>The object of the other body: its rigid body's object, or the collider's own when it has none.</summary>
    public SceneObject OtherObject => OtherCollider.AttachedRigidbody?.SceneObject ?? OtherCollider.SceneObject;

    /// <summary>Unit normal pointing from this body towards the other one.</summary>
    public Vector2 Normal { get; }

    /// <summary>Contact points in world units (0 to 2; an ended contact may have none).</summary>
    public int PointCount { get; }

    /// <summary>The first contact point (the zero vector when there is none).</summary>
    public Vector2 Point => point0;

    /// <summary>Velocity of the other body relative to this one at the first contact point.</summary>
    public Vector2 RelativeVelocity { get; }

    public Vector2 GetPoint(int index) => index switch
    {
        0 when PointCount > 0 => point0,
        1 when PointCount > 1 => point1,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>The same contact seen from the other body.</summary>
    public Contact2D Flipped() => new(OtherCollider, Collider, -Normal, PointCount, point0, point1, -RelativeVelocity);
}

// Reports go to every live component implementing the interface on the collider's object, and on
// its rigid body's object when that is another one. They are delivered during PhysicsWorld.Step,
// right after the engine's own step, with the world unlocked: handlers may switch colliders, change
// gravity scales, activate and deactivate objects and create bodies, and those changes apply at once.

/// <summary>Hears that its body starts touching another body (once per pair of bodies).</summary>
public interface IContactBeginListener
{
    void OnContactBegin(Contact2D contact);
}

/// <summary>Hears every physics step while its body touches another, except while both sleep.</summary>
public interface IContactStayListener
{
    void OnContactStay(Contact2D contact);
}

/// <summary>Hears that its body stopped touching another (or that one of them left the world).</summary>
public interface IContactEndListener
{
    void OnContactEnd(Contact2D contact);
}

/// <summary>Hears colliders entering and leaving a trigger, on the trigger's side and on the other side.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider2D other);
    void OnTriggerExit(Collider2D other);
}
