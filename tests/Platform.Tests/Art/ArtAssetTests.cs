/*
 * Checks the SVG files under the checkout's art folder in two ways: by the size their viewBox
 * declares and by the alpha values of their pixels once rasterised. ArtFolder and Art turn a
 * relative name into a file path, ViewBoxSize reads the declared size from the XML, and Alpha
 * picks one pixel out of the buffer that SvgRasterizer returns. Two static methods feed the
 * theories, one with the files found on disk and one with the level numbers that index Radii. The
 * sizes, wall positions and alpha limits are literals here, so a change to the game's geometry has
 * to be repeated in this class. The tests share only constant tables and can run in any order.
 */
using System.Globalization;
using System.Xml.Linq;
using Platform.Desktop.Art;
using Platform.Testing;

namespace Platform.Tests.Art;

/// <summary>Checks the shipped art itself: every file renders, and the pieces the game relies on
/// have the sizes and shapes that its world geometry expects.</summary>
public class ArtAssetTests
{
    /// <summary>
    /// Circle radius in world units, indexed by level; the index is also the two-digit number in
    /// the animal's file name, so the order matters. At 100 pixels per unit a picture's side is the
    /// diameter, radius × 200: level 0 gives 80 pixels and level 10 gives 450.
    /// </summary>
    private static readonly float[] Radii = [0.40f, 0.52f, 0.66f, 0.80f, 0.96f, 1.12f, 1.30f, 1.50f, 1.72f, 1.96f, 2.25f];
    private static readonly string[] Faces = ["calm", "blink", "happy"];

    private static string ArtFolder() => Checkout.Path("src", "ZooDrop", "assets", "art");

    /// <summary>
    /// Names are written with forward slashes throughout the tests and turned into the platform's
    /// separator only here.
    /// </summary>
    private static string Art(string relative) => Path.Combine(ArtFolder(), relative.Replace('/', Path.DirectorySeparatorChar));

    public static TheoryData<string> AllSvgFiles()
    {
        var data = new TheoryData<string>();
        var root = ArtFolder();
        // Ordinal order keeps the list of cases the same whatever order the file system returns.
        // Subfolders are included, so a new SVG is tested without being listed anywhere.
        foreach (var f in Directory.GetFiles(root, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        return data;
    }

    /// <summary>
    /// Returns the width and height from the viewBox, and fails the calling test unless the box has
    /// four numbers and starts at 0, 0. A missing viewBox becomes an empty string, splits into no
    /// parts and fails the count.
    /// </summary>
    private static (float Width, float Height) ViewBoxSize(string file)
    {
        var root = XDocument.Load(file).Root!;
        var parts = ((string?)root.Attribute("viewBox") ?? "").Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, parts.Length);
        Assert.Equal(0f, float.Parse(parts[0], CultureInfo.InvariantCulture));
        Assert.Equal(0f, float.Parse(parts[1], CultureInfo.InvariantCulture));
        var w = float.Parse(parts[2], CultureInfo.InvariantCulture);
        var h = float.Parse(parts[3], CultureInfo.InvariantCulture);
        // width and height, when given, must not disagree with the viewBox
        foreach (var (name, expected) in new[] { ("width", w), ("height", h) })
        {
            // An absent attribute is accepted. One that is present must be a bare number, since a
            // unit such as "100px" makes float.Parse throw.
            var attr = (string?)root.Attribute(name);
            if (attr is not null)
                Assert.Equal(expected, float.Parse(attr, CultureInfo.InvariantCulture));
        }
        return (w, h);
    }

    /// <summary>
    /// The buffer holds four bytes per pixel, row by row from the top, with alpha last: in a
    /// picture 10 wide, pixel (2, 1) has its alpha at (10 + 2) × 4 + 3 = 51. The width must be the
    /// one the picture was rasterised at, and an x beyond it reads from a later row instead of
    /// failing.
    /// </summary>
    private static byte Alpha(byte[] rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3];

    [Fact]
    public void Art_folder_holds_the_pictures()
    {
        // The minimum is 67 files in total; which files they are is left to the tests that name
        // them.
        var count = Directory.GetFiles(ArtFolder(), "*.svg", SearchOption.AllDirectories).Length;
        // eleven animals with three faces, eight scene pieces and 26 interface pieces at least
        Assert.True(count >= 33 + 8 + 26, $"only {count} SVG files under {ArtFolder()}");
    }

    [Theory]
    [MemberData(nameof(AllSvgFiles))]
    public void Every_svg_parses_and_draws_something(string relative)
    {
        var file = Art(relative);
        var (w, h) = SvgRasterizer.NaturalSize(file);
        Assert.True(w > 0 && h > 0);
        // large pictures are checked at a reduced size to keep the run quick
        var scale = MathF.Min(1f, 256f / MathF.Max(w, h));
        // The longer side is capped at 256 and smaller pictures keep their size: 1080 x 1920
        // becomes 144 x 256. The floor of 1 keeps a very thin picture from rounding to no pixels
        // at all.
        var pw = Math.Max(1, (int)MathF.Round(w * scale));
        var ph = Math.Max(1, (int)MathF.Round(h * scale));

        var rgba = SvgRasterizer.RasterizeRgba(file, pw, ph);

        Assert.Equal(pw * ph * 4, rgba.Length);
        var covered = 0;
        // Starts at the first alpha byte and steps a whole pixel, so any pixel that is not fully
        // transparent counts as covered.
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] > 0)
                covered++;
        }
        // More than a fiftieth of the pixels must be covered: a 100 x 100 picture needs at least
        // 201.
        Assert.True(covered > pw * ph / 50, $"{relative} draws almost nothing ({covered} of {pw * ph} pixels)");
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var level = 0; level < Radii.Length; level++)
            data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_its_faces_at_the_size_of_its_circle(int level)
    {
        // Rounded, not truncated, because the float product can land just under the whole number.
        var side = (int)MathF.Round(Radii[level] * 200);
        var pictures = new List<byte[]>();
        foreach (var face in Faces)
        {
            var file = Art($"animals/animal_{level:00}_{face}.svg");
            Assert.True(File.Exists(file), $"missing {file}");
            Assert.Equal((side, side), ViewBoxSize(file));
            // Kept in the order of Faces, so index i names the same face in both lists when the
            // pairs are compared below.
            pictures.Add(SvgRasterizer.RasterizeRgba(file, side, side));
        }

        // the faces are different pictures of the same body
        for (var i = 0; i < pictures.Count; i++)
        {
            for (var j = i + 1; j < pictures.Count; j++)
                Assert.False(pictures[i].AsSpan().SequenceEqual(pictures[j]), $"level {level}: {Faces[i]} and {Faces[j]} are identical");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_animal_body_is_the_circle_that_fills_its_picture(int level)
    {
        var side = (int)MathF.Round(Radii[level] * 200);
        foreach (var face in Faces)
        {
            var rgba = SvgRasterizer.RasterizeRgba(Art($"animals/animal_{level:00}_{face}.svg"), side, side);
            var r = side / 2f;

            // opaque all the way round just inside the rim, so the picture covers the collider
            for (var k = 0; k < 72; k++)
            {
                // Steps of π/36 are 5 degrees, so 72 of them go once round the circle.
                var a = k * MathF.PI / 36;
                // Probes 2.5 pixels inside the rim, clear of its smoothed edge. For a side of 80
                // the centre is 40, and the first probe is at x = 77, y = 40.
                var x = (int)(r + MathF.Cos(a) * (r - 2.5f));
                var y = (int)(r + MathF.Sin(a) * (r - 2.5f));
                Assert.True(Alpha(rgba, side, x, y) > 200, $"level {level} {face}: hole in the body at ({x}, {y})");
            }
            // and touching the middle of each edge of the picture
            Assert.True(Alpha(rgba, side, side / 2, 0) > 100, $"level {level} {face}: body does not reach the top edge");
            // Rows and columns run from 0 to side - 1. The limit is 100 here, lower than for the
            // rim, so an edge pixel that the circle covers only in part can still pass.
            Assert.True(Alpha(rgba, side, side / 2, side - 1) > 100, $"level {level} {face}: body does not reach the bottom edge");
            Assert.True(Alpha(rgba, side, 0, side / 2) > 100, $"level {level} {face}: body does not reach the left edge");
            Assert.True(Alpha(rgba, side, side - 1, side / 2) > 100, $"level {level} {face}: body does not reach the right edge");
            // the lower corners lie outside the circle and hold nothing
            Assert.Equal(0, Alpha(rgba, side, 1, side - 2));
            // Only the two lower corners are probed; drawing in the upper ones does not fail this
            // test.
            Assert.Equal(0, Alpha(rgba, side, side - 2, side - 2));
        }
    }

    /// <summary>
    /// Compares the declared viewBox size exactly and rasterises nothing. Renaming or resizing one
    /// of these pictures means changing its row here.
    /// </summary>
    [Theory]
    [InlineData("box.svg", 960, 1410)]
    [InlineData("background.svg", 1080, 1920)]
    [InlineData("menu_background.svg", 1080, 1920)]
    [InlineData("drop_point.svg", 120, 80)]
    [InlineData("aim_line.svg", 8, 100)]
    [InlineData("warning_line.svg", 900, 16)]
    [InlineData("smoke.svg", 128, 128)]
    [InlineData("ui/button_green.svg", 400, 140)]
    [InlineData("ui/button_orange.svg", 400, 140)]
    [InlineData("ui/button_blue.svg", 400, 140)]
    [InlineData("ui/button_round.svg", 140, 140)]
    [InlineData("ui/icon_pause.svg", 100, 100)]
    [InlineData("ui/icon_play.svg", 100, 100)]
    [InlineData("ui/icon_home.svg", 100, 100)]
    [InlineData("ui/icon_restart.svg", 100, 100)]
    [InlineData("ui/icon_settings.svg", 100, 100)]
    [InlineData("ui/icon_close.svg", 100, 100)]
    [InlineData("ui/icon_trophy.svg", 100, 100)]
    [InlineData("ui/icon_sound.svg", 100, 100)]
    [InlineData("ui/icon_music.svg", 100, 100)]
    [InlineData("ui/icon_vibrate.svg", 100, 100)]
    [InlineData("ui/panel.svg", 900, 1100)]
    [InlineData("ui/badge.svg", 56, 56)]
    [InlineData("ui/next_frame.svg", 200, 200)]
    [InlineData("ui/score_frame.svg", 420, 150)]
    [InlineData("ui/coin.svg", 100, 100)]
    [InlineData("ui/medal.svg", 100, 100)]
    [InlineData("ui/star.svg", 100, 100)]
    [InlineData("ui/switch_on.svg", 160, 80)]
    [InlineData("ui/switch_off.svg", 160, 80)]
    [InlineData("ui/booster_0.svg", 120, 120)]
    [InlineData("ui/booster_1.svg", 120, 120)]
    [InlineData("ui/booster_2.svg", 120, 120)]
    [InlineData("ui/booster_3.svg", 120, 120)]
    public void Named_pieces_have_their_sizes(string relative, int width, int height)
    {
        var file = Art(relative);
        Assert.True(File.Exists(file), $"missing {file}");
        Assert.Equal(((float)width, (float)height), ViewBoxSize(file));
    }

    [Fact]
    public void Box_walls_and_floor_sit_on_the_colliders_and_the_inside_stays_see_through()
    {
        // 100 px per world unit: inner faces at x = -4.5 and 4.5, floor at y = -6.4, top at 7.4
        const int w = 960, h = 1410;
        // World x = 0 is column 480, so the inner wall faces fall at columns 30 and 930. Row 0 is
        // world y = 7.4, and the floor's top face lies 13.8 units lower, at row 1380, which leaves
        // 30 pixels for the floor itself.
        var rgba = SvgRasterizer.RasterizeRgba(Art("box.svg"), w, h);

        foreach (var y in new[] { 40, 700, 1300 })
        {
            // Columns 15 and 944 are about the middle of the two 30-pixel walls, where the picture
            // must be fully opaque.
            Assert.True(Alpha(rgba, w, 15, y) == 255, $"left wall not solid at y {y}");
            Assert.True(Alpha(rgba, w, 944, y) == 255, $"right wall not solid at y {y}");
            // Each face is probed on both sides within a few pixels: 28 and 931 must be wall, 33
            // and 926 must be nearly clear. Art that drifts further than that from the collider
            // fails.
            Assert.True(Alpha(rgba, w, 28, y) > 200, $"left wall does not reach its inner face at y {y}");
            Assert.True(Alpha(rgba, w, 931, y) > 200, $"right wall does not reach its inner face at y {y}");
            Assert.True(Alpha(rgba, w, 33, y) < 100, $"left wall spills into the play area at y {y}");
            Assert.True(Alpha(rgba, w, 926, y) < 100, $"right wall spills into the play area at y {y}");
        }
        foreach (var x in new[] { 100, 480, 860 })
        {
            Assert.True(Alpha(rgba, w, x, 1395) == 255, $"floor not solid at x {x}");
            // The same pair of probes around row 1380: 1382 is floor, 1377 is play area.
            Assert.True(Alpha(rgba, w, x, 1382) > 200, $"floor does not reach its top face at x {x}");
            Assert.True(Alpha(rgba, w, x, 1377) < 100, $"floor spills into the play area at x {x}");
        }
        // the inside lets the background show through
        for (var y = 100; y < 1370; y += 97)
        {
            // Samples a grid of 11 columns by 14 rows that stays clear of the walls and floor. A
            // faint tint passes, as the limit is 80 out of 255.
            for (var x = 120; x < 840; x += 71)
                Assert.True(Alpha(rgba, w, x, y) < 80, $"box interior is not see-through at ({x}, {y})");
        }
        // nothing stands above the wall tops
        Assert.Equal(0, Alpha(rgba, w, 480, 0));
    }

    [Fact]
    public void Smoke_fades_out_towards_its_edges()
    {
        var rgba = SvgRasterizer.RasterizeRgba(Art("smoke.svg"), 128, 128);
        Assert.True(Alpha(rgba, 128, 64, 64) > 180);
        // Near the middle of the left edge a little smoke may remain, while the corner must be
        // completely empty.
        Assert.True(Alpha(rgba, 128, 3, 64) < 60);
        Assert.Equal(0, Alpha(rgba, 128, 0, 0));
    }

    [Fact]
    public void Backgrounds_are_fully_opaque()
    {
        foreach (var name in new[] { "background.svg", "menu_background.svg" })
        {
            // A tenth of the full 1080 x 1920, which keeps the proportions and makes checking
            // every pixel cheap.
            var rgba = SvgRasterizer.RasterizeRgba(Art(name), 108, 192);
            // In the message i / 4 is the pixel's number, split into column and row: i = 435 is
            // pixel 108, at 0, 1.
            for (var i = 3; i < rgba.Length; i += 4)
                Assert.True(rgba[i] == 255, $"{name} has a transparent pixel at {(i / 4) % 108}, {(i / 4) / 108}");
        }
    }
}
