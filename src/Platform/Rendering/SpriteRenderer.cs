using System.Numerics;
using Platform.Tweening;

namespace Platform.Rendering;

/// <summary>
/// Draws a sprite in the world, centred on the transform and turned with it. Drawn by the world
/// pass in (<see cref="SortingLayer"/>, <see cref="SortingOrder"/>, creation) order.
/// </summary>
public sealed class SpriteRenderer : Component, IFadable
{
    private float alpha = 1f;

    internal readonly long Serial = RenderRegistry.NextSerial();

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the picture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity on top of the tint's own alpha.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public bool Visible { get; set; } = true;

    /// <summary>Drawn size in world units; when unset, the sprite's own size times the transform's scale.</summary>
    public Vector2? Size { get; set; }

    /// <summary>The size it is drawn at, in world units (the sign of the scale is dropped; it flips instead).</summary>
    public Vector2 DrawSize
    {
        get
        {
            if (Size is { } s) return s;
            if (Sprite == null) return Vector2.Zero;
            var scale = Transform.LossyScale;
            return Sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }

    /// <summary>The final tint: colour with both alphas applied.</summary>
    public Color DrawColor => Color.WithAlpha(Color.Alpha * alpha);

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.For(Runtime).Sprites, this);

    protected override void OnDisable() => RenderRegistry.For(Runtime).Sprites.Remove(this);

    internal static int Compare(SpriteRenderer a, SpriteRenderer b)
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer < b.SortingLayer ? -1 : 1;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder ? -1 : 1;
        return a.Serial.CompareTo(b.Serial);
    }
}
