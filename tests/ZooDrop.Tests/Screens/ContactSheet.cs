/*
 * Redraws recorded frames with Skia and lays them out as labelled PNG pages, rows of screens
 * against columns of languages. FromEnvironment decides whether there is a sheet at all; after
 * that the caller calls Add for each picture and Write once at the end. Add replays the recorded
 * calls through Draw, which hands sprites and texts to DrawSprite and DrawText, and keeps the
 * result as an encoded cell. Write only arranges these cells, so a picture added after it appears
 * on no page. Recorded coordinates grow upward and Skia's grow downward, so each drawing step
 * flips y against the window's height.
 */
using Platform;
using Platform.Desktop;
using Platform.Desktop.Art;
using Platform.Desktop.Rendering;
using Platform.Rendering;
using Platform.Testing;
using SkiaSharp;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.Screens;

/// <summary>
/// Pictures of recorded frames side by side, one row per panel and one column per language, for a
/// person to look over: the art rasterised from its SVG, the texts in the shipped fonts at the
/// widths the game measures. Written as a few PNG pages, each a handful of rows.
/// </summary>
internal sealed class ContactSheet
{
    /// <summary>
    /// Cells are half the window's size: 540 x 960 becomes 270 x 480 pixels.
    /// </summary>
    private const float Scale = 0.5f;
    private const int RowsPerPage = 6;
    /// <summary>
    /// In pixels of the finished page, not affected by Scale.
    /// </summary>
    private const int Margin = 16, Header = 64, Caption = 40;

    private readonly string folder;
    private readonly FontMetrics fonts;
    /// <summary>
    /// Rows and columns stand in the order in which Add first met them, which is also their order
    /// on the page.
    /// </summary>
    private readonly List<string> rows = new();
    private readonly List<string> columns = new();
    private readonly Dictionary<(string Row, string Column), SKData> cells = new();
    /// <summary>
    /// Keyed by name and pixel size, since a picture is rasterised anew for each size. A null value
    /// remembers that the file does not exist.
    /// </summary>
    private readonly Dictionary<(string, int, int), SKBitmap?> art = new();
    private readonly SpriteLibrary sprites = new(Path.Combine(ZooDropGame.AssetsRoot, "art"));
    private readonly SKTypeface main, fallback;
    private readonly FontCoverage mainCover, fallbackCover;
    private readonly float mainRatio, fallbackRatio, baseline;

    /// <summary>
    /// The font metrics stay the caller's: they must remain open until the last Add, because texts
    /// are measured while a cell is drawn.
    /// </summary>
    private ContactSheet(string folder, FontMetrics fonts)
    {
        this.folder = folder;
        this.fonts = fonts;
        var fontsFolder = Path.Combine(ZooDropGame.AssetsRoot, "fonts");
        var mainPath = DesktopHost.FindFont(fontsFolder)!;
        main = SKTypeface.FromFile(mainPath);
        fallback = SKTypeface.FromFile(DesktopHost.FindFont(Path.Combine(fontsFolder, "fallback"))!);
        mainCover = FontCoverage.Read(mainPath);
        fallbackCover = FontCoverage.Read(DesktopHost.FindFont(Path.Combine(fontsFolder, "fallback"))!);
        baseline = mainCover.Baseline;
        // Skia sizes a font by its em, raylib by its line: the ratio that gives the same widths.
        mainRatio = Ratio(main, "Hamburgefonstiv Zoo");
        // This ratio holds only if the game measures the sample in the fallback font, so the
        // sample needs letters that the main font lacks.
        fallbackRatio = Ratio(fallback, "Съешь же ещё этих булок");
    }

    /// <summary>A sheet written under $ZOODROP_E2E_SHOTS/languages, or none when that is not set.</summary>
    public static ContactSheet? FromEnvironment(FontMetrics fonts)
    {
        var shots = Environment.GetEnvironmentVariable("ZOODROP_E2E_SHOTS");
        return string.IsNullOrEmpty(shots) ? null : new ContactSheet(Path.Combine(shots, "languages"), fonts);
    }

    /// <summary>
    /// Game width divided by Skia width at the same nominal size. If the game gives 900 and Skia
    /// 1000, the ratio is 0.9, and a text of size 40 is drawn with a Skia font of size 36.
    /// </summary>
    private float Ratio(SKTypeface face, string sample)
    {
        using var font = new SKFont(face, 100);
        return fonts.Width(sample, 100) / font.MeasureText(sample);
    }

    /// <summary>
    /// The picture is drawn at once, so the recorder may be cleared or reused afterwards. Adding
    /// the same row and column again replaces the cell.
    /// </summary>
    public void Add(string column, string row, RecordingRenderer picture)
    {
        if (!rows.Contains(row)) rows.Add(row);
        if (!columns.Contains(column)) columns.Add(column);
        int w = (int)(LanguageLayoutTests.Width * Scale), h = (int)(LanguageLayoutTests.Height * Scale);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(40, 40, 48));
        // From here on the drawing code works in window units and need not know the scale.
        canvas.Scale(Scale);
        Draw(canvas, picture);
        using var image = surface.Snapshot();
        cells[(row, column)] = image.Encode(SKEncodedImageFormat.Png, 90);
    }

    public void Write()
    {
        Directory.CreateDirectory(folder);
        int cw = (int)(LanguageLayoutTests.Width * Scale), ch = (int)(LanguageLayoutTests.Height * Scale);
        using var label = new SKFont(fallback, 26);
        using var small = new SKFont(fallback, 20);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // Rounds the number of pages up: 13 rows give pages of 6, 6 and 1, and no rows give no
        // page.
        for (int page = 0; page * RowsPerPage < rows.Count; page++)
        {
            var pageRows = rows.Skip(page * RowsPerPage).Take(RowsPerPage).ToList();
            // Three languages give 16 + 3 * (270 + 16) = 874 pixels; six rows give a height of 64
            // + 6 * (40 + 480 + 16) = 3280.
            int width = Margin + columns.Count * (cw + Margin);
            int height = Header + pageRows.Count * (Caption + ch + Margin);
            using var surface = SKSurface.Create(new SKImageInfo(width, height));
            var canvas = surface.Canvas;
            canvas.Clear(new SKColor(24, 24, 28));
            for (int c = 0; c < columns.Count; c++)
            {
                canvas.DrawText(columns[c], Margin + c * (cw + Margin), Header - 36, SKTextAlign.Left, label, ink);
                canvas.DrawText(Texts.NameOf(columns[c]), Margin + c * (cw + Margin), Header - 8, SKTextAlign.Left, small, ink);
            }
            for (int r = 0; r < pageRows.Count; r++)
            {
                int y = Header + r * (Caption + ch + Margin);
                canvas.DrawText(pageRows[r], Margin, y + Caption - 10, SKTextAlign.Left, label, ink);
                for (int c = 0; c < columns.Count; c++)
                {
                    // A screen that was not added for some language leaves its place empty.
                    if (!cells.TryGetValue((pageRows[r], columns[c]), out var data)) continue;
                    using var image = SKImage.FromEncodedData(data);
                    canvas.DrawImage(image, Margin + c * (cw + Margin), y + Caption, new SKSamplingOptions(SKFilterMode.Linear));
                }
            }
            using var shot = surface.Snapshot();
            using var png = shot.Encode(SKEncodedImageFormat.Png, 90);
            File.WriteAllBytes(Path.Combine(folder, $"languages-{page + 1:00}.png"), png.ToArray());
        }
    }

    private void Draw(SKCanvas canvas, RecordingRenderer picture)
    {
        float H = LanguageLayoutTests.Height;
        // The order of the calls is the order of painting, so later ones cover earlier ones.
        foreach (var call in picture.Calls)
        {
            switch (call.Kind)
            {
                case DrawKind.Rect:
                    using (var paint = new SKPaint { Color = Sk(call.Color) })
                    {
                        // The upper edge, YMax, becomes Skia's top: a box from y 900 to 960 in a
                        // window 960 high is drawn from 0 to 60.
                        canvas.DrawRect(new SKRect(call.Bounds.X, H - call.Bounds.YMax, call.Bounds.XMax, H - call.Bounds.Y), paint);
                    }
                    break;
                case DrawKind.Sprite:
                    DrawSprite(canvas, call, H);
                    break;
                case DrawKind.Text:
                    DrawText(canvas, call, H);
                    break;
                case DrawKind.PushClip:
                    // Save and Restore keep clips nested: a clip inside another narrows it, and
                    // popping it brings the outer one back. Each push therefore needs its pop.
                    canvas.Save();
                    canvas.ClipRect(new SKRect(call.Bounds.X, H - call.Bounds.YMax, call.Bounds.XMax, H - call.Bounds.Y));
                    break;
                case DrawKind.PopClip:
                    canvas.Restore();
                    break;
            }
        }
    }

    private void DrawSprite(SKCanvas canvas, DrawCall call, float H)
    {
        float w = call.Bounds.Width, h = call.Bounds.Height;
        if (w < 0.5f || h < 0.5f || call.SpriteName == null) return;
        // A Uv without area stands for the whole picture, which also keeps the divisions below
        // from dividing by zero.
        var uv = call.Uv.Width > 0 && call.Uv.Height > 0 ? call.Uv : new Rect(0, 0, 1, 1);
        // The whole picture at the size its visible part is drawn at.
        int bw = Math.Max(1, (int)MathF.Ceiling(w * Scale / uv.Width)), bh = Math.Max(1, (int)MathF.Ceiling(h * Scale / uv.Height));
        var bitmap = Art(call.SpriteName, bw, bh);
        if (bitmap == null) return;
        // Uv counts from the bottom and bitmap rows from the top, so the vertical ends swap: a Uv
        // from 0.75 to 1 in a bitmap 100 high selects rows 0 to 25.
        var src = new SKRect(uv.X * bw, (1 - uv.YMax) * bh, uv.XMax * bw, (1 - uv.Y) * bh);
        canvas.Save();
        // The order matters: the origin moves to the sprite's centre, then turns, then mirrors, so
        // the mirroring acts along the sprite's own axes. The angle changes sign because y is
        // flipped.
        canvas.Translate(call.Center.X, H - call.Center.Y);
        canvas.RotateDegrees(-call.Rotation);
        canvas.Scale(call.MirroredX ? -1 : 1, call.MirroredY ? -1 : 1);
        // The tint multiplies the picture at full alpha and the opacity comes from the paint
        // alone; with the alpha in both it would be applied twice.
        using var paint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(Sk(call.Color with { A = 255 }), SKBlendMode.Modulate),
            Color = SKColors.White.WithAlpha(call.Color.A),
        };
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, src, new SKRect(-w / 2, -h / 2, w / 2, h / 2), new SKSamplingOptions(SKFilterMode.Linear), paint);
        canvas.Restore();
    }

    private SKBitmap? Art(string name, int w, int h)
    {
        if (art.TryGetValue((name, w, h), out var cached)) return cached;
        SKBitmap? bitmap = null;
        var path = sprites.PathOf(name);
        if (File.Exists(path))
        {
            var rgba = SvgRasterizer.RasterizeRgba(path, w, h);
            bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            // Copies straight into the bitmap's memory, so the rasteriser's bytes must match its
            // layout exactly: four bytes a pixel, rows from the top, no padding.
            System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        }
        art[(name, w, h)] = bitmap;
        return bitmap;
    }

    private void DrawText(SKCanvas canvas, DrawCall call, float H)
    {
        var text = call.Text!;
        float size = call.FontSize;
        float width = fonts.Width(text, size);
        // Alignment uses the width of the whole text, before it is split into runs.
        float pen = call.Align switch
        {
            TextAlign.Left => call.Position.X,
            TextAlign.Right => call.Position.X - width,
            _ => call.Position.X - width / 2,
        };
        // Position.Y is the line's lower edge and the baseline is a share of the size below its
        // top. At y 100, size 40 and a baseline of 0.8 in a height of 960, this gives 960 - 140 +
        // 32 = 852.
        float y = H - (call.Position.Y + size) + baseline * size;
        using var paint = new SKPaint { Color = Sk(call.Color), IsAntialias = true };
        // As the game draws it: a text the main font cannot draw whole is drawn in the fallback,
        // in runs of one font each, the pen moved by the game's own widths.
        bool whole = text.Any(c => !mainCover.Has(c));
        // Here whole is true when the main font lacks at least one character. Then each character
        // the fallback has goes to the fallback, and only the others stay with the main font. When
        // nothing is missing, the whole text is one run in the main font.
        bool Other(char c) => whole ? fallbackCover.Has(c) : !mainCover.Has(c);
        int start = 0;
        while (start < text.Length)
        {
            bool other = Other(text[start]);
            // Starting one past start means that a run holds at least one character, so the outer
            // loop always moves on.
            int end = start + 1;
            while (end < text.Length && Other(text[end]) == other) end++;
            var run = text[start..end];
            using var font = new SKFont(other ? fallback : main, size * (other ? fallbackRatio : mainRatio)) { Subpixel = true };
            canvas.DrawText(run, pen, y, SKTextAlign.Left, font, paint);
            // Moved by the game's width and not by Skia's, so the next run starts where the game
            // would put it.
            pen += fonts.Width(run, size);
            start = end;
        }
    }

    private static SKColor Sk(Color c) => new(c.R, c.G, c.B, c.A);
}
