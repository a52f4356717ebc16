using Platform.Device;

namespace Utilities;

/// <summary>
/// Shortcuts for the game's developers (F1 submits a score of 100 to the leaderboard). A player's
/// build must not have them, since a stray key would put a made-up score on a shared board: they are
/// on in a Debug build, and in any other only when the "developer" section of the config file sets
/// "shortcuts" to true.
/// </summary>
public sealed class DeveloperSettings
{
    public const string SectionName = "developer";

    /// <summary>Switches the shortcuts on in a build that is not a Debug build.</summary>
    public bool Shortcuts { get; set; }

    /// <summary>Whether this build is a Debug build.</summary>
    public static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Whether the shortcuts are on, for this build and <paramref name="config"/>.</summary>
    public static bool ShortcutsOn(GameConfig? config) => ShortcutsOn(config, IsDebugBuild);

    public static bool ShortcutsOn(GameConfig? config, bool debugBuild) =>
        debugBuild || (config?.Section<DeveloperSettings>(SectionName).Shortcuts ?? false);
}
