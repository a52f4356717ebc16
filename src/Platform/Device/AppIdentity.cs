namespace Platform.Device;

/// <summary>
/// What the engine needs to know of the application it runs, handed in by the game's entry point:
/// the name it shows, its window title, and where its files go and what they are called.
/// </summary>
public sealed record AppIdentity
{
    /// <summary>The name in messages and the log.</summary>
    public required string Name { get; init; }

    public required string WindowTitle { get; init; }

    /// <summary>The environment variable that points the application at another data folder.</summary>
    public required string DataFolderVariable { get; init; }

    /// <summary>The data folder's name under the per-user data folder on Windows and macOS.</summary>
    public required string DataFolderName { get; init; }

    /// <summary>The data folder's name on Linux, where such names are lower case by custom.</summary>
    public required string LinuxDataFolderName { get; init; }

    /// <summary>The log file in the data folder.</summary>
    public required string LogFileName { get; init; }

    /// <summary>The start of the names the host gives its own files: screenshots, its scratch folder.</summary>
    public required string FilePrefix { get; init; }

    /// <summary>How to start the application, for the message shown where there is no display.</summary>
    public required string RunCommand { get; init; }

    /// <summary>
    /// The player's words for what the host shows itself (its closing screen: "crash.title",
    /// "crash.body" with the name in {0}, "crash.log", "crash.close"), asked when shown; null, or
    /// null for a key, keeps the host's English.
    /// </summary>
    public Func<string, string?>? Words { get; init; }

    /// <summary>PNGs of the window's icon in a few sizes, relative to the assets folder; none keeps the window library's own.</summary>
    public IReadOnlyList<string> WindowIcons { get; init; } = [];

    /// <summary>The application's own command-line options, lines added to the host's help.</summary>
    public string MoreUsage { get; init; } = "";

    /// <summary>
    /// The version players see (the settings panel, the log's first line, the version switch): as
    /// given, else <see cref="VersionOfAssembly"/>'s, else 0.0.0.
    /// </summary>
    public string Version
    {
        get => version ?? (VersionOfAssembly is { } assembly ? VersionOf(assembly) : "0.0.0");
        init => version = value;
    }

    private string? version;

    /// <summary>
    /// The assembly whose built version is the <see cref="Version"/>, read when it is asked for (a few
    /// times a run): reading an assembly's attributes is reflection that opening the window need not wait for.
    /// </summary>
    public System.Reflection.Assembly? VersionOfAssembly { get; init; }

    /// <summary>
    /// The version an assembly was built as: its informational version without the source revision
    /// the build may append after a '+'.
    /// </summary>
    public static string VersionOf(System.Reflection.Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = System.Reflection.CustomAttributeExtensions
            .GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
