/*
 * Runs DesktopHost.Run as a program would, with an identity, options and a setup callback, and
 * judges it by its exit code, its log and the files it leaves. The no-display tests need no
 * window; the others use WindowFact, which skips them where no display is found. In the full run
 * the setup installs Picture and QuitProbe, so that the screenshot and the stored settings can be
 * compared with known values after Run has returned.
 */
using System.Numerics;
using Platform.Desktop;
using Platform.Rendering;
using Platform.Storage;
using Platform.Tests.Device;
using SkiaSharp;

namespace Platform.Tests.Desktop;

/// <summary>Runs alone: these tests change the process's environment and open the one raylib window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// Classes that open the window must join through this constant, since a different string would
    /// form another collection without the ban on running in parallel.
    /// </summary>
    public const string Name = "desktop window";
}

/// <summary>A test that opens a real window; skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip left null lets the test run. When the variable is set, the &amp;&amp; stops before
    /// HasDisplay is called, so a missing display shows up as a failing test.
    /// </summary>
    public WindowFactAttribute()
    {
        // Where the run was handed a display (CI exports one for the real-window tests), a probe that
        // fails is a fault to see, not a reason to skip quietly.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZOODROP_E2E_DISPLAY")) && !DisplayProbe.HasDisplay())
        {
            Skip = "Needs a display: run the tests under xvfb-run -a.";
        }
    }
}

[Collection(WindowCollection.Name)]
public class DesktopHostTests
{
    /// <summary>
    /// Counts updates and stores the count when the runtime quits. The test compares the stored
    /// number with Frames after the run, so an update following the quit hook would be noticed, as
    /// would a settings store closed before it.
    /// </summary>
    private sealed class QuitProbe : Component
    {
        public int Frames;
        public bool Quit;

        protected override void OnUpdate() => Frames++;

        protected override void OnQuit()
        {
            Quit = true;
            Runtime.Settings.SetInt("quit-probe", Frames);
        }
    }

    /// <summary>
    /// Paints a 1080 by 1920 area, whose y grows upward, with flat colours at known places. Later
    /// calls cover earlier ones, so the order of the draws matters to the pixels checked in the
    /// screenshot.
    /// </summary>
    private sealed class Picture(Sprite square) : IRenderSystem
    {
        public int Order => 0;

        public void Render(IRenderer r)
        {
            r.DrawRect(new Rect(0, 0, 1080, 1920), Color.White);
            r.DrawRect(new Rect(0, 0, 540, 960), Color.FromHex(0xFF0000));      // bottom left quarter
            r.DrawSprite(square, new Vector2(810, 1440), new Vector2(200, 200), 0, Color.White, new Rect(0, 0, 1, 1));
            // The clip spans x 540 to 1080 and y 0 to 960. The full-width green strip loses its
            // left half to it, which leaves the red quarter visible there. PopClip must follow to
            // balance the push.
            r.PushClip(new Rect(540, 0, 540, 960));
            r.DrawRect(new Rect(0, 0, 1080, 100), Color.FromHex(0x00FF00));    // only its right half shows
            r.PopClip();
        }
    }

    [Fact]
    public void Without_a_display_it_says_how_to_run_it_and_exits_with_1()
    {
        // Windows and macOS do not find their display through these two variables, so clearing
        // them would not bring about the case.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The variables and Console.Error belong to the whole process. They are kept here and put
        // back in the finally block, or a failed assertion would leave later tests without a
        // display.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var stderr = Console.Error;
        var captured = new StringWriter();
        var booted = false;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            Assert.Equal(1, DesktopHost.Run(TestApp.Identity, new HostOptions(), _ => booted = true));
        }
        finally
        {
            Console.SetError(stderr);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.False(booted);
        // Single both checks that exactly one non-empty line was written and returns it for the
        // checks below.
        var line = Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Test Game needs a display", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a dotnet run --project tests/TestGame", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_no_display_message_tells_a_player_what_to_do_and_only_a_developers_build_names_the_sources(bool developerBuild)
    {
        var line = DesktopHost.NoDisplayMessage(TestApp.Identity, developerBuild);
        Assert.StartsWith("Test Game needs a display", line, StringComparison.Ordinal);
        Assert.Contains("start it from your desktop", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        // Comparing with the flag checks both directions: the command must be there in a
        // developer's build and must be missing from a player's.
        Assert.Equal(developerBuild, line.Contains("xvfb-run -a dotnet run --project tests/TestGame", StringComparison.Ordinal));
        if (!developerBuild) Assert.DoesNotContain("dotnet", line, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Runs_a_game_letterboxed_quits_after_the_time_and_saves_its_picture_and_settings()
    {
        using var display = OwnDisplay.Start();
        using var data = new ScratchFolder();
        var art = Path.Combine(data.Path, "art");
        Directory.CreateDirectory(art);
        // The sprite is asked for below as "square", the file's name without its extension. Its
        // blue occurs nowhere else in the picture.
        File.WriteAllText(Path.Combine(art, "square.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect width="10" height="10" fill="#0000ff"/></svg>""");
        // Nothing here creates the "out" folder, so the host has to make it when it saves the
        // picture.
        var shot = Path.Combine(data.Path, "out", "last.png");
        QuitProbe? probe = null;
        var options = HostOptions.Parse(["--data-dir", data.Path, "--quit-after", "1", "--screenshot", shot]) with { AssetsDirectory = data.Path };
        // Run blocks until the second is up and the runtime has quit. The probe is captured from
        // the setup so that it can be read afterwards.
        int code = DesktopHost.Run(TestApp.Identity, options, runtime =>
        {
            runtime.AddRenderSystem(new Picture(SpriteLibrary.Of(runtime)!.Get("square")));
            probe = new SceneObject(runtime, "probe").AddComponent<QuitProbe>();
        });

        Assert.Equal(0, code);
        Assert.NotNull(probe);
        Assert.True(probe.Quit);
        // The loop went round, however slowly a busy machine ran it; how many frames fit in the time is no measure here.
        Assert.True(probe.Frames >= 2, $"only {probe.Frames} frames before the quit");
        // A fresh store on the same folder proves that the value reached the disk; -1 would mean
        // the key was never written.
        using (var store = new SqliteSettingsStore(data.Path))
        {
            Assert.Equal(probe.Frames, store.GetInt("quit-probe", -1));
        }
        Assert.True(File.Exists(Path.Combine(data.Path, "device-id")));
        Assert.Contains("First frame drawn after", File.ReadAllText(Path.Combine(data.Path, TestApp.Identity.LogFileName)), StringComparison.Ordinal);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal(DesktopHost.WindowWidth, bitmap.Width);
        Assert.Equal(DesktopHost.WindowHeight, bitmap.Height);
        // At half scale a point (x, y) lands on pixel (x / 2, (1920 - y) / 2). The green strip, y
        // 0 to 100, thus fills rows 910 to 960, and the sprite fills rows 190 to 290, so row 300
        // is background again.
        AssertColour(bitmap, 100, 100, 0xFFFFFF);   // top left: the white background
        AssertColour(bitmap, 100, 800, 0xFF0000);   // bottom left quarter, y flipped into the window
        AssertColour(bitmap, 405, 240, 0x0000FF);   // the sprite's centre: screen (810, 1440) at half scale
        AssertColour(bitmap, 405, 300, 0xFFFFFF);   // just below the 100-pixel sprite
        AssertColour(bitmap, 400, 940, 0x00FF00);   // the clipped strip shows on the right...
        AssertColour(bitmap, 100, 940, 0xFF0000);   // ...and not on the left
    }

    [WindowFact]
    public void The_setup_runs_beside_the_opening_window_on_its_runtime_and_one_that_throws_ends_the_start_with_1()
    {
        using var display = OwnDisplay.Start();
        using var data = new ScratchFolder();
        Runtime? given = null;
        Runtime? current = null;
        ISettingsStore? store = null;
        // The 5 seconds are a backstop: had the exception been lost, the loop would end by itself
        // with 0 and the test would fail instead of hanging.
        var options = HostOptions.Parse(["--data-dir", data.Path, "--quit-after", "5"]) with { AssetsDirectory = data.Path };
        int code = DesktopHost.Run(TestApp.Identity, options, runtime =>
        {
            // The values are only captured here and checked after Run. The host turns an exception
            // in the setup into exit code 1, so a failed assertion at this point would look like
            // the expected failure.
            given = runtime;
            // The game's setup finds the runtime without being handed it, and the store already open.
            current = Runtime.Current;
            store = runtime.Settings;
            throw new InvalidOperationException("the setup broke");
        });

        Assert.Equal(1, code);
        Assert.NotNull(given);
        Assert.Same(given, current);
        Assert.IsType<SqliteSettingsStore>(store);
        var log = File.ReadAllText(Path.Combine(data.Path, TestApp.Identity.LogFileName));
        Assert.Contains("The game failed to start. InvalidOperationException: the setup broke", log, StringComparison.Ordinal);
        Assert.DoesNotContain("First frame drawn after", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the colour as 0xRRGGBB and splits it by shifts, so 0xFF0000 gives red 255, green 0 and
    /// blue 0. Each channel may be off by up to 7, and alpha is not compared.
    /// </summary>
    private static void AssertColour(SKBitmap bitmap, int x, int y, uint rgb)
    {
        var c = bitmap.GetPixel(x, y);
        var expected = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        Assert.True(Math.Abs(c.Red - expected.Red) < 8 && Math.Abs(c.Green - expected.Green) < 8 && Math.Abs(c.Blue - expected.Blue) < 8,
            $"pixel ({x},{y}) is {c}, expected {expected}");
    }
}
