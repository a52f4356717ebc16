using System.Numerics;
using Platform.Rendering;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>A picture (or, with no sprite, a plain colour) in its rectangle, optionally partly filled.</summary>
public sealed class Image : Graphic, IFillable
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>How much of the picture shows, 0..1, cut along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>For a radial fill: how many pieces make the full ring (each shown piece is the picture, turned to follow the ring).</summary>
    public int RadialSegments { get; set; } = 40;

    /// <summary>For a radial fill: the size of one piece along the ring and across it, as shares of the ring's diameter.</summary>
    public Vector2 RadialPieceSize { get; set; } = new(0.06f, 0.09f);

    /// <summary>Fits the picture inside the rectangle at its own aspect instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = Sprite.PixelSize;
    }

    /// <summary>The local rectangle drawn and the part of the picture (uv, 0..1) that goes in it.</summary>
    public void GetDrawRect(Rect rect, out Rect drawn, out Rect uv)
    {
        if (PreserveAspect && Sprite is { PixelWidth: > 0, PixelHeight: > 0 } s && rect.Width > 0 && rect.Height > 0)
        {
            float spriteAspect = s.PixelWidth / s.PixelHeight;
            float rectAspect = rect.Width / rect.Height;
            if (spriteAspect > rectAspect)
            {
                float h = rect.Width / spriteAspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
            }
            else
            {
                float w = rect.Height * spriteAspect;
                rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
            }
        }
        float f = fillAmount;
        uv = new Rect(0, 0, 1, 1);
        if (f < 1f && FillMethod != FillMethod.Radial)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = rect.Width * f;
                float x = FillOrigin == FillOrigin.Start ? rect.X : rect.XMax - w;
                rect = new Rect(x, rect.Y, w, rect.Height);
                uv = new Rect(FillOrigin == FillOrigin.Start ? 0 : 1 - f, 0, f, 1);
            }
            else
            {
                float h = rect.Height * f;
                float y = FillOrigin == FillOrigin.Start ? rect.Y : rect.YMax - h;
                rect = new Rect(rect.X, y, rect.Width, h);
                uv = new Rect(0, FillOrigin == FillOrigin.Start ? 0 : 1 - f, 1, f);
            }
        }
        drawn = rect;
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 world, float inheritedAlpha)
    {
        if (fillAmount <= 0f) return;
        var rt = RectTransformOrNull;
        if (rt == null) return;
        var color = FinalColor(inheritedAlpha);
        if (color.A == 0) return;
        GetDrawRect(rt.LocalRectUnchecked, out var local, out var uv);
        Place(local, world, out var center, out var size, out float rotation, out bool mirrored);
        if (size.X <= 0 || size.Y <= 0) return;
        if (FillMethod == FillMethod.Radial)
        {
            DrawRing(renderer, center, MathF.Min(size.X, size.Y), rotation, color);
            return;
        }
        if (Sprite != null)
        {
            // The turn is read off the x axis, so a mirroring matrix flips the picture's y in that frame.
            if (mirrored) size.Y = -size.Y;
            renderer.DrawSprite(Sprite, center, size, rotation, color, uv);
        }
        else
        {
            renderer.DrawRect(new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y), color);
        }
    }

    /// <summary>The shown pieces of a radial fill: piece i sits at i/N of a turn from the top, turned to follow the ring.</summary>
    private void DrawRing(IRenderer renderer, Vector2 center, float diameter, float rotation, Color color)
    {
        int n = Math.Max(1, RadialSegments);
        int shown = (int)MathF.Ceiling(fillAmount * n - 1e-3f);
        var piece = RadialPieceSize * diameter;
        float radius = (diameter - piece.Y) * 0.5f;
        float direction = FillOrigin == FillOrigin.Start ? -1f : 1f;
        for (int i = 0; i < shown; i++)
        {
            // Screen angles turn anticlockwise; a clockwise ring goes the other way.
            float degrees = rotation + direction * (i + 0.5f) * 360f / n;
            float a = (90f + degrees) * MathF.PI / 180f;
            var at = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            if (Sprite != null) renderer.DrawSprite(Sprite, at, piece, degrees, color, new Rect(0, 0, 1, 1));
            else renderer.DrawRect(new Rect(at.X - piece.Y * 0.5f, at.Y - piece.Y * 0.5f, piece.Y, piece.Y), color);
        }
    }
}
