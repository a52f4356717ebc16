using System.Numerics;

namespace Platform.UI;

/// <summary>Named anchor points, fractions of the parent's rectangle.</summary>
public static class Anchor
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>
/// A complete rectangle layout (anchors, pivot, position, size delta) as one value, with the
/// shapes screens are made of, so a screen reads as a list of placements.
/// </summary>
public readonly record struct UiRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static UiRect Fill(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        Stretch(Anchor.BottomLeft, Anchor.TopRight, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>Stretches between two anchors with corner offsets (bottom-left, top-right), pivot in the middle.</summary>
    public static UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        var sizeDelta = offsetMax - offsetMin;
        var pos = offsetMin + sizeDelta * pivot;
        return new UiRect(anchorMin, anchorMax, pivot, pos, sizeDelta);
    }

    /// <summary>
    /// A fixed size pinned to one anchor point; the pivot defaults to that same point, so
    /// <paramref name="position"/> is the offset from the parent's matching edge or corner.
    /// </summary>
    public static UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? anchor, position, size);

    public static UiRect At(Vector2 anchor, float x, float y, float width, float height) =>
        At(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>A fixed size centred on the parent's centre, shifted by (x, y).</summary>
    public static UiRect Centered(float width, float height, float x = 0f, float y = 0f) =>
        At(Anchor.Center, new Vector2(x, y), new Vector2(width, height));

    /// <summary>A full-width band of the given height along the parent's top edge.</summary>
    public static UiRect TopBand(float height, float fromTop = 0f) =>
        new(Anchor.TopLeft, Anchor.TopRight, Anchor.Top, new Vector2(0, -fromTop), new Vector2(0, height));

    /// <summary>A full-width band of the given height along the parent's bottom edge.</summary>
    public static UiRect BottomBand(float height, float fromBottom = 0f) =>
        new(Anchor.BottomLeft, Anchor.BottomRight, Anchor.Bottom, new Vector2(0, fromBottom), new Vector2(0, height));

    /// <summary>A full-height band of the given width along the parent's left edge.</summary>
    public static UiRect LeftBand(float width, float fromLeft = 0f) =>
        new(Anchor.BottomLeft, Anchor.TopLeft, Anchor.Left, new Vector2(fromLeft, 0), new Vector2(width, 0));

    /// <summary>A full-height band of the given width along the parent's right edge.</summary>
    public static UiRect RightBand(float width, float fromRight = 0f) =>
        new(Anchor.BottomRight, Anchor.TopRight, Anchor.Right, new Vector2(-fromRight, 0), new Vector2(width, 0));
}

internal static class UiMath
{
    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        float minX = points[0].X, maxX = minX, minY = points[0].Y, maxY = minY;
        for (int i = 1; i < points.Length; i++)
        {
            var p = points[i];
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The transform's local matrix (scale, then turn, then move), row-vector convention.</summary>
    public static Matrix3x2 Local(Transform t)
    {
        var s = t.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        float rot = t.LocalRotation;
        if (rot != 0f) m *= Matrix3x2.CreateRotation(rot * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(t.LocalPosition);
        return m;
    }

    public static Matrix3x2 World(Transform t) =>
        t.Parent == null ? Local(t) : Local(t) * World(t.Parent);

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The screen bounds of a local rectangle under a matrix.</summary>
    public static Rect Bounds(Rect local, in Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(local.X, local.Y), m);
        c[1] = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        c[2] = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        c[3] = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        return Bounds(c);
    }
}
