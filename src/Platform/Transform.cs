/*
 * Stores local values only, so reading a world value walks up the ancestors, and writing one
 * converts it into the parent's space first. TransformPoint and InverseTransformPoint are the two
 * directions of that conversion, and Position and SetParent rest on them. Parent and the children
 * lists describe the same tree from both ends, so SetParent and SetParentForDestroy update both.
 * The local setters and SetParent finish with Touch, which raises Version through the whole branch
 * below.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation (degrees about the screen normal, counter-clockwise) and scale in 2D, with a
/// parent and children. World values are composed from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;

    /// <summary>Grows on every change to this transform or one of its parents; bodies use it to notice moves.</summary>
    public int Version { get; private set; }

    public Vector2 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Touch(); }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector2 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>
    /// Multiplies axis by axis and leaves rotation out: under a parent scaled (2, 1), an unscaled
    /// child turned by 90 degrees still reports (2, 1), though TransformPoint stretches it along
    /// its own y.
    /// </summary>
    public Vector2 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * localScale;
        var rotated = Rotate(scaled, localRotation);
        var p = rotated + localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        // Undoes TransformPoint in reverse order: the ancestors first, then this offset, rotation
        // and scale.
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p -= localPosition;
        p = Rotate(p, -localRotation);
        // An axis scaled to 0 has no inverse, so it yields 0 instead of infinity or NaN.
        return new Vector2(localScale.X == 0 ? 0 : p.X / localScale.X, localScale.Y == 0 ? 0 : p.Y / localScale.Y);
    }

    /// <summary>Re-parents this transform; by default it keeps its world position and rotation.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        }
        // Read before the links change, because these getters go through Parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            // Writes the fields, not the properties, so that the single Touch at the end raises
            // Version once.
            localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            localRotation = parent == null ? worldRot : worldRot - parent.Rotation;
            var ps = parent?.LossyScale ?? Vector2.One;
            // World scale 2 under a parent scaled 4 becomes local 0.5; where the parent's axis is
            // 0, the world scale is kept as the local one.
            localScale = new Vector2(ps.X == 0 ? worldScale.X : worldScale.X / ps.X, ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y);
        }
        SceneObject.OnParentChanged();
        Touch();
    }

    /// <summary>
    /// Detaches without Touch or OnParentChanged; its own children stay attached to it.
    /// </summary>
    internal void SetParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Searches direct children only, in list order; the first match wins.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private void Touch()
    {
        Version++;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }
}
