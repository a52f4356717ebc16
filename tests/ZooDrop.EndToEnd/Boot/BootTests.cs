using Platform.Testing;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Boot;

/// <summary>The real game boots in a real window: the loading bar fills, then the main menu shows.</summary>
public class BootTests
{
    [SkippableFact]
    public void Loading_bar_fills_and_the_main_menu_follows_after_six_seconds_not_before()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var game = GameProcess.Start();
        game.WaitForWindow(TimeSpan.FromSeconds(60));

        // The bar runs six seconds of game time from the first frame. Game time never runs ahead of
        // the real time (a frame counts its real time, or a tenth of a second when it is slower), so
        // the menu can be late on a busy machine but never early: the looks go on until it shows,
        // however long that takes.
        var samples = new List<(double At, double Fill, bool Menu)>();
        while (game.SinceWindow.Elapsed < TimeSpan.FromSeconds(120))
        {
            var shot = game.Capture();
            double at = game.SinceWindow.Elapsed.TotalSeconds;
            bool menu = MainMenu.IsShown(shot);
            samples.Add((at, LoadingBar.Filled(shot), menu));
            if (menu && samples.Count(s => s.Menu) >= 2) break;
            Assert.False(game.HasExited, game.Output);
            Thread.Sleep(250);
        }
        var report = string.Join("\n", samples.Select(s => $"{s.At:F2}s fill={s.Fill:F2} menu={s.Menu}"));

        var firstMenu = samples.FirstOrDefault(s => s.Menu);
        Assert.True(firstMenu != default, "the main menu never showed:\n" + report + "\n" + game.Output);
        // A capture is stamped after it was taken, so a look may be stamped a little late.
        Assert.DoesNotContain(samples, s => s.Menu && s.At < 5.5);

        var loading = samples.Where(s => !s.Menu && s.At > 0.5).ToList();
        Assert.True(loading.Count >= 2, "too few pictures of the loading screen:\n" + report);
        // The bar grows: an early picture shows less of it than the last before the menu, and never all of it early.
        Assert.True(loading.First().Fill < 0.6, report);
        Assert.True(loading.Last().Fill > loading.First().Fill + 0.2, report);
        Assert.False(game.HasExited, game.Output);
    }

    [SkippableFact]
    public void An_idle_main_menu_stays_on_screen_without_being_drawn_again_every_frame()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var game = GameProcess.Start();
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        // The bar, the menu's first frames, then the menu with nobody touching it for a while.
        game.WaitForMainMenu();
        Thread.Sleep(TimeSpan.FromSeconds(8));
        Assert.True(MainMenu.IsShown(game.Capture()), "the idle menu is not on screen:\n" + game.Output);

        // Asked to quit, as the window manager's close does: the game counts its frames on the way out.
        game.Quit();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        var line = game.Output.Split('\n').FirstOrDefault(l => l.Contains("Frames: ", StringComparison.Ordinal));
        Assert.True(line != null, game.Output);
        var numbers = System.Text.RegularExpressions.Regex.Matches(line!, @"(\d+) (run|drawn|not drawn)")
            .ToDictionary(m => m.Groups[2].Value, m => long.Parse(m.Groups[1].Value));
        // The bar moves every frame and is drawn (at least 60 frames: a frame counts a tenth of a
        // second at the most); the still menu after it is drawn about once a second, not every frame.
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

    [SkippableTheory]
    [InlineData("unused", "needs a display")]
    [InlineData("refusing", "needs a display")]
    [InlineData("refusing the window", "could not open its window on the display")]
    public void A_display_that_cannot_be_opened_ends_the_start_with_its_message_and_status_1_and_the_store_kept(string display, string message)
    {
        var why = GameProcess.WhyNoDisplay() ?? (XvfbServer.Find() == null ? "Xvfb is not installed" : null);
        Skip.If(why != null, why);
        using var xvfb = XvfbServer.Start(640, 1024);
        using var folder = TestFolder.Create("zoodrop-refused-");
        // A store a real run has written first.
        using (var first = GameProcess.Start(folder.Path, new Dictionary<string, string> { ["DISPLAY"] = xvfb.Name }, "--quit-after", "3"))
        {
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(90)), first.Output);
            Assert.True(first.ExitCode == 0, first.Output);
        }
        var stored = StoredSettings.All(folder.Path);
        Assert.NotEmpty(stored);
        var deviceId = File.ReadAllText(Path.Combine(folder.Path, "device-id"));

        using var gate = display == "unused" ? null : GatedDisplay.Start(xvfb.Number, allowed: display == "refusing" ? 0 : 1);
        using var game = GameProcess.Start(folder.Path, new Dictionary<string, string> { ["DISPLAY"] = gate?.Name ?? GatedDisplay.Unused() });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        // A crash in the window layer would end it on a signal (139), not with a status of its own.
        Assert.True(game.ExitCode == 1, $"exit status {game.ExitCode}:\n{game.Output}");
        Assert.Contains(message, game.Output, StringComparison.Ordinal);
        if (gate != null) Assert.True(gate.Refused >= 1, "the gate refused nothing:\n" + game.Output);
        // The start that got as far as the window says why in the log as well.
        if (display == "refusing the window")
            Assert.Contains(message, File.ReadAllText(Path.Combine(folder.Path, "zoodrop.log")), StringComparison.Ordinal);
        Assert.Equal(stored, StoredSettings.All(folder.Path));
        Assert.Equal(deviceId, File.ReadAllText(Path.Combine(folder.Path, "device-id")));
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
        game.WaitForWindow(TimeSpan.FromSeconds(60));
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
        game.WaitForWindow(TimeSpan.FromSeconds(60));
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
