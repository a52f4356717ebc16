using System.Diagnostics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Puts the window back where the player left it and remembers where that is: the placement is
/// written to the data folder once it has stayed the same for <see cref="SettleSeconds"/> after a
/// change (not on every pixel of a drag), and at exit.
/// </summary>
internal sealed class WindowKeeper(string dataFolder)
{
    public const double SettleSeconds = 0.5;

    private readonly Stopwatch sinceChange = new();
    private WindowPlacement? saved;
    private WindowPlacement? seen;

    /// <summary>
    /// Moves the just opened window to its remembered place (<paramref name="stored"/>, read with
    /// <see cref="WindowPlacement.Load"/> from this keeper's data folder), fitted to the monitors there are now.
    /// </summary>
    public void Restore(WindowPlacement? stored, bool alreadyFullscreen)
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++) monitors.Add(Monitor(i));
        var fallback = monitors.Count == 0 ? default : Monitor(Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1));
        if (stored == null)
        {
            if (alreadyFullscreen) return;
            var (width, height) = WindowSurface.ScreenSize();
            var first = WindowPlacement.FirstOpening(width, height, fallback);
            if (first == null) return;
            Log.Info($"The default window does not fit the {fallback.Width}x{fallback.Height} screen; it opens at {Describe(first)}.");
            Raylib.SetWindowSize(first.Width, first.Height);
            Raylib.SetWindowPosition(first.X, first.Y);
            return;
        }
        var fitted = stored.FitTo(monitors, fallback);
        if (fitted != stored)
            Log.Info($"The window's remembered place {Describe(stored)} is off the screens there are now; it opens at {Describe(fitted)}.");
        if (!alreadyFullscreen)
        {
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
            Raylib.SetWindowPosition(fitted.X, fitted.Y);
            if (fitted.Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
        saved = fitted;
        seen = fitted;
    }

    /// <summary>Called each frame: notes a move, a resize or a fullscreen switch, and saves it once it has settled.</summary>
    public void Watch()
    {
        if (Raylib.IsWindowMinimized()) return;
        var now = Current();
        if (now != seen)
        {
            seen = now;
            sinceChange.Restart();
            return;
        }
        if (now != saved && sinceChange.Elapsed.TotalSeconds >= SettleSeconds) Save(now);
    }

    /// <summary>Saves the placement now, if it changed since the last save (at exit).</summary>
    public void SaveNow()
    {
        if (Raylib.IsWindowMinimized())
        {
            if (seen != null && seen != saved) Save(seen);
            return;
        }
        var now = Current();
        if (now != saved) Save(now);
    }

    private void Save(WindowPlacement placement)
    {
        if (placement.Save(dataFolder)) saved = placement;
    }

    private WindowPlacement Current()
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        // While fullscreen the window covers the monitor; what is kept is the windowed place to go back to.
        if (fullscreen && seen != null) return seen with { Fullscreen = true };
        var pos = Raylib.GetWindowPosition();
        var (width, height) = WindowSurface.ScreenSize();
        return new WindowPlacement((int)pos.X, (int)pos.Y, width, height, fullscreen);
    }

    private static MonitorArea Monitor(int index)
    {
        var p = Raylib.GetMonitorPosition(index);
        return new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
    }

    private static string Describe(WindowPlacement p) => $"{p.Width}x{p.Height} at {p.X},{p.Y}";
}
