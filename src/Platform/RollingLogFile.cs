using System.Globalization;
using System.Text;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting.Display;

namespace Platform;

/// <summary>
/// The log file: always the one name it was given ("zoodrop.log"); when it would pass its size limit
/// it becomes "zoodrop.1.log", the one before that "zoodrop.2.log", and so on up to the copies kept,
/// the oldest dropped. A file that cannot be written (a read-only folder) silently gets nothing: the
/// console still has every line.
/// </summary>
internal sealed class RollingLogFile : ILogEventSink, IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly string path;
    private readonly long limitBytes;
    private readonly int copies;
    private readonly MessageTemplateTextFormatter formatter;
    private readonly object gate = new();
    private StreamWriter? writer;
    private long length;
    private bool unwritable;

    public RollingLogFile(string path, long limitBytes, int copies, string outputTemplate)
    {
        this.path = Path.GetFullPath(path);
        this.limitBytes = limitBytes;
        this.copies = copies;
        formatter = new MessageTemplateTextFormatter(outputTemplate, CultureInfo.InvariantCulture);
    }

    /// <summary>The name of the <paramref name="n"/>-th rolled copy: "zoodrop.log" gives "zoodrop.1.log".</summary>
    public static string RolledName(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    public void Emit(LogEvent logEvent)
    {
        var line = new StringWriter(CultureInfo.InvariantCulture);
        formatter.Format(logEvent, line);
        var text = line.ToString();
        lock (gate)
        {
            if (unwritable) return;
            try
            {
                if (writer == null) Open();
                int bytes = Utf8.GetByteCount(text);
                if (length > 0 && length + bytes > limitBytes)
                {
                    Roll();
                    Open();
                }
                writer!.Write(text);
                writer.Flush();
                length += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unwritable = true;
                writer?.Dispose();
                writer = null;
            }
        }
    }

    private void Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        writer = new StreamWriter(stream, Utf8);
    }

    private void Roll()
    {
        writer?.Dispose();
        writer = null;
        for (int n = copies; n >= 1; n--)
        {
            var from = n == 1 ? path : RolledName(path, n - 1);
            if (File.Exists(from)) File.Move(from, RolledName(path, n), overwrite: true);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
