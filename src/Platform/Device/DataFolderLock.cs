namespace Platform.Device;

/// <summary>
/// One running game per data folder: an operating-system lock on <see cref="FileName"/> in the
/// folder, held while the game runs. The system drops the lock when the process ends, cleanly or
/// not, so a crashed game never blocks the next start; the file itself stays and means nothing
/// without the lock (deleting it could let two games lock two different files of the same name).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "running.lock";

    private FileStream? stream;

    private DataFolderLock(string path, FileStream? stream)
    {
        Path = path;
        this.stream = stream;
    }

    public string Path { get; }

    /// <summary>False when the folder could not hold a lock (read-only and no lock file yet): nothing guards it then.</summary>
    public bool IsHeld => stream != null;

    /// <summary>
    /// Takes the folder's lock. Null when another process holds it. A folder where no lock file can be
    /// made (read-only) gives a lock that is not held: a game there cannot write over anything.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataFolder)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FileName);
        try
        {
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WritePid(s);
            return new DataFolderLock(path, s);
        }
        catch (UnauthorizedAccessException)
        {
            return TryAcquireReadOnly(path);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (IOException e)
        {
            Log.Warning($"The data folder cannot be locked ({e.Message}); another copy of the game could use it too.");
            return new DataFolderLock(path, null);
        }
    }

    private static DataFolderLock? TryAcquireReadOnly(string path)
    {
        if (!File.Exists(path))
        {
            return new DataFolderLock(path, null);
        }
        try
        {
            return new DataFolderLock(path, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(path, null);
        }
        catch (IOException)
        {
            return null;
        }
    }

    // For a person looking at the folder; the lock, not the text, is what counts.
    private static void WritePid(FileStream s)
    {
        try
        {
            s.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            s.Write(text);
            s.Flush();
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
