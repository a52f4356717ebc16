namespace Platform.Device;

/// <summary>
/// Where the game's read-only files (art, fonts, icons) are: the assets folder beside the program, or,
/// in a macOS application bundle, where the program sits in Contents/MacOS, the one in
/// Contents/Resources, where that desktop keeps a bundle's files that are not code.
/// </summary>
public static class AssetsFolder
{
    public const string Name = "assets";

    /// <summary>The assets folder of this program.</summary>
    public static string ForThisProgram() => Resolve(AppContext.BaseDirectory, Directory.Exists);

    /// <summary>
    /// The pure rule, with the program's folder and the folder test handed in. When neither folder is
    /// there the one beside the program is answered, so that what is missing is named by that path.
    /// </summary>
    public static string Resolve(string programFolder, Func<string, bool> folderExists)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        var program = Path.TrimEndingDirectorySeparator(programFolder);
        var beside = Path.Combine(program, Name);
        if (folderExists(beside)) return beside;

        var contents = Path.GetDirectoryName(program);
        if (Path.GetFileName(program) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents")
        {
            var resources = Path.Combine(contents, "Resources", Name);
            if (folderExists(resources)) return resources;
        }
        return beside;
    }
}
