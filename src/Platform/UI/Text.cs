using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A label in its rectangle: one line per line break, aligned left, centre or right and placed at
/// the top, middle or bottom. It can break its lines at spaces to fit the width, shrink to fit the
/// width and draw an outline or a shadow for legibility over busy pictures. Lines are split, broken
/// and measured again only when the text, the size, the width or the renderer change, so a steady
/// label costs no allocation.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private float fontSize = 48f;
    private string[] given = [""];
    private string[] lines = [""];
    private float[] lineWidths = [0f];
    // Per line, the width without its hanging trail (see HangingTrail); the full width where it has none.
    private float[] stemWidths = [0f];
    private char? hangingTrail;
    private IRenderer? measuredWith;
    private bool measured;
    private bool wrap;
    private float wrappedAt = -1f;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            given = value.Contains('\n') ? value.Replace("\r", "", StringComparison.Ordinal).Split('\n') : [value];
            lines = given;
            SizeWidths();
            measured = false;
        }
    }

    /// <summary>Font size in canvas units (the height of a line).</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize == value) return;
            fontSize = Math.Max(0f, value);
            measured = false;
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>
    /// A character whose run at the end of a centred line hangs after it: the line is centred on the
    /// rest, so a growing run (the dots of "Loading...") does not push the word about. Null for none.
    /// </summary>
    public char? HangingTrail
    {
        get => hangingTrail;
        set
        {
            if (hangingTrail == value) return;
            hangingTrail = value;
            measured = false;
        }
    }
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.1f;

    /// <summary>
    /// Breaks a line at spaces where it would overflow the width, so a longer translation takes
    /// another line rather than a smaller font; a word wider than the box stays whole (and
    /// <see cref="AutoShrink"/> may then shrink it).
    /// </summary>
    public bool WrapWords
    {
        get => wrap;
        set
        {
            if (wrap == value) return;
            wrap = value;
            measured = false;
        }
    }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) when the widest line would overflow the width.</summary>
    public bool AutoShrink { get; set; }
    public float MinFontSize { get; set; } = 12f;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 200);

    /// <summary>Shadow offset in canvas units (y up); none when null.</summary>
    public Vector2? ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 128);

    public int LineCount => lines.Length;

    /// <summary>The lines drawn: the text's own line breaks, and the breaks <see cref="WrapWords"/> made at the last measuring.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>The font size drawn, in canvas units, after shrinking to fit (measured with the last renderer).</summary>
    public float EffectiveFontSize { get; private set; }

    /// <summary>Width of the widest line at <see cref="FontSize"/> in canvas units, measured with <paramref name="renderer"/>.</summary>
    public float MeasureWidth(IRenderer renderer)
    {
        Measure(renderer);
        float w = 0f;
        for (int i = 0; i < lineWidths.Length; i++) w = MathF.Max(w, lineWidths[i]);
        return w;
    }

    private void SizeWidths()
    {
        if (lineWidths.Length == lines.Length) return;
        lineWidths = new float[lines.Length];
        stemWidths = new float[lines.Length];
    }

    private void Measure(IRenderer renderer)
    {
        float width = wrap ? RectTransformOrNull?.LocalRectUnchecked.Width ?? 0f : 0f;
        if (measured && ReferenceEquals(measuredWith, renderer) && (!wrap || width == wrappedAt)) return;
        lines = wrap && width > 0f && fontSize > 0f ? Wrap(given, width, renderer) : given;
        wrappedAt = width;
        SizeWidths();
        for (int i = 0; i < lines.Length; i++)
        {
            lineWidths[i] = lines[i].Length == 0 || fontSize <= 0 ? 0f : renderer.MeasureText(lines[i], fontSize).X;
            stemWidths[i] = lineWidths[i];
            if (hangingTrail is char trail && lines[i].Length > 0 && lines[i][^1] == trail && fontSize > 0)
            {
                var stem = lines[i].TrimEnd(trail);
                stemWidths[i] = stem.Length == 0 ? 0f : renderer.MeasureText(stem, fontSize).X;
            }
        }
        measuredWith = renderer;
        measured = true;
    }

    /// <summary>The lines broken at spaces so that each fits <paramref name="width"/> at the font size, where it can.</summary>
    private string[] Wrap(string[] source, float width, IRenderer renderer)
    {
        var result = new List<string>(source.Length + 2);
        foreach (var line in source)
        {
            if (line.Length == 0 || renderer.MeasureText(line, fontSize).X <= width)
            {
                result.Add(line);
                continue;
            }
            var words = line.Split(' ');
            var current = words[0];
            for (int w = 1; w < words.Length; w++)
            {
                var longer = current + " " + words[w];
                if (renderer.MeasureText(longer, fontSize).X <= width) current = longer;
                else
                {
                    result.Add(current);
                    current = words[w];
                }
            }
            result.Add(current);
        }
        return result.ToArray();
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 world, float inheritedAlpha)
    {
        if (value.Length == 0 || fontSize <= 0f) return;
        var rt = RectTransformOrNull;
        if (rt == null) return;
        var color = FinalColor(inheritedAlpha);
        if (color.A == 0) return;
        var rect = rt.LocalRectUnchecked;
        float widest = MeasureWidth(renderer);

        // Widths scale with the font size, so fitting needs no second measurement.
        float size = fontSize;
        if (AutoShrink && widest > rect.Width && widest > 0f)
        {
            size = MathF.Max(MathF.Min(MinFontSize, fontSize), fontSize * rect.Width / widest);
        }
        EffectiveFontSize = size;
        float k = size / fontSize;

        float lineHeight = size * LineSpacing;
        float block = size + lineHeight * (lines.Length - 1);
        float top = VerticalAlignment switch
        {
            VerticalAlign.Top => rect.YMax,
            VerticalAlign.Bottom => rect.Y + block,
            _ => rect.Center.Y + block * 0.5f,
        };
        float x = Alignment switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.XMax,
            _ => rect.Center.X,
        };
        float scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float screenSize = size * scaleY;
        if (screenSize <= 0f) return;

        var outline = OutlineColor.WithAlpha(OutlineColor.Alpha * color.Alpha);
        var shadow = ShadowColor.WithAlpha(ShadowColor.Alpha * color.Alpha);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float bottom = top - size - lineHeight * i;
            var align = Alignment;
            float lineX = x;
            if (align == TextAlign.Center && stemWidths[i] != lineWidths[i])
            {
                // Drawn from the left edge the centred stem would have; the trail hangs after it.
                align = TextAlign.Left;
                lineX = x - stemWidths[i] * k * 0.5f;
            }
            var p = Vector2.Transform(new Vector2(lineX, bottom), world);
            if (ShadowOffset is { } so)
            {
                var d = Vector2.TransformNormal(so, world);
                renderer.DrawText(line, p + d, screenSize, shadow, align);
            }
            if (OutlineWidth > 0f)
            {
                float o = OutlineWidth * scaleY * k;
                for (int j = 0; j < 8; j++)
                {
                    var d = OutlineDirections[j] * o;
                    renderer.DrawText(line, p + d, screenSize, outline, align);
                }
            }
            renderer.DrawText(line, p, screenSize, color, align);
        }
    }

    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];
}
