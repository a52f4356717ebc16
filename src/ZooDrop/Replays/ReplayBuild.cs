using Platform.Device;

namespace Replays;

/// <summary>
/// Which build and rules a replay belongs to. Play is bit for bit the same only with the same code
/// (the game's, the engine's and the physics library's) on the same kind of machine, so a replay names
/// the exact build that played it, and only that build plays it again.
/// </summary>
public static class ReplayBuild
{
    /// <summary>
    /// The rules' own version: raised whenever what happens in the box for the same actions changes
    /// (the tuning, the level table, the timing in steps, the next-animal draws, the physics set-up).
    /// The build names the code; this number tells a reader whether two builds even meant to agree.
    /// </summary>
    public const int RulesVersion = 1;

    /// <summary>Fixed simulation steps per second of game time (the physics rate).</summary>
    public const int StepsPerSecond = 60;

    private static string? current;

    /// <summary>
    /// This build: the game's version with the source revision it was built from
    /// ("1.0.0+&lt;commit&gt;"), as the build stamps it into the game's assembly.
    /// </summary>
    public static string Current => current ??= Of(typeof(ReplayBuild).Assembly);

    /// <summary>The build an assembly was made as: its informational version in full, revision included.</summary>
    public static string Of(System.Reflection.Assembly assembly)
    {
        var informational = System.Reflection.CustomAttributeExtensions
            .GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
        return string.IsNullOrWhiteSpace(informational) ? AppIdentity.VersionOf(assembly) : informational;
    }
}
