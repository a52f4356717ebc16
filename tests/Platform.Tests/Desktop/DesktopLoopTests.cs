/*
 * Drives DesktopLoop one pass at a time against a fake window, a recording renderer and a clock
 * that reads the test's own field. A test sets the clock, the window's state or the input device,
 * calls RunOnce, and looks at what reached the window and the runtime. RunOnce returns true while
 * the loop should go on and false once a quit was asked for. State carries over between passes, so
 * the order of the calls within a test matters.
 */
using Platform.Desktop;
using Platform.Input;
using Platform.Testing;
using Platform.Tests.Core;

namespace Platform.Tests.Desktop;

/// <summary>The desktop main loop, with the window and the clock faked: one pass is the runtime's one frame.</summary>
public class DesktopLoopTests
{
    /// <summary>
    /// The properties are what the loop reads and a test sets; the fields record what the loop
    /// asked for. The screen and drawing calls go into the journal handed in, which can be shared
    /// with the runtime's hooks to show their relative order.
    /// </summary>
    private sealed class FakeWindow(List<string> journal) : IDesktopWindow
    {
        public bool CloseRequested { get; set; }
        public bool IsFocused { get; set; } = true;
        public bool IsMinimized { get; set; }
        /// <summary>
        /// Gets one entry for each EndDrawing, null when that frame was not to be saved.
        /// </summary>
        public readonly List<string?> Pictures = [];
        public int FullscreenToggles;
        /// <summary>
        /// Null until the loop first sends a rate, which tells "never sent" from any number.
        /// </summary>
        public int? TargetFrameRate;
        public int DrawRateLimit;

        public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;
        public void SetDrawRateLimit(int picturesPerSecond) => DrawRateLimit = picturesPerSecond;
        public void UpdateScreen(Runtime runtime) => journal.Add("window: screen");
        public void BeginDrawing() => journal.Add("window: begin drawing");

        public void EndDrawing(string? screenshotPath)
        {
            journal.Add("window: end drawing");
            Pictures.Add(screenshotPath);
        }

        public void ToggleFullscreen() => FullscreenToggles++;
    }

    /// <summary>
    /// Reports its key as down at each poll, so the key stays held for as long as this device is
    /// installed.
    /// </summary>
    private sealed class Keys(Key key) : IInputDevice
    {
        public void Poll(InputState state) => state.SetKey(key, true);
    }

    private sealed class FocusProbe : Component
    {
        /// <summary>
        /// Both hooks write to one list, so the order between focus and pause can be checked too.
        /// </summary>
        public readonly List<string> Heard = [];

        protected override void OnFocus(bool hasFocus) => Heard.Add($"focus {hasFocus}");
        protected override void OnPause(bool paused) => Heard.Add($"pause {paused}");
    }

    /// <summary>
    /// The loop's clock delegate reads this field at each call, so assigning it moves time for a
    /// loop already built.
    /// </summary>
    private double now;

    private DesktopLoop Loop(Runtime runtime, FakeWindow window, double? quitAfter = null) =>
        new(runtime, window, new RecordingRenderer(), () => now, () => "next.png") { QuitAfterSeconds = quitAfter };

    [Fact]
    public void A_pass_of_the_loop_is_the_runtimes_frame_with_the_window_work_at_its_host_points()
    {
        using var f = new FrameJournal();
        var window = new FakeWindow(f.Journal);
        now = 10;
        var loop = Loop(f.Runtime, window);
        f.Arm();
        now = 10.034;

        Assert.True(loop.RunOnce());

        // Window and runtime write to the same journal, so one comparison fixes where each window
        // call falls within the frame and rules out extra ones.
        Assert.Equal(FrameJournal.Expected(drawn: true, "window: screen", "window: begin drawing", "window: end drawing"), f.Journal);
        Assert.Equal([null], window.Pictures);
        Assert.Equal(1, loop.Frames);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("signal")]
    [InlineData("time up")]
    [InlineData("game")]
    public void A_quit_from_any_side_ends_the_loop_before_another_frame(string how)
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        var window = new FakeWindow([]);
        // The loop is built at 0 and makes its first pass at 1. The "time up" case expects the end
        // at 5, so the limit is not counted from the first pass, by which only 4 s would have
        // gone.
        now = 0;
        var loop = Loop(runtime, window, quitAfter: 5);
        now = 1;
        Assert.True(loop.RunOnce());
        switch (how)
        {
            case "close button": window.CloseRequested = true; break;
            case "signal": loop.Signalled = true; break;
            case "time up": now = 5; break;
            case "game": runtime.RequestQuit(); break;
        }

        // The refused pass must leave Frames at 1, and whichever side asked, the runtime ends up
        // with the same QuitRequested flag.
        Assert.False(loop.RunOnce());
        Assert.Equal(1, loop.Frames);
        Assert.True(runtime.QuitRequested);
    }

    [Fact]
    public void Focus_and_minimising_reach_the_game_once_per_change_before_the_frame()
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        var probe = new SceneObject(runtime, "probe").AddComponent<FocusProbe>();
        var window = new FakeWindow([]);
        now = 0;
        var loop = Loop(runtime, window);
        loop.RunOnce();
        window.IsFocused = false;
        loop.RunOnce();
        // A second pass with nothing changed would add a repeated "focus False" if the loop
        // reported states instead of changes. Five passes give four entries, the last two from a
        // single pass, focus before pause.
        loop.RunOnce();
        window.IsMinimized = true;
        loop.RunOnce();
        window.IsMinimized = false;
        window.IsFocused = true;
        loop.RunOnce();

        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], probe.Heard);
    }

    [Fact]
    public void F12_saves_the_frames_picture_F11_toggles_fullscreen_and_a_new_frame_rate_target_reaches_the_window()
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        var window = new FakeWindow([]);
        now = 0;
        var loop = Loop(runtime, window);
        loop.RunOnce();
        Assert.Equal([null], window.Pictures);
        // The runtime has a target from the start, yet nothing is sent while neither it nor the
        // window's state has changed.
        Assert.Null(window.TargetFrameRate);

        runtime.Input.Device = new Keys(Key.F12);
        runtime.Screen.TargetFrameRate = 144;
        loop.RunOnce();
        Assert.Equal([null, "next.png"], window.Pictures);
        Assert.Equal(144, window.TargetFrameRate);
        Assert.Equal(0, window.FullscreenToggles);

        // The new device no longer reports F12, so this pass adds null to the pictures while F11
        // makes its one toggle.
        runtime.Input.Device = new Keys(Key.F11);
        loop.RunOnce();
        Assert.Equal(1, window.FullscreenToggles);
        Assert.Equal([null, "next.png", null], window.Pictures);
    }

    [Fact]
    public void Out_of_focus_the_loop_draws_at_the_background_rate_minimised_it_runs_at_it_and_comes_back_to_the_target()
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        runtime.Screen.TargetFrameRate = 144;
        var window = new FakeWindow([]);
        now = 0;
        var loop = Loop(runtime, window);
        loop.RunOnce();
        // The 144 was set before the loop was built, so it is not news to the first pass and is
        // not sent.
        Assert.Null(window.TargetFrameRate);
        Assert.Equal(0, window.DrawRateLimit);

        // (focused, minimised) -> (frames a second, pictures a second at most; 0 for no limit)
        var steps = new (bool Focused, bool Minimized, int Frames, int Pictures)[]
        {
            (false, false, 144, DesktopLoop.BackgroundFrameRate),
            (false, true, DesktopLoop.BackgroundFrameRate, DesktopLoop.BackgroundFrameRate),
            (true, true, DesktopLoop.BackgroundFrameRate, DesktopLoop.BackgroundFrameRate),
            (true, false, 144, 0),
        };
        // The steps build on one another, each starting from the window state the last one left.
        // The first already expects 144 although no rate was sent before, so a change of focus
        // alone must send it. The third shows that minimised outweighs focused.
        foreach (var (focusedNow, minimizedNow, frames, pictures) in steps)
        {
            window.IsFocused = focusedNow;
            window.IsMinimized = minimizedNow;
            loop.RunOnce();
            Assert.True((frames, pictures) == (window.TargetFrameRate, window.DrawRateLimit),
                $"focused {focusedNow}, minimised {minimizedNow}: {window.TargetFrameRate} frames, {window.DrawRateLimit} pictures");
        }

        // A target set while minimised is the one it comes back to.
        window.IsMinimized = true;
        loop.RunOnce();
        runtime.Screen.TargetFrameRate = 75;
        loop.RunOnce();
        // The 75 is held back while the window is minimised; sending it at once would end the
        // saving.
        Assert.Equal(DesktopLoop.BackgroundFrameRate, window.TargetFrameRate);
        window.IsMinimized = false;
        loop.RunOnce();
        Assert.Equal(75, window.TargetFrameRate);
        Assert.Equal(0, window.DrawRateLimit);
    }

    [Fact]
    public void A_window_that_opens_out_of_focus_starts_drawing_at_the_background_rate()
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        var window = new FakeWindow([]) { IsFocused = false };
        now = 0;
        var loop = Loop(runtime, window);
        // No pass has been made yet, so building the loop must itself read the window's focus and
        // set the limit. That is why the fake is out of focus before Loop is called.
        Assert.Equal(DesktopLoop.BackgroundFrameRate, window.DrawRateLimit);
        window.IsFocused = true;
        loop.RunOnce();
        Assert.Equal(0, window.DrawRateLimit);
        Assert.Equal(runtime.Screen.TargetFrameRate, window.TargetFrameRate);
    }
}
