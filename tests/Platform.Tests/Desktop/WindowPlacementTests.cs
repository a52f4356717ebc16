using Platform.Desktop;

namespace Platform.Tests.Desktop;

public class WindowPlacementTests
{
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);

    public static TheoryData<string, WindowPlacement, MonitorArea[], WindowPlacement> Fits => new()
    {
        // A window on its monitor stays where it is.
        { "on the first monitor", new(100, 50, 540, 960, false), [Left, Right], new(100, 50, 540, 960, false) },
        { "on the second monitor", new(2000, 20, 540, 960, true), [Left, Right], new(2000, 20, 540, 960, true) },
        // Its monitor unplugged: centred on the one there is, its size kept when it fits.
        { "second monitor gone", new(2000, 20, 540, 960, false), [Left], new(690, 60, 540, 960, false) },
        // Too tall for the monitor left: shrunk with its aspect kept, then centred.
        { "too big for what is left", new(2000, 0, 600, 1600, false), [new(0, 0, 1280, 800)], new(490, 0, 300, 800, false) },
        // The title bar above the top of every monitor: it could not be grabbed.
        { "top edge off the screen", new(100, -500, 540, 960, false), [Left], new(690, 60, 540, 960, false) },
        // Only a sliver showing at the right edge.
        { "a sliver on screen", new(1900, 100, 540, 960, false), [Left], new(690, 60, 540, 960, false) },
        // A broken tiny size comes back at the smallest usable one.
        { "tiny", new(10, 10, 3, 3, false), [Left], new(10, 10, WindowPlacement.MinimumSide, WindowPlacement.MinimumSide, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_remembered_place_is_put_back_on_a_monitor_there_is(string why, WindowPlacement stored, MonitorArea[] monitors, WindowPlacement expected)
    {
        Assert.True(expected == stored.FitTo(monitors, monitors[0]), why);
    }

    public static TheoryData<string, MonitorArea, WindowPlacement?> FirstOpenings => new()
    {
        { "fits a 1080 screen as it is", new(0, 0, 1920, 1080), null },
        { "fits a 1024 screen with room to spare", new(0, 0, 1280, 1024), null },
        // 800 - 64 = 736 high, 540 * 736 / 960 = 414 wide, centred.
        { "a laptop's 800 lines", new(0, 0, 1280, 800), new(433, 32, 414, 736, false) },
        { "a 768 screen to the right of another", new(1920, 0, 1366, 768), new(1920 + 485, 32, 396, 704, false) },
        { "a narrow portrait screen", new(0, 0, 400, 2000), new(32, 701, 336, 597, false) },
    };

    [Theory]
    [MemberData(nameof(FirstOpenings))]
    public void A_first_window_too_big_for_its_screen_is_shrunk_and_centred(string why, MonitorArea monitor, WindowPlacement? expected)
    {
        Assert.True(expected == WindowPlacement.FirstOpening(540, 960, monitor), why + ": " + WindowPlacement.FirstOpening(540, 960, monitor));
    }

    [Fact]
    public void It_is_saved_and_read_back_and_a_damaged_file_means_the_default()
    {
        var dir = Directory.CreateTempSubdirectory("zoodrop-window-").FullName;
        try
        {
            Assert.Null(WindowPlacement.Load(dir));
            var p = new WindowPlacement(-1200, 40, 700, 1100, true);
            Assert.True(p.Save(dir));
            Assert.Equal(p, WindowPlacement.Load(dir));
            Assert.False(File.Exists(Path.Combine(dir, WindowPlacement.FileName + ".tmp")));

            foreach (var bad in new[] { "{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 500}", "{not json", "" })
            {
                File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), bad);
                Assert.Null(WindowPlacement.Load(dir));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
    [Fact]
    public void The_file_keeps_its_text_and_a_file_from_an_earlier_version_still_reads()
    {
        var dir = Directory.CreateTempSubdirectory("zoodrop-window-").FullName;
        var path = Path.Combine(dir, WindowPlacement.FileName);
        try
        {
            Assert.True(new WindowPlacement(-1200, 40, 700, 1100, true).Save(dir));
            var nl = Environment.NewLine;
            Assert.Equal(
                "{" + nl + "  \"x\": -1200," + nl + "  \"y\": 40," + nl + "  \"width\": 700," + nl
                + "  \"height\": 1100," + nl + "  \"fullscreen\": true" + nl + "}",
                File.ReadAllText(path));

            // As an earlier build wrote it, members in another order and an unknown one.
            File.WriteAllText(path, "{\n  \"fullscreen\": false,\n  \"width\": 540,\n  \"height\": 960,\n  \"x\": 3,\n  \"y\": -4,\n  \"dpi\": 2\n}");
            Assert.Equal(new WindowPlacement(3, -4, 540, 960, false), WindowPlacement.Load(dir));

            // Numbers as text and names in another case are not the file's form.
            File.WriteAllText(path, "{\"x\": \"3\", \"y\": 4, \"width\": 540, \"height\": 960, \"fullscreen\": false}");
            Assert.Null(WindowPlacement.Load(dir));
            File.WriteAllText(path, "{\"X\": 3, \"Y\": 4, \"Width\": 540, \"Height\": 960, \"Fullscreen\": false}");
            Assert.Null(WindowPlacement.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
