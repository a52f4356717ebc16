namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// Pictures of a run kept for a person to look at: in the folder ZOODROP_E2E_SHOTS names (the CI
/// run's results), by default zoodrop-e2e-shots in the temp folder. Each name is written over by the
/// next run.
/// </summary>
public static class Shots
{
    public static string Folder =>
        Environment.GetEnvironmentVariable("ZOODROP_E2E_SHOTS") is { Length: > 0 } named
            ? named
            : Path.Combine(Path.GetTempPath(), "zoodrop-e2e-shots");

    /// <summary>Keeps the picture as NAME.png, in <paramref name="subfolder"/> of the shots folder when one is given.</summary>
    public static Screenshot Keep(this Screenshot shot, string name, string? subfolder = null)
    {
        var dir = subfolder == null ? Folder : Path.Combine(Folder, subfolder);
        Directory.CreateDirectory(dir);
        File.Copy(shot.Path, Path.Combine(dir, name + ".png"), overwrite: true);
        return shot;
    }
}
