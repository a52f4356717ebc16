namespace Platform.Tests;

/// <summary>A fresh folder under the temp folder, removed when disposed.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string prefix = "")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zoodrop-tests", prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The settings store's file in the folder.</summary>
    public string Db => File("settings.db");

    /// <summary>The copies the settings store keeps of a damaged file.</summary>
    public string[] CorruptCopies() => Directory.GetFiles(Path, "settings.db.corrupt-*");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
