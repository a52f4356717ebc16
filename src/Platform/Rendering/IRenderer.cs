using System.Numerics;

namespace Platform.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// What the host draws with. Everything is in the game's screen pixels, origin at the bottom left;
/// the host maps that onto its window.
/// </summary>
public interface IRenderer
{
    /// <summary>
    /// Draws the part <paramref name="uv"/> (0..1, origin bottom left) of a sprite, centred and turned.
    /// A negative width or height of <paramref name="size"/> mirrors the picture along that axis.
    /// </summary>
    void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, Rect uv);

    void DrawRect(Rect rect, Color color);

    /// <summary>Draws one line of text; <paramref name="position"/> is the left, centre or right end of its baseline box bottom.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color, TextAlign align);

    Vector2 MeasureText(string text, float fontSize);

    void PushClip(Rect rect);
    void PopClip();
}
