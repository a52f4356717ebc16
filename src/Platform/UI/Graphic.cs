using System.Numerics;
using Platform.Rendering;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// Something an interface draws in its object's rectangle. A graphic with
/// <see cref="RaycastTarget"/> on catches the pointer inside its rectangle, even when fully
/// transparent.
/// </summary>
public abstract class Graphic : Component, IFadable
{
    private float alpha = 1f;
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied in by a control showing its pressed or disabled look.</summary>
    internal Color StateTint = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform == null || rectTransform.IsDestroyed)
            {
                rectTransform = GetComponent<RectTransform>()
                    ?? throw new InvalidOperationException($"'{Name}' has no RectTransform.");
            }
            return rectTransform;
        }
    }

    internal RectTransform? RectTransformOrNull
    {
        get
        {
            if (rectTransform == null || rectTransform.IsDestroyed) rectTransform = GetComponent<RectTransform>();
            return rectTransform;
        }
    }

    /// <summary>The colour drawn: tint, state tint, own alpha and the inherited alpha of groups.</summary>
    internal Color FinalColor(float inheritedAlpha)
    {
        var c = Color.Multiply(StateTint);
        return c.WithAlpha(c.Alpha * alpha * inheritedAlpha);
    }

    /// <summary>Draws under <paramref name="world"/> (local canvas units to screen pixels).</summary>
    internal abstract void Draw(IRenderer renderer, in Matrix3x2 world, float inheritedAlpha);

    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Centre, size and turn of a local rectangle under a matrix; flipped when the matrix mirrors.</summary>
    internal static void Place(Rect local, in Matrix3x2 m, out Vector2 center, out Vector2 size, out float rotation, out bool mirrored)
    {
        center = Vector2.Transform(local.Center, m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        size = new Vector2(local.Width * sx, local.Height * sy);
        rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        mirrored = m.GetDeterminant() < 0;
    }
}

/// <summary>
/// How a partly filled image is cut: along its width, along its height, or (Radial) as a ring of
/// <see cref="Image.RadialSegments"/> copies of its picture around its centre, clockwise from the top
/// (anticlockwise from the top for <see cref="FillOrigin.End"/>).
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>Where a partial fill starts: the left (or bottom) edge, or the right (or top) edge.</summary>
public enum FillOrigin { Start, End }
