using System.Diagnostics;
using Platform.Desktop.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>The raylib window the game runs in, drawn through <see cref="DesktopRenderer"/> with its picture letterboxed.</summary>
internal sealed class RaylibWindow(DesktopRenderer renderer, DesktopInput input) : IDesktopWindow
{
    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>
    /// A picture unchanged for this long is drawn again all the same, in case the window system lost
    /// it (a window moved away from over ours without a compositor).
    /// </summary>
    public const double RedrawUnchangedAfterSeconds = 1.0;

    private readonly Stopwatch sinceDrawn = Stopwatch.StartNew();
    private readonly Stopwatch frameClock = Stopwatch.StartNew();
    private double lastFrameEnd;
    private int targetFrameRate = 60;

    /// <summary>Frames whose picture was drawn, and frames that were the same picture and were not.</summary>
    public long DrawnFrames { get; private set; }
    public long SkippedFrames { get; private set; }

    private double drawInterval;

    public void SetDrawRateLimit(int picturesPerSecond) => drawInterval = picturesPerSecond > 0 ? 1.0 / picturesPerSecond : 0;

    public void SetTargetFrameRate(int framesPerSecond)
    {
        targetFrameRate = Math.Max(1, framesPerSecond);
        Raylib.SetTargetFPS(framesPerSecond);
    }

    /// <summary>Remembers the window's place between runs; null in a window that keeps none.</summary>
    public WindowKeeper? Keeper { get; init; }

    public void UpdateScreen(Runtime runtime)
    {
        KeepMinimumSize();
        Keeper?.Watch();
        var box = WindowSurface.Fit();
        input.Letterbox = box;
        var screen = runtime.Screen;
        screen.PixelScale = box.Scale;
        renderer.Backdrop = screen.Backdrop;
        screen.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        screen.SafeArea = new Rect(0, 0, screen.Width, screen.Height);
    }

    public void BeginDrawing() => renderer.BeginFrame(input.Letterbox);

    // The window manager keeps a dragged window at its minimum; without one (or with one that lets a
    // program set any size) the window is grown back here, keeping its place.
    private static void KeepMinimumSize()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (WindowLimits.AtLeastMinimum(w, h) is { } grown) Raylib.SetWindowSize(grown.Width, grown.Height);
    }

    /// <summary>
    /// Draws the recorded frame and shows it, unless nobody would see a difference: the window is
    /// minimised, the frame is the picture already on screen (a menu with nothing moving), or it comes
    /// sooner than the draw rate limit allows (out of focus). Then
    /// only the window's events are read and the frame's time is waited out; the game's frame itself
    /// (input, physics, routines, tweens) ran at the full rate all the same.
    /// </summary>
    public void EndDrawing(string? screenshotPath)
    {
        bool unseen = Raylib.IsWindowMinimized();
        double sinceLast = sinceDrawn.Elapsed.TotalSeconds;
        bool same = !unseen && renderer.SameAsShown() && sinceLast < RedrawUnchangedAfterSeconds;
        bool tooSoon = sinceLast < drawInterval;
        if (screenshotPath == null && (unseen || same || tooSoon))
        {
            renderer.SkipFrame();
            Raylib.PollInputEvents();
            WaitOutFrame();
            SkippedFrames++;
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.EndFrame();
        // Read back before the swap, while the picture is still in the back buffer.
        if (screenshotPath != null) DesktopHost.SaveWindowPicture(screenshotPath);
        Raylib.EndDrawing();
        sinceDrawn.Restart();
        lastFrameEnd = frameClock.Elapsed.TotalSeconds;
        DrawnFrames++;
    }

    // Raylib paces the frames it draws; a frame not drawn sleeps to the same rate.
    private void WaitOutFrame()
    {
        double due = lastFrameEnd + 1.0 / targetFrameRate;
        double now = frameClock.Elapsed.TotalSeconds;
        if (due > now) Thread.Sleep(TimeSpan.FromSeconds(due - now));
        // A frame that ran long does not make the next ones hurry.
        lastFrameEnd = Math.Max(due, frameClock.Elapsed.TotalSeconds);
    }

    // Borderless fullscreen keeps the desktop's video mode: no mode switch, quick to leave.
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
