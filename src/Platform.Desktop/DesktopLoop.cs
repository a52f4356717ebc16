using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Desktop;

/// <summary>The window as the main loop sees it; <see cref="RaylibWindow"/> is the real one.</summary>
internal interface IDesktopWindow
{
    /// <summary>The close button was pressed (or the system asked the window to close).</summary>
    bool CloseRequested { get; }

    bool IsFocused { get; }

    bool IsMinimized { get; }

    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Draws at most this many pictures a second (0: no limit); the frames in between still run.</summary>
    void SetDrawRateLimit(int picturesPerSecond);

    /// <summary>Puts the window's size, the letterbox and the fullscreen state into the runtime's screen.</summary>
    void UpdateScreen(Runtime runtime);

    /// <summary>Opens the window's picture; the renderer records the frame from here.</summary>
    void BeginDrawing();

    /// <summary>Draws what the renderer recorded, saves it to <paramref name="screenshotPath"/> when one is given, and shows it.</summary>
    void EndDrawing(string? screenshotPath);

    void ToggleFullscreen();
}

/// <summary>
/// The desktop main loop. Each pass is one <see cref="Runtime.Step"/> with the real time since the
/// last pass; the host's own work hangs on the frame's <see cref="IFrameHost"/> points: window events
/// before it (quit, focus, minimising, the frame-rate target, the screen's size), the picture opened
/// and shown around its render phase (F12 saves it), F11 after it. While the window is out of focus it
/// draws only <see cref="BackgroundFrameRate"/> pictures a second, and while it is minimised the whole
/// loop runs at that rate.
/// </summary>
internal sealed class DesktopLoop : IFrameHost
{
    /// <summary>
    /// Pictures a second while the window has lost the focus, and frames a second while it is
    /// minimised: the player is elsewhere. Out of focus the frames themselves keep the full rate, so
    /// the click that brings the player back is not lost: at 10 frames a second its press and release
    /// would often fall between the same two reads of the mouse.
    /// </summary>
    public const int BackgroundFrameRate = 10;

    private readonly Runtime runtime;
    private readonly IDesktopWindow window;
    private readonly IRenderer renderer;
    private readonly Func<double> clock;
    private readonly Func<string> nextScreenshotPath;
    private double lastSeconds;
    private bool focused;
    private bool minimized;
    private int frameRate;
    private bool firstFrameLogged;

    /// <param name="clock">Real seconds since the loop began.</param>
    /// <param name="nextScreenshotPath">Where the next F12 picture goes.</param>
    public DesktopLoop(Runtime runtime, IDesktopWindow window, IRenderer renderer, Func<double> clock, Func<string> nextScreenshotPath)
    {
        this.runtime = runtime;
        this.window = window;
        this.renderer = renderer;
        this.clock = clock;
        this.nextScreenshotPath = nextScreenshotPath;
        lastSeconds = clock();
        focused = window.IsFocused;
        minimized = window.IsMinimized;
        frameRate = runtime.Screen.TargetFrameRate;
        background = BackgroundOf(focused, minimized);
        if (background != Background.None) ApplyBackground();
        runtime.Scenes.SceneLoaded += (_, _) => collectAfterFrame = true;
    }

    // A frame that loaded a scene leaves the last scene's garbage (and a start's rasters and clips);
    // the steady frames after it allocate nothing, so no collection would ever come to return it.
    private bool collectAfterFrame;

    /// <summary>Full collections run after frames that loaded a scene.</summary>
    public int Collections { get; private set; }

    private enum Background { None, OutOfFocus, Minimized }

    private Background background;

    private static Background BackgroundOf(bool focused, bool minimized) =>
        minimized ? Background.Minimized : focused ? Background.None : Background.OutOfFocus;

    private void ApplyBackground()
    {
        window.SetTargetFrameRate(background == Background.Minimized ? Math.Min(frameRate, BackgroundFrameRate) : frameRate);
        window.SetDrawRateLimit(background == Background.None ? 0 : BackgroundFrameRate);
    }

    /// <summary>Real seconds after which the loop asks the game to quit, or null to run until closed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Set from outside the main thread (a signal) to quit like the close button.</summary>
    public volatile bool Signalled;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs frames until the window closes, the game asks to quit or the time is up.</summary>
    public void Run()
    {
        while (RunOnce())
        {
        }
    }

    /// <summary>One pass of the loop: false (and no frame) once the game is to quit.</summary>
    public bool RunOnce()
    {
        if (window.CloseRequested || Signalled) runtime.RequestQuit();
        double now = clock();
        if (QuitAfterSeconds is double limit && now >= limit) runtime.RequestQuit();
        if (runtime.QuitRequested) return false;

        double realDelta = now - lastSeconds;
        lastSeconds = now;
        runtime.Step(realDelta, renderer, this);
        Frames++;
        return true;
    }

    /// <summary>Draws the final state once more and saves it, for the picture asked for at quit.</summary>
    public void SaveLastPicture(string path)
    {
        window.UpdateScreen(runtime);
        window.BeginDrawing();
        runtime.Render(renderer);
        window.EndDrawing(path);
    }

    void IFrameHost.BeforeFrame(Runtime rt)
    {
        bool isFocused = window.IsFocused;
        if (isFocused != focused)
        {
            focused = isFocused;
            rt.SendFocus(focused);
        }
        bool isMinimized = window.IsMinimized;
        if (isMinimized != minimized)
        {
            minimized = isMinimized;
            rt.SendPause(minimized);
        }
        var nowBackground = BackgroundOf(focused, minimized);
        if (rt.Screen.TargetFrameRate != frameRate || nowBackground != background)
        {
            frameRate = rt.Screen.TargetFrameRate;
            background = nowBackground;
            ApplyBackground();
        }
        window.UpdateScreen(rt);
    }

    void IFrameHost.BeginRender(Runtime rt) => window.BeginDrawing();

    void IFrameHost.EndRender(Runtime rt)
    {
        window.EndDrawing(rt.Input.WasKeyPressed(Key.F12) ? nextScreenshotPath() : null);
        if (firstFrameLogged) return;
        firstFrameLogged = true;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info(DesktopHost.FirstFrameLogPrefix + sinceStart.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
    }

    void IFrameHost.AfterFrame(Runtime rt)
    {
        if (rt.Input.WasKeyPressed(Key.F11)) window.ToggleFullscreen();
        if (!collectAfterFrame) return;
        collectAfterFrame = false;
        // Compacting, and giving the freed memory back to the system.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The scene's native leftovers too: rasters, the last scene's textures, the start's buffers.
        NativeHeap.Trim();
        Collections++;
    }
}
