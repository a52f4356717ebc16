/*
 * Starts the real game on a temporary data folder and reads back, through xdotool, where its
 * window opened and how big it is. The window.json in that folder carries the state: one test has
 * a first run write it and starts a second run on the same folder, the other writes it by hand
 * before its only start. Both wait for the window before using its id, and are skipped with a
 * reason when there is no display.
 */
using System.Text.Json;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Desktop;

/// <summary>The window opens where the player left it, moved and resized with real X requests.</summary>
public class WindowPlacementTests
{
    private static (int X, int Y, int W, int H) Geometry(GameProcess game)
    {
        var (_, text) = Tools.Run("xdotool", "getwindowgeometry", "--shell", game.WindowId!);
        // The shell format is one KEY=value per line, so for "WIDTH=600" the six characters
        // "WIDTH=" are cut and 600 is parsed; a missing key throws.
        int Get(string key) => int.Parse(text.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    private static void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns at once
        // whatever the timeout.
        while (!condition())
        {
            if (sw.Elapsed > timeout) throw new TimeoutException(what);
            Thread.Sleep(200);
        }
    }

    [SkippableFact]
    public void The_window_comes_back_at_the_size_and_place_it_was_left_at()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-window-");
        var dataDir = folder.Path;
        var file = Path.Combine(dataDir, "window.json");
        using (var first = GameProcess.Start(dataDir))
        {
            first.WaitForWindow(TimeSpan.FromSeconds(60));
            Thread.Sleep(1500);
            // xdotool does not wait here for the window to change, so the poll of window.json
            // below is what shows that both requests took effect.
            Tools.Run("xdotool", "windowsize", first.WindowId!, "600", "820");
            Tools.Run("xdotool", "windowmove", first.WindowId!, "170", "90");
            // Saved once it has settled, before any quit.
            WaitFor(() => File.Exists(file) && File.ReadAllText(file).Contains("820", StringComparison.Ordinal)
                && File.ReadAllText(file).Contains("170", StringComparison.Ordinal),
                TimeSpan.FromSeconds(20), "window.json was not written after the move:\n" + first.Output);
        } // asked to quit, as the window manager's close does

        // The first run is disposed by now, so the two never share the folder at the same time.
        using var second = GameProcess.Start(dataDir);
        second.WaitForWindow(TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        var (x, y, w, h) = Geometry(second);
        Assert.Equal((600, 820), (w, h));
        // The place may be five pixels off either way, while the size must match exactly.
        Assert.InRange(x, 165, 175);
        Assert.InRange(y, 85, 95);
    }

    [SkippableFact]
    public void A_window_left_on_a_screen_that_is_gone_opens_on_this_one()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-window-");
        var dataDir = folder.Path;
        // As a second monitor to the right would have held it; the display here is one screen.
        File.WriteAllText(Path.Combine(dataDir, "window.json"),
            JsonSerializer.Serialize(new { x = 4000, y = 300, width = 500, height = 900, fullscreen = false }));
        using var game = GameProcess.Start(dataDir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        var (x, y, w, h) = Geometry(game);
        var (_, screen) = Tools.Run("xdotool", "getdisplaygeometry");
        var parts = screen.Trim().Split(' ');
        int sw = int.Parse(parts[0]), sh = int.Parse(parts[1]);
        // The whole window must fit: left at x 4000 its right edge would be 4500, past a screen
        // 1920 wide.
        Assert.True(x >= 0 && y >= 0 && x + w <= sw && y + h <= sh, $"window at {x},{y} {w}x{h} on a {sw}x{sh} screen");
        // Only the place may be corrected; the stored size has to survive.
        Assert.Equal((500, 900), (w, h));
        Assert.Contains("off the screens there are now", game.Output, StringComparison.Ordinal);
    }
}
