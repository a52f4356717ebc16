/*
 * Turns a list of rendered pictures into bitmaps for review: a full sheet, an interface sheet, a
 * small-size sheet, a mock play screen and a grey copy of any bitmap. The methods that take the
 * list pick pictures by name, work out positions from the recorded sizes, and pass each placement
 * to Draw, which rasterizes the SVG again at the size asked for. Animals reads level and face out
 * of the file name, and the other methods look pictures up by that pair. Nothing is kept between
 * calls, and the caller disposes the returned bitmap.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Platform.Desktop.Art;
using SkiaSharp;

namespace ArtPreview;

/// <summary>Composes the rendered pictures into sheets that show the whole set at a glance.</summary>
internal static partial class ContactSheet
{
    private static readonly SKColor Neutral = new(0xCF, 0xCB, 0xC4);
    private const int Pad = 24;

    /// <summary>
    /// Matches the whole relative name, with forward slashes and a two-digit level:
    /// "animals/animal_03_calm.svg" gives level 3 and face "calm". A name that does not match is
    /// treated as a non-animal piece.
    /// </summary>
    [GeneratedRegex(@"^animals/animal_(\d\d)_([a-z]+)\.svg$")]
    private static partial Regex AnimalName();

    private sealed record AnimalPicture(Picture Picture, int Level, string Face);

    private static List<AnimalPicture> Animals(IEnumerable<Picture> pictures)
    {
        var list = new List<AnimalPicture>();
        foreach (var p in pictures)
        {
            var m = AnimalName().Match(p.Name);
            if (m.Success)
                list.Add(new AnimalPicture(p, int.Parse(m.Groups[1].Value), m.Groups[2].Value));
        }
        return list;
    }

    /// <summary>
    /// Unlisted faces share rank 3, so FacesInOrder needs its second, ordinal sort to give them a
    /// fixed order after the three known ones.
    /// </summary>
    private static int FaceOrder(string face) => face switch
    {
        "calm" => 0,
        "blink" => 1,
        "happy" => 2,
        _ => 3,
    };

    private static List<string> FacesInOrder(List<AnimalPicture> animals) =>
        animals.Select(a => a.Face).Distinct().OrderBy(FaceOrder).ThenBy(f => f, StringComparer.Ordinal).ToList();

    /// <summary>Animals by level and face, the levels side by side at true relative size, then every other piece.</summary>
    public static SKBitmap Build(List<Picture> pictures)
    {
        var animals = Animals(pictures);
        var faces = FacesInOrder(animals);
        var levels = animals.Select(a => a.Level).Distinct().Order().ToList();
        const int cell = 220;
        const int inner = 200;

        // One picture per level for the size comparison: the calm face, or else the first face
        // found. The inner First cannot fail, because the levels were collected from these same
        // animals.
        var calm = levels.Select(l => animals.FirstOrDefault(a => a.Level == l && a.Face == "calm") ?? animals.First(a => a.Level == l)).ToList();
        // One gap before each picture and one after the last, hence Count + 1.
        var scaleRowWidth = calm.Sum(a => a.Picture.Width) + Pad * (calm.Count + 1);
        var scaleRowHeight = calm.Count == 0 ? 0 : calm.Max(a => a.Picture.Height);

        var others = pictures.Where(p => !AnimalName().IsMatch(p.Name)).ToList();
        const int maxSide = 480;
        // The widest part decides, with a floor of 2400. Three faces need only 24 + 3 * 220 + 24 =
        // 708, so the floor wins unless the size row or the face grid is wider.
        var width = Math.Max(Math.Max(Pad + faces.Count * cell + Pad, scaleRowWidth), 2400);

        // Lay the other pieces out in rows that wrap at the sheet width.
        var placements = new List<(Picture P, SKRect Rect)>();
        // Here y counts from the top of this block, not of the sheet; otherTop is added when
        // drawing, once the parts above have their heights.
        float x = Pad, y = 0, rowHeight = 0;
        foreach (var p in others)
        {
            // Shrinks so that the longer side is at most 480 and never enlarges: 960 x 240 gets s
            // = 0.5 and becomes 480 x 120.
            var s = Math.Min(1f, (float)maxSide / Math.Max(p.Width, p.Height));
            var w = p.Width * s;
            var h = p.Height * s;
            // A piece is at most 480 wide and the sheet at least 2400, so the first piece of a row
            // always fits and no row stays empty.
            if (x + w + Pad > width)
            {
                x = Pad;
                y += rowHeight + Pad;
                rowHeight = 0;
            }
            placements.Add((p, SKRect.Create(x, y, w, h)));
            x += w + Pad;
            rowHeight = Math.Max(rowHeight, h);
        }
        var othersHeight = placements.Count == 0 ? 0 : (int)(y + rowHeight);

        var gridHeight = levels.Count * cell;
        // These terms must match top and otherTop below, in the same order; a gap changed in only
        // one place would shift the lower blocks or cut them off.
        var height = Pad + gridHeight + Pad + scaleRowHeight + Pad * 2 + othersHeight + Pad;
        var sheet = new SKBitmap(width, height);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(Neutral);

        for (var li = 0; li < levels.Count; li++)
        {
            for (var fi = 0; fi < faces.Count; fi++)
            {
                var a = animals.FirstOrDefault(q => q.Level == levels[li] && q.Face == faces[fi]);
                if (a is null)
                    continue;
                // Centres a 200-pixel picture in its 220-pixel cell, leaving 10 on each side: the
                // second column starts at 24 + 220 + 10 = 254. A level without this face leaves
                // its cell blank.
                Draw(canvas, a.Picture.FullPath, inner, inner, Pad + fi * cell + (cell - inner) / 2, Pad + li * cell + (cell - inner) / 2);
            }
        }

        var top = Pad + gridHeight + Pad;
        var cx = Pad;
        foreach (var a in calm)
        {
            // Subtracting the picture's own height stands all levels on one base line, which makes
            // their sizes easy to compare.
            Draw(canvas, a.Picture.FullPath, a.Picture.Width, a.Picture.Height, cx, top + scaleRowHeight - a.Picture.Height);
            cx += a.Picture.Width + Pad;
        }

        var otherTop = top + scaleRowHeight + Pad * 2;
        foreach (var (p, rect) in placements)
            Draw(canvas, p.FullPath, (int)rect.Width, (int)rect.Height, (int)rect.Left, otherTop + (int)rect.Top);
        return sheet;
    }

    /// <summary>The interface pieces alone at their own size, for a close look.</summary>
    public static SKBitmap Interface(List<Picture> pictures)
    {
        var pieces = pictures.Where(p => p.Name.StartsWith("ui/", StringComparison.Ordinal)).ToList();
        const int width = 1400;
        var placements = new List<(Picture P, int X, int Y)>();
        // Unlike in Build, y is a sheet coordinate from the start, so the placements are drawn
        // without an offset.
        int x = Pad, y = Pad, rowHeight = 0;
        foreach (var p in pieces)
        {
            var w = Math.Min(p.Width, width - 2 * Pad);
            if (x + w + Pad > width && x > Pad)
            {
                x = Pad;
                y += rowHeight + Pad;
                rowHeight = 0;
            }
            placements.Add((p, x, y));
            x += w + Pad;
            rowHeight = Math.Max(rowHeight, p.Height);
        }
        var sheet = new SKBitmap(width, Math.Max(1, y + rowHeight + Pad));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(Neutral);
        foreach (var (p, px, py) in placements)
            Draw(canvas, p.FullPath, p.Width, p.Height, px, py);
        return sheet;
    }

    /// <summary>Every animal face at the size it has in the default window (half the art size) and at 80 px.</summary>
    public static SKBitmap SmallAnimals(List<Picture> pictures)
    {
        var animals = Animals(pictures);
        var faces = FacesInOrder(animals);
        var levels = animals.Select(a => a.Level).Distinct().Order().ToList();
        // Each face takes two rows, half size above and 80 pixels below: face index 1 uses rows 2
        // and 3.
        var rows = faces.Count * 2;
        const int cell = 240;
        var width = Pad + levels.Count * cell + Pad;
        var height = Pad + rows * cell + Pad;
        var sheet = new SKBitmap(width, height);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(Neutral);
        for (var fi = 0; fi < faces.Count; fi++)
        {
            for (var li = 0; li < levels.Count; li++)
            {
                var a = animals.FirstOrDefault(q => q.Level == levels[li] && q.Face == faces[fi]);
                if (a is null)
                    continue;
                var half = Math.Max(1, a.Picture.Width / 2);
                Draw(canvas, a.Picture.FullPath, half, half, Pad + li * cell + (cell - half) / 2, Pad + fi * 2 * cell + (cell - half) / 2);
                Draw(canvas, a.Picture.FullPath, 80, 80, Pad + li * cell + (cell - 80) / 2, Pad + (fi * 2 + 1) * cell + (cell - 80) / 2);
            }
        }
        return sheet;
    }

    /// <summary>A mock play screen: background, box and a pile of animals at their true sizes.</summary>
    public static SKBitmap? Scene(List<Picture> pictures)
    {
        var bg = pictures.FirstOrDefault(p => p.Name == "background.svg");
        var box = pictures.FirstOrDefault(p => p.Name == "box.svg");
        // Only these two are required. The aim line, warning line, drop point and single animals
        // are left out when their picture is missing.
        if (bg is null || box is null)
            return null;
        var sheet = new SKBitmap(1080, 1920);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(SKColors.Black);
        Draw(canvas, bg.FullPath, 1080, 1920, 0, 0);

        // World origin at the screen centre, 100 px per unit, y up.
        static (int X, int Y) ToScreen(float wx, float wy) => ((int)(540 + wx * 100), (int)(960 - wy * 100));
        // ToScreen subtracts y because pixel rows grow downwards: (1, 2) becomes pixel (640, 760).
        var boxTopLeft = ToScreen(-4.8f, 7.4f);

        var aim = pictures.FirstOrDefault(p => p.Name == "aim_line.svg");
        if (aim is not null)
        {
            var (ax, ay) = ToScreen(0f, 5.66f);
            // Repeats the picture downwards while a whole copy still fits above world y -6.4,
            // pixel row 1600; a partial copy is not drawn.
            for (var ty = ay; ty + aim.Height <= ToScreen(0, -6.4f).Y; ty += aim.Height)
                Draw(canvas, aim.FullPath, aim.Width, aim.Height, ax - aim.Width / 2, ty);
        }
        var animals = Animals(pictures);
        // Indexed by level, 0 to 10, in world units. An entry of the pile with a higher level is
        // skipped.
        float[] radii = [0.40f, 0.52f, 0.66f, 0.80f, 0.96f, 1.12f, 1.30f, 1.50f, 1.72f, 1.96f, 2.25f];
        // A resting pile, worked out by dropping circles of the true radii into the box.
        (int Level, float X, float Y, string Face)[] pile =
        [
            (10, -2.25f, -4.15f, "calm"), (9, 2.54f, -4.44f, "happy"), (8, 0.30f, -1.11f, "blink"),
            (7, -3.00f, -0.48f, "calm"), (5, 3.38f, -1.48f, "happy"), (6, -0.90f, 1.66f, "blink"),
            (4, 2.00f, 0.96f, "calm"), (3, 3.70f, 1.42f, "happy"), (2, -2.40f, 2.93f, "blink"),
            (1, -3.98f, 1.29f, "calm"), (0, 0.90f, 1.76f, "happy"), (3, -1.00f, 3.76f, "blink"),
            (2, 0.0f, 6.89f, "calm"),
        ];
        foreach (var (level, wx, wy, face) in pile)
        {
            var a = animals.FirstOrDefault(q => q.Level == level && q.Face == face);
            if (a is null || level >= radii.Length)
                continue;
            var r = radii[level];
            // Moves from the circle's centre to its top left corner: level 0 at (0.90, 1.76) with
            // radius 0.40 starts at (0.50, 2.16), about pixel (590, 744). The radius only sets the
            // position; the drawn size is the picture's own, so that picture must be about 80
            // pixels wide to sit on its centre.
            var (sx, sy) = ToScreen(wx - r, wy + r);
            Draw(canvas, a.Picture.FullPath, a.Picture.Width, a.Picture.Height, sx, sy);
        }
        // Drawn after the pile, so the box's artwork lies over the animals.
        Draw(canvas, box.FullPath, box.Width, box.Height, boxTopLeft.X, boxTopLeft.Y);

        var warning = pictures.FirstOrDefault(p => p.Name == "warning_line.svg");
        if (warning is not null)
        {
            var (wx, wy) = ToScreen(-4.5f, 6.0f);
            Draw(canvas, warning.FullPath, warning.Width, warning.Height, wx, wy - warning.Height / 2);
        }
        var drop = pictures.FirstOrDefault(p => p.Name == "drop_point.svg");
        if (drop is not null)
        {
            var (dx, dy) = ToScreen(0f, 7.55f);
            // Centred on the point, with the lower edge 8 pixels below it.
            Draw(canvas, drop.FullPath, drop.Width, drop.Height, dx - drop.Width / 2, dy - drop.Height + 8);
        }
        return sheet;
    }

    /// <summary>The same picture in grey scale (Rec. 709 luma), to judge lightness contrast alone.</summary>
    public static SKBitmap Grey(SKBitmap source)
    {
        var grey = new SKBitmap(source.Width, source.Height);
        using var canvas = new SKCanvas(grey);
        // Rows give the new red, green, blue and alpha; columns weigh the old four plus an offset.
        // Three equal rows make the colour channels equal, so pure green becomes about 182 in
        // each, and the last row keeps alpha.
        float[] luma =
        [
            0.2126f, 0.7152f, 0.0722f, 0, 0,
            0.2126f, 0.7152f, 0.0722f, 0, 0,
            0.2126f, 0.7152f, 0.0722f, 0, 0,
            0, 0, 0, 1, 0,
        ];
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(luma) };
        using var image = SKImage.FromBitmap(source);
        canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, paint);
        return grey;
    }

    private static void Draw(SKCanvas canvas, string svgPath, int w, int h, int x, int y)
    {
        // Scaling and truncation can bring a thin piece to zero: 1000 x 1 shrinks to a height of
        // 0.48, which is cast to 0.
        if (w <= 0 || h <= 0)
            return;
        var rgba = SvgRasterizer.RasterizeRgba(svgPath, w, h);
        // The colour and alpha type must describe the rasterizer's bytes. Rows are w * 4 bytes
        // without padding, which lets the buffer be copied as one block.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, x, y, SKSamplingOptions.Default);
    }
}
