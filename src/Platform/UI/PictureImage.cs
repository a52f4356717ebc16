using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Shows a <see cref="CameraPicture"/> in its rectangle, as large as fits with its aspect kept and
/// centred; nothing is drawn while it has no picture. A new picture replaces the one shown.
/// </summary>
public sealed class PictureImage : Graphic
{
    public PictureImage() => RaycastTarget = false;

    public CameraPicture? Picture { get; set; }

    internal override void Draw(IRenderer renderer, in Matrix3x2 world, float inheritedAlpha)
    {
        var picture = Picture;
        var rt = RectTransformOrNull;
        if (picture == null || rt == null) return;
        var color = FinalColor(inheritedAlpha);
        if (color.A == 0) return;
        Place(rt.LocalRectUnchecked, world, out var center, out var size, out _, out _);
        if (size.X <= 0 || size.Y <= 0) return;
        float scale = MathF.Min(size.X / picture.Width, size.Y / picture.Height);
        var origin = center - new Vector2(picture.Width, picture.Height) * (scale * 0.5f);
        picture.Draw(renderer, origin, scale, color.Alpha);
    }
}
