using System.Numerics;

namespace Platform.UI;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The rectangle of an interface object, laid out in its parent's rectangle. The anchors are
/// fractions of the parent's rectangle; with both anchors equal the size is <see cref="SizeDelta"/>,
/// with them apart the rectangle stretches between them and <see cref="SizeDelta"/> is added to
/// the stretch. The pivot (fractions of this rectangle) sits at <see cref="AnchoredPosition"/>
/// from the anchors' reference point, and is the point scale and rotation turn about.
/// <para>
/// The layout writes the pivot's place into the transform's local position; a move of the
/// transform by anything else (a tween, a clip) is taken back into <see cref="AnchoredPosition"/>,
/// so both ways of moving an object agree.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private Vector2 size = new(100f, 100f);
    private Vector2 lastLocal;
    private bool synced;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; Relayout(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; Relayout(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; Relayout(); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { sizeDelta = value; Relayout(); }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            AdoptTransformMove();
            return anchoredPosition;
        }
        set
        {
            AdoptTransformMove();
            anchoredPosition = value;
            Relayout();
        }
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (AnchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Relayout();
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (AnchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Relayout();
        }
    }

    /// <summary>Width and height in local (canvas) units.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return size;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            EnsureLayout();
            return LocalRectUnchecked;
        }
    }

    internal Rect LocalRectUnchecked => new(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);

    /// <summary>The rectangle on screen (pixels, origin bottom left): the bounds of its four corners.</summary>
    public Rect Rect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return UiMath.Bounds(c);
        }
    }

    /// <summary>The parent's rectangle, when the parent is an interface object.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Fills four screen corners: bottom left, top left, top right, bottom right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        EnsureLayout();
        var r = LocalRectUnchecked;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector2(r.X, r.Y));
        corners[1] = t.TransformPoint(new Vector2(r.X, r.YMax));
        corners[2] = t.TransformPoint(new Vector2(r.XMax, r.YMax));
        corners[3] = t.TransformPoint(new Vector2(r.XMax, r.Y));
    }

    /// <summary>Whether a screen point falls inside the (possibly turned or scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        EnsureLayout();
        return LocalRectUnchecked.Contains(Transform.InverseTransformPoint(screen));
    }

    /// <summary>Sets the width or height, keeping the anchors (the size delta takes up the difference).</summary>
    public void SetSize(Axis axis, float value)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var sd = sizeDelta;
        if (axis == Axis.Horizontal) sd.X = value - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = value - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    public void SetWidth(float width) => SetSize(Axis.Horizontal, width);
    public void SetHeight(float height) => SetSize(Axis.Vertical, height);

    /// <summary>Sets all five layout values at once.</summary>
    public void Apply(in UiRect rect)
    {
        AdoptTransformMove();
        anchorMin = rect.AnchorMin;
        anchorMax = rect.AnchorMax;
        pivot = rect.Pivot;
        sizeDelta = rect.SizeDelta;
        anchoredPosition = rect.AnchoredPosition;
        Relayout();
    }

    /// <summary>Lays this rectangle out in its parent's, the parents first.</summary>
    public void EnsureLayout()
    {
        if (SceneObjectOrNull == null) return;
        var parent = ParentRect;
        parent?.EnsureLayout();
        Layout(parent);
    }

    /// <summary>Lays this rectangle out in <paramref name="parent"/>'s, which must be laid out already.</summary>
    internal void Layout(RectTransform? parent)
    {
        AdoptTransformMove();
        Vector2 parentSize, parentPivot;
        if (parent != null)
        {
            parentSize = parent.size;
            parentPivot = parent.pivot;
        }
        else
        {
            // A root: a canvas sizes itself to the screen; anything else lays out around its origin.
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas != null) canvas.FitToScreen(this);
            parentSize = Vector2.Zero;
            parentPivot = Vector2.Zero;
        }
        var parentMin = -parentSize * parentPivot;
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        size = aMax - aMin + sizeDelta;
        var desired = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var t = Transform;
        if (t.LocalPosition != desired) t.LocalPosition = desired;
        lastLocal = desired;
        synced = true;
    }

    /// <summary>The canvas places its own root; that goes around the adopt-a-move logic.</summary>
    internal void SetRootPlacement(Vector2 position, Vector2 rootSize)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = rootSize;
        anchoredPosition = position;
        synced = false;
    }

    private void AdoptTransformMove()
    {
        if (!synced || SceneObjectOrNull == null) return;
        var lp = Transform.LocalPosition;
        if (lp == lastLocal) return;
        anchoredPosition += lp - lastLocal;
        lastLocal = lp;
    }

    private void Relayout()
    {
        if (SceneObjectOrNull != null) EnsureLayout();
    }
}
