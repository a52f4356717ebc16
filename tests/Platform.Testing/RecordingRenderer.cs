using System.Numerics;
using Platform.Rendering;

namespace Platform.Testing;

public enum DrawKind { Sprite, Rect, Text, PushClip, PopClip }

/// <summary>
/// One recorded draw call, in screen pixels (origin bottom left). <see cref="Bounds"/> is the
/// covered rectangle; <see cref="Size"/> is the size as given, negative along a mirrored axis.
/// </summary>
public readonly record struct DrawCall(
    DrawKind Kind,
    string? SpriteName,
    Rect Bounds,
    Vector2 Size,
    float Rotation,
    Color Color,
    Rect Uv,
    string? Text,
    Vector2 Position,
    float FontSize,
    TextAlign Align)
{
    public Vector2 Center => Bounds.Center;
    public bool MirroredX => Size.X < 0;
    public bool MirroredY => Size.Y < 0;
}

/// <summary>
/// A renderer that draws nothing and remembers every call, so a test can ask what is on screen.
/// Text measures 0.5 × font size per character wide and one font size high, unless it is given
/// a font's widths to measure with.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCall> calls = new();
    private readonly Func<string, float, float>? width;
    private int clipDepth;

    public RecordingRenderer()
    {
    }

    /// <param name="width">The width of a line at a font size, as a real font draws it.</param>
    public RecordingRenderer(Func<string, float, float> width) => this.width = width;

    public IReadOnlyList<DrawCall> Calls => calls;
    public int ClipDepth => clipDepth;
    public int MeasureCount { get; private set; }

    public void Clear() => calls.Clear();

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, Rect uv)
    {
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        calls.Add(new DrawCall(DrawKind.Sprite, sprite.Name, new Rect(center.X - w / 2, center.Y - h / 2, w, h), size,
            rotationDegrees, tint, uv, null, center, 0f, TextAlign.Center));
    }

    public void DrawRect(Rect rect, Color color) =>
        calls.Add(new DrawCall(DrawKind.Rect, null, rect, rect.Size, 0f, color, default, null, rect.Center, 0f, TextAlign.Center));

    public void DrawText(string text, Vector2 position, float fontSize, Color color, TextAlign align)
    {
        var size = Measure(text, fontSize);
        float x = align switch
        {
            TextAlign.Left => position.X,
            TextAlign.Right => position.X - size.X,
            _ => position.X - size.X / 2,
        };
        calls.Add(new DrawCall(DrawKind.Text, null, new Rect(x, position.Y, size.X, size.Y), size, 0f, color, default, text, position, fontSize, align));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        MeasureCount++;
        return Measure(text, fontSize);
    }

    public void PushClip(Rect rect)
    {
        clipDepth++;
        calls.Add(new DrawCall(DrawKind.PushClip, null, rect, rect.Size, 0f, default, default, null, rect.Center, 0f, TextAlign.Center));
    }

    public void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("PopClip without PushClip.");
        clipDepth--;
        calls.Add(new DrawCall(DrawKind.PopClip, null, default, default, 0f, default, default, null, default, 0f, TextAlign.Center));
    }

    public IEnumerable<DrawCall> Sprites(string? name = null) =>
        calls.Where(c => c.Kind == DrawKind.Sprite && (name == null || c.SpriteName == name));

    public IEnumerable<DrawCall> Rects() => calls.Where(c => c.Kind == DrawKind.Rect);

    public IEnumerable<DrawCall> Texts(string? text = null) =>
        calls.Where(c => c.Kind == DrawKind.Text && (text == null || c.Text == text));

    /// <summary>The single draw of a text (its main copy, drawn last when there are outline or shadow copies).</summary>
    public DrawCall? FindText(string text)
    {
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Kind == DrawKind.Text && calls[i].Text == text) return calls[i];
        }
        return null;
    }

    /// <summary>Index of the first draw of a sprite, for asserting what covers what; -1 when absent.</summary>
    public int IndexOfSprite(string name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Kind == DrawKind.Sprite && calls[i].SpriteName == name) return i;
        }
        return -1;
    }

    private Vector2 Measure(string text, float fontSize) =>
        new(width != null ? width(text, fontSize) : 0.5f * fontSize * text.Length, fontSize);
}
