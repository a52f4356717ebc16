/*
 * Command line entry for looking at and exporting the SVG art. Main picks a command from the first
 * argument and passes on the rest; without a command word, Preview renders the whole art folder to
 * PNG files and then builds the contact sheets from the list of Picture records it collected. The
 * other commands render one SVG, write an icon file through Icns, or print glyph outlines. The
 * commands signal bad input by throwing, and Main turns that into a message, the usage text and
 * exit code 1.
 */
using System.Globalization;
using System.Text;
using Platform.Desktop.Art;
using SkiaSharp;

namespace ArtPreview;

/// <summary>
/// Renders the game's SVG art to PNG files and contact sheets so that artists can look at it,
/// and extracts glyph outlines from the shipped font for art that needs lettering as shapes.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage:\n" +
        "  ArtPreview [--art DIR] [--out DIR]\n" +
        "      render every SVG under DIR (default src/ZooDrop/assets/art) to PNG in the output folder\n" +
        "      (default artifacts/art-preview), plus contact sheets in colour, grey scale and small size\n" +
        "  ArtPreview render SVG --size W H --out PNG [--pixel N]\n" +
        "      render one SVG at W x H, optionally enlarged N times with hard pixels to inspect small sizes\n" +
        "  ArtPreview icns SVG --out ICNS\n" +
        "      render one SVG at every size a macOS icon file holds and write the .icns\n" +
        "  ArtPreview glyphs --font TTF --size PX --text TEXT\n" +
        "      print each glyph's outline as SVG path data with its advance, one JSON object per glyph";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "glyphs")
                return Glyphs(args[1..]);
            if (args.Length > 0 && args[0] == "icns")
                return WriteIcns(args[1..]);
            if (args.Length > 0 && args[0] == "render")
                return RenderOne(args[1..]);
            // Anything else, including no arguments at all, goes to Preview, which rejects options
            // it does not know.
            return Preview(args);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException)
        {
            // Commands report bad arguments and missing files through these three exception types;
            // a new check in a command should throw one of them to get this output. Other types
            // pass through.
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 1;
        }
    }

    private static int Preview(string[] args)
    {
        var root = RepoRoot();
        var art = Path.Combine(root, "src", "ZooDrop", "assets", "art");
        var output = Path.Combine(root, "artifacts", "art-preview");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--art": art = Path.GetFullPath(Value(args, ref i)); break;
                case "--out": output = Path.GetFullPath(Value(args, ref i)); break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: throw new ArgumentException($"Unknown argument '{args[i]}'.");
            }
        }
        if (!Directory.Exists(art))
            throw new IOException($"Art folder not found: '{art}'.");

        // The file system promises no order, so the ordinal sort keeps the log and the layout of
        // the sheets the same from run to run.
        var files = Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        var pictures = new List<Picture>();
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(art, file);
            var (w, h) = SvgRasterizer.NaturalSize(file);
            // Natural sizes may be fractional while bitmaps need whole pixels. These rounded sizes
            // are also what the sheets use for their layout.
            var pw = (int)MathF.Round(w);
            var ph = (int)MathF.Round(h);
            // Keeps the subfolder, so ui/a.svg ends up as ui/a.png under the output folder.
            var png = Path.Combine(output, Path.ChangeExtension(rel, ".png"));
            SvgRasterizer.SavePng(file, pw, ph, png);
            // ContactSheet matches names such as "ui/" and "animals/" with forward slashes, so
            // Windows separators are replaced; otherwise no picture in a subfolder would be
            // recognised there.
            pictures.Add(new Picture(file, rel.Replace('\\', '/'), pw, ph));
            Console.WriteLine($"{rel}  {pw}x{ph}");
        }

        var sheet = ContactSheet.Build(pictures);
        Save(sheet, Path.Combine(output, "sheet.png"));
        // The grey version is made from the finished colour sheet, which therefore may only be
        // disposed afterwards.
        using (var grey = ContactSheet.Grey(sheet))
            Save(grey, Path.Combine(output, "sheet_grey.png"));
        sheet.Dispose();
        using (var ui = ContactSheet.Interface(pictures))
            Save(ui, Path.Combine(output, "sheet_ui.png"));
        using (var small = ContactSheet.SmallAnimals(pictures))
            Save(small, Path.Combine(output, "sheet_small.png"));
        // Scene returns null when the background or box is missing; using accepts null, and the
        // file is then not written.
        using (var scene = ContactSheet.Scene(pictures))
        {
            if (scene is not null)
                Save(scene, Path.Combine(output, "scene.png"));
        }
        Console.WriteLine($"{pictures.Count} pictures rendered into {output}");
        return 0;
    }

    private static int RenderOne(string[] args)
    {
        if (args.Length == 0)
            throw new ArgumentException("render needs an SVG file.");
        var svg = args[0];
        int? w = null, h = null;
        string? output = null;
        var pixel = 1;
        // Starts at 1 because the SVG path always comes first.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size":
                    w = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture);
                    h = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture);
                    break;
                case "--out": output = Value(args, ref i); break;
                case "--pixel": pixel = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown argument '{args[i]}'.");
            }
        }
        if (output is null)
            throw new ArgumentException("render needs --out.");
        if (pixel < 1)
            throw new ArgumentException("--pixel must be at least 1.");
        // --size sets both values together, so this runs only when the option was left out.
        if (w is null || h is null)
        {
            var (nw, nh) = SvgRasterizer.NaturalSize(svg);
            w = (int)MathF.Round(nw);
            h = (int)MathF.Round(nh);
        }
        var rgba = SvgRasterizer.RasterizeRgba(svg, w.Value, h.Value);
        if (pixel == 1)
        {
            SvgRasterizer.SavePng(rgba, w.Value, h.Value, output);
            return 0;
        }
        int bw = w.Value * pixel, bh = h.Value * pixel;
        // Four bytes per pixel. Integer division maps each block of pixel x pixel output pixels to
        // one source pixel, without blending. With a width of 16 and pixel 3, output (7, 4) reads
        // source (2, 1) at byte (1 * 16 + 2) * 4 = 72 and writes at byte (4 * 48 + 7) * 4 = 796.
        var big = new byte[bw * bh * 4];
        for (var y = 0; y < bh; y++)
        {
            for (var x = 0; x < bw; x++)
                Buffer.BlockCopy(rgba, ((y / pixel) * w.Value + x / pixel) * 4, big, (y * bw + x) * 4, 4);
        }
        SvgRasterizer.SavePng(big, bw, bh, output);
        return 0;
    }

    private static int WriteIcns(string[] args)
    {
        // The order is fixed here, unlike in the other commands: SVG, --out, target.
        if (args.Length != 3 || args[1] != "--out")
            throw new ArgumentException("icns needs an SVG file and --out ICNS.");
        if (!File.Exists(args[0]))
            throw new IOException($"SVG not found: '{args[0]}'.");
        Icns.Write(args[0], args[2]);
        Console.WriteLine($"{args[2]}: {Icns.Entries.Length} sizes from {args[0]}");
        return 0;
    }

    private static int Glyphs(string[] args)
    {
        string? font = null;
        string? text = null;
        var size = 200f;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--font": font = Value(args, ref i); break;
                case "--text": text = Value(args, ref i); break;
                case "--size": size = float.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown argument '{args[i]}'.");
            }
        }
        if (font is null || text is null)
            throw new ArgumentException("glyphs needs --font and --text.");
        if (!File.Exists(font))
            throw new IOException($"Font not found: '{font}'.");

        // A null typeface becomes InvalidDataException, so Main reports it like other bad input.
        using var typeface = SKTypeface.FromFile(font)
            ?? throw new InvalidDataException($"Not a font file: '{font}'.");
        using var skFont = new SKFont(typeface, size);
        var sb = new StringBuilder();
        sb.Append("[\n");
        var first = true;
        foreach (var ch in text)
        {
            var glyph = skFont.GetGlyph(ch);
            // The string holds one character, so its width is the first element.
            var advance = skFont.GetGlyphWidths(ch.ToString(), out _, null)[0];
            // A glyph without an outline gets an empty path, so its advance is still printed and
            // the entry is not lost.
            using var path = skFont.GetGlyphPath(glyph) ?? new SKPath();
            if (!first)
                sb.Append(",\n");
            first = false;
            // The invariant culture keeps the decimal point in the advance on every system, with
            // at most three decimals.
            sb.Append(CultureInfo.InvariantCulture,
                $"  {{\"char\": \"{ch}\", \"advance\": {advance:0.###}, \"path\": \"{path.ToSvgPathData()}\"}}");
        }
        sb.Append("\n]\n");
        Console.Write(sb.ToString());
        return 0;
    }

    private static string Value(string[] args, ref int i)
    {
        // On entry i stands on the option, and on return on its value, so the caller's loop moves
        // on to the next option. Two calls in a row read two values: after "--size 64 32", i
        // stands on 32.
        if (i + 1 >= args.Length)
            throw new ArgumentException($"'{args[i]}' needs a value.");
        return args[++i];
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the program's own folder to the first one holding the solution file, so the
        // default paths do not depend on where the tool is started. If none is found, the current
        // folder is used.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ZooDrop.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    internal static void Save(SKBitmap bitmap, string path)
    {
        // The path must include a folder part; missing folders are created, and an existing file
        // is replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}

/// <summary>One rendered SVG: where it is and its natural pixel size.</summary>
internal sealed record Picture(string FullPath, string Name, int Width, int Height);
