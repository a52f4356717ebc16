using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Boot;

/// <summary>The real game boots in a real window: the loading bar fills, then the main menu shows.</summary>
public class BootTests
{
    // The loading bar's colour (see the boot scene's builder).
    private const uint BarFill = 0xFFB13B;

    // The bar's row, as fractions of the window.
    private const double BarLeft = 0.2, BarRight = 0.8, BarTop = 0.715, BarBottom = 0.725;

    [SkippableFact]
    public void Loading_bar_fills_and_the_main_menu_follows_after_six_seconds_not_before()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var game = GameProcess.Start();
        game.WaitForWindow(TimeSpan.FromSeconds(30));

        var samples = new List<(double At, double Fill, bool Menu)>();
        while (game.SinceWindow.Elapsed < TimeSpan.FromSeconds(12))
        {
            var shot = game.Capture();
            double at = game.SinceWindow.Elapsed.TotalSeconds;
            double fill = shot.ShareNear(BarFill, BarLeft, BarTop, BarRight, BarBottom);
            // The menu's green Play button sits where the loading screen shows only sky.
            bool menu = shot.ShareWhere(Screenshot.IsGreen, 0.3, 0.57, 0.7, 0.63) > 0.3;
            samples.Add((at, fill, menu));
            if (menu && samples.Count(s => s.Menu) >= 2) break;
            Thread.Sleep(250);
        }
        var report = string.Join("\n", samples.Select(s => $"{s.At:F2}s fill={s.Fill:F2} menu={s.Menu}"));

        var loading = samples.Where(s => !s.Menu && s.At > 0.5).ToList();
        Assert.True(loading.Count >= 4, "too few pictures of the loading screen:\n" + report);
        // The bar grows: an early picture shows less of it than a late one, and never all of it early.
        Assert.True(loading.First().Fill < 0.6, report);
        Assert.True(loading.Last().Fill > loading.First().Fill + 0.2, report);

        var firstMenu = samples.FirstOrDefault(s => s.Menu);
        Assert.True(firstMenu != default, "the main menu never showed:\n" + report + "\n" + game.Output);
        // Six seconds of bar from the first frame, give or take a capture and a slow machine's frames.
        Assert.InRange(firstMenu.At, 5.5, 9.0);
        Assert.DoesNotContain(samples, s => s.Menu && s.At < 5.5);
        Assert.False(game.HasExited, game.Output);
    }

    [SkippableFact]
    public void An_idle_main_menu_stays_on_screen_without_being_drawn_again_every_frame()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var game = GameProcess.Start(null, "--quit-after", "14");
        game.WaitForWindow(TimeSpan.FromSeconds(30));
        // The bar's six seconds, the menu's first frames, then the menu with nobody touching it.
        Thread.Sleep(TimeSpan.FromSeconds(11));
        var shot = game.Capture();
        Assert.True(shot.ShareWhere(Screenshot.IsGreen, 0.3, 0.57, 0.7, 0.63) > 0.3, "the idle menu is not on screen:\n" + game.Output);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), game.Output);
        var line = game.Output.Split('\n').FirstOrDefault(l => l.Contains("Frames: ", StringComparison.Ordinal));
        Assert.True(line != null, game.Output);
        var numbers = System.Text.RegularExpressions.Regex.Matches(line!, @"(\d+) (run|drawn|not drawn)")
            .ToDictionary(m => m.Groups[2].Value, m => long.Parse(m.Groups[1].Value));
        // The bar moves every frame and is drawn; the still menu after it is not drawn again.
        Assert.True(numbers["drawn"] > 20, line);
        Assert.True(numbers["not drawn"] > numbers["drawn"] / 4, line);
        Assert.Equal(numbers["run"], numbers["drawn"] + numbers["not drawn"]);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_status_1()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var folder = TestFolder.Create("zoodrop-nodisplay-");
        psi.ArgumentList.Add(GameProcess.GameDll());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(folder.Path);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the game did not exit without a display");
        Assert.Equal(1, p.ExitCode);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("xvfb", lines[0], StringComparison.OrdinalIgnoreCase);
        GC.KeepAlive(stdout);
    }

    [SkippableFact]
    public void Quit_after_screenshot_and_F12_end_cleanly_with_their_pictures()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-shot-");
        var dir = folder.Path;
        var shot = Path.Combine(dir, "shot.png");
        using var game = GameProcess.Start(dir, "--quit-after", "4", "--screenshot", shot);
        game.WaitForWindow(TimeSpan.FromSeconds(30));
        game.MouseMoveTo(0.5, 0.5);
        game.Key("F12");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game did not quit by itself");
        Assert.Equal(0, game.ExitCode);
        var picture = Screenshot.Load(shot);
        Assert.True(picture.Width >= 500 && picture.Height >= 900, $"{picture.Width}x{picture.Height}");
        Assert.True(File.Exists(Path.Combine(dir, "settings.db")));
        Assert.True(File.Exists(Path.Combine(dir, "zoodrop.log")));
        // F12 saved one more picture of the window into the data folder.
        var saved = Directory.GetFiles(Path.Combine(dir, "screenshots"), "*.png");
        Assert.Single(saved);
        Assert.True(Screenshot.Load(saved[0]).Width >= 500);
    }

    [SkippableFact]
    public void F11_goes_fullscreen_with_the_picture_letterboxed_and_back()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var game = GameProcess.Start();
        game.WaitForWindow(TimeSpan.FromSeconds(30));
        Assert.Equal((540, 960), game.WindowSize());

        game.Key("F11");
        Thread.Sleep(800);
        var (w, h) = game.WindowSize();
        Assert.True(w > 540 && h > 960, $"fullscreen window is {w}x{h}");
        var full = game.Capture();
        static bool IsBlack(byte r, byte g, byte b) => r + g + b < 30;
        static bool IsSky(byte r, byte g, byte b) => b > 120 && b > r + 20;
        // Wider than 9:16: bars left and right, filled with the loading screen's sky, the picture between them.
        Assert.True(full.ShareWhere(IsSky, 0.0, 0.1, 0.08, 0.9) > 0.8 && full.ShareWhere(IsBlack, 0.0, 0.1, 0.08, 0.9) < 0.02,
            $"the left bar does not show the background ({full.Path})");
        Assert.True(full.ShareWhere(IsSky, 0.92, 0.1, 1.0, 0.9) > 0.8 && full.ShareWhere(IsBlack, 0.92, 0.1, 1.0, 0.9) < 0.02,
            $"the right bar does not show the background ({full.Path})");
        Assert.True(full.ShareWhere(IsBlack, 0.4, 0.1, 0.6, 0.9) < 0.05, "the picture is missing");

        game.Key("F11");
        Thread.Sleep(800);
        Assert.Equal((540, 960), game.WindowSize());
    }
}
