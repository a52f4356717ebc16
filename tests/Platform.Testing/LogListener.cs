using Platform;

namespace Platform.Testing;

/// <summary>
/// The log lines that mention a text and were written by this test: the log is one for the process
/// and other test classes log in parallel, so a line counts only when it is written in the flow of
/// execution that made the listener (its own calls and the tasks they start).
/// </summary>
public class LogListener : IDisposable
{
    private readonly string filter;
    private readonly List<(LogLevel Level, string Text)> lines = new();
    private readonly AsyncLocal<bool> ours = new() { Value = true };

    public LogListener(string filter)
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
        if (!ours.Value || !text.Contains(filter, StringComparison.Ordinal)) return;
        lock (lines) lines.Add((level, text));
    }
}
