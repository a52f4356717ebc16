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
}
