using Platform;

namespace Services;

/// <summary>
/// Whether the window is showing a replay rather than a game being played. A replay shows what was
/// played and leaves no mark: while it runs no advertisement is asked for or shown, no analytics or
/// attribution event is sent and no score goes to the leaderboard. The outside services ask here
/// themselves, so no path of the play scene can get round it.
/// </summary>
public static class ReplayOnScreen
{
    /// <summary>True while <paramref name="runtime"/> shows a replay.</summary>
    public static bool IsOn(Runtime? runtime) => runtime != null && runtime.State<Flag>().On;

    /// <summary>A replay starts showing.</summary>
    public static void Begin(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.State<Flag>().On = true;
    }

    /// <summary>The replay is over: the game's own play speaks to the outside services again.</summary>
    public static void End(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.State<Flag>().On = false;
    }

    private sealed class Flag
    {
        public bool On;
    }
}
