namespace Platform.Tests.Device;

/// <summary>A fresh folder under the temp folder, removed when disposed.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zoodrop-tests", "device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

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

/// <summary>Log lines containing a text, written while it lives (other tests log in parallel).</summary>
internal sealed class LogLines : IDisposable
{
    private readonly string filter;
    private readonly List<(LogLevel Level, string Text)> lines = new();

    public LogLines(string filter)
    {
        this.filter = filter;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string text)
    {
        if (!text.Contains(filter, StringComparison.Ordinal)) return;
        lock (lines) lines.Add((level, text));
    }
}
