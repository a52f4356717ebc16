using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Desktop;

/// <summary>What the desktop shows of the window: the bars around the picture, and the window's icon.</summary>
public class WindowLookTests
{
    [SkippableTheory]
    // window size, the bar looked at (fractions of the window)
    [InlineData(1260, 640, 0.02, 0.05, 0.30, 0.95)]  // very wide (and as short as a window may be): the left bar
    [InlineData(480, 1000, 0.05, 0.005, 0.95, 0.045)] // very tall: the top bar
    public void The_bars_around_the_picture_show_the_background_and_an_idle_menu_is_still_not_redrawn(
        int width, int height, double fx0, double fy0, double fx1, double fy1)
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-bars-");
        File.WriteAllText(Path.Combine(folder.Path, "window.json"),
            JsonSerializer.Serialize(new { x = 0, y = 0, width, height, fullscreen = false }));
        var game = GameProcess.Start(folder.Path);
        string output;
        try
        {
            game.WaitForWindow(TimeSpan.FromSeconds(60));
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!game.Output.Contains("The main menu starts", StringComparison.Ordinal))
            {
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(90), "the main menu did not start:\n" + game.Output);
                Thread.Sleep(250);
            }
            Thread.Sleep(2000);
            var shot = game.Capture();
            Assert.Equal((width, height), (shot.Width, shot.Height));

            // Not black: the menu's sky, blurred and a little dimmed.
            double black = shot.ShareWhere((r, g, b) => r < 24 && g < 24 && b < 24, fx0, fy0, fx1, fy1);
            double sky = shot.ShareWhere((r, g, b) => b > 120 && b > r + 20, fx0, fy0, fx1, fy1);
            Assert.True(black < 0.02, $"{black:P0} of the bar is black ({shot.Path})");
            Assert.True(sky > 0.8, $"only {sky:P0} of the bar looks like the menu's sky ({shot.Path})");

            // Idle in the menu for a while: the bars do not make every frame a new picture.
            Thread.Sleep(3000);
        }
        finally
        {
            game.Dispose(); // asked to quit: the frame counts are logged at exit
            output = game.Output;
        }
        var frames = Regex.Match(output, @"Frames: (\d+) run, (\d+) drawn, (\d+) not drawn again");
        Assert.True(frames.Success, "no frame counts at exit:\n" + output);
        int skipped = int.Parse(frames.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.True(skipped >= 60, $"only {skipped} unchanged frames were not drawn again: {frames.Value}");
    }

    [SkippableFact]
    public void The_window_carries_the_game_icon_in_several_sizes()
    {
        var why = GameProcess.WhyNoDisplay() ?? (Tools.Find("xprop") == null ? "'xprop' is not installed; .ci/run installs it" : null);
        Skip.If(why != null, why);
        using var game = GameProcess.Start();
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        var (code, text) = Tools.Run("xprop", "-id", game.WindowId!, "-notype", "32c", "_NET_WM_ICON");
        Assert.True(code == 0 && text.Contains('='), "no icon on the window: " + text);
        var numbers = text[(text.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();

        // The property is width, height, then that many ARGB pixels, for each size in turn.
        var icons = new Dictionary<int, uint[]>();
        for (int i = 0; i + 2 <= numbers.Length;)
        {
            int w = (int)numbers[i], h = (int)numbers[i + 1];
            Assert.True(w == h && i + 2 + w * h <= numbers.Length, $"a broken icon entry {w}x{h}");
            icons[w] = numbers[(i + 2)..(i + 2 + w * h)];
            i += 2 + w * h;
        }
        Assert.Equal(new[] { 16, 32, 48, 64, 128 }, icons.Keys.Order().ToArray());

        // It is our icon: the pixels are those of the PNG the build ships.
        var png = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll())!, "assets", "icons", "icon-64.png");
        using var bitmap = SKBitmap.Decode(png);
        var icon = icons[64];
        int same = 0, opaque = 0;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Alpha < 255) continue;
                opaque++;
                uint argb = icon[y * 64 + x];
                var (r, g, b) = ((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb);
                if (Math.Abs(r - c.Red) <= 2 && Math.Abs(g - c.Green) <= 2 && Math.Abs(b - c.Blue) <= 2) same++;
            }
        }
        Assert.True(opaque > 1000, "the shipped icon is mostly transparent");
        Assert.True(same >= opaque * 0.99, $"{same} of {opaque} opaque pixels of the window's icon match the shipped PNG");
    }
}
