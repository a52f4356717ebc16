using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Platform.Physics;

/// <summary>
/// One engine body and what ties it to the scene: the rigid body that owns it, or the single
/// collider it was made for when that collider has no rigid body up its parent chain.
/// </summary>
internal sealed class PhysicsBody
{
    internal PhysicsBody(PhysicsWorld world, Body body, Transform transform, Rigidbody2D? rigidbody, Collider2D? ownerCollider, int id)
    {
        World = world;
        Body = body;
        Transform = transform;
        Rigidbody = rigidbody;
        OwnerCollider = ownerCollider;
        Id = id;
        body.Tag = this;
    }

    internal readonly PhysicsWorld World;
    internal readonly Body Body;
    internal readonly Transform Transform;
    internal readonly Rigidbody2D? Rigidbody;
    internal readonly Collider2D? OwnerCollider;
    internal readonly int Id;

    /// <summary>Colliders whose fixtures live on this body.</summary>
    internal readonly List<Collider2D> Colliders = new();

    /// <summary>Place in the world's body list, -1 once removed.</summary>
    internal int Index = -1;

    /// <summary>Transform version last pushed to or taken from the body; a different one means game code moved it.</summary>
    internal int SyncedVersion = int.MinValue;

    /// <summary>Transform scale the fixtures were built with.</summary>
    internal Vector2 BuiltScale = Vector2.One;

    internal Vector2 PreviousPosition;
    internal float PreviousRotation;
    internal Vector2 CurrentPosition;
    internal float CurrentRotation;

    internal bool AwakeBeforeStep;
    internal long StayStamp;

    internal bool Removed => Index < 0;

    // Awake first: most bodies of a resting pile answer no there.
    internal bool IsActiveMover => Body.Awake && Body.Enabled && Body.BodyType != BodyType.Static;

    internal bool HasTrigger()
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].IsTrigger) return true;
        }
        return false;
    }

    internal void SetPose(Vector2 position, float rotationDegrees, bool resetPrevious)
    {
        CurrentPosition = position;
        CurrentRotation = rotationDegrees;
        if (resetPrevious)
        {
            PreviousPosition = position;
            PreviousRotation = rotationDegrees;
        }
    }
}
