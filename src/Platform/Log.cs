using System.Text;
using Serilog;
using Serilog.Events;

namespace Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log facade: three levels, fixed texts. Everything goes to the console and, once
/// <see cref="Configure"/> has named a file, to that file as well.
/// </summary>
public static class Log
{
    private static Serilog.ILogger? logger;
    private static Serilog.Core.Logger? owned;
    private static readonly object Gate = new();
    // Lines written while the logger is still being made in the background, with their times. Kept
    // as plain values: making log events costs the start the logging library and the time zone.
    // A class, not a tuple: a list of a reference type runs the framework's precompiled code, where a
    // list of a struct of ours is compiled at start.
    private static List<EarlyLine>? early;

    private sealed record EarlyLine(DateTimeOffset At, LogLevel Level, string Text);
    private static Task? building;
    private static readonly Lazy<MessageTemplate> TextTemplate = new(() => new Serilog.Parsing.MessageTemplateParser().Parse("{Text:l}"));

    /// <summary>Raised for every line, after it is written; tests listen here.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>How many rolled copies of the log file are kept beside it.</summary>
    public const int RolledCopies = 2;

    public const long FileLimitBytes = 4 * 1024 * 1024;

    /// <param name="inBackground">
    /// Makes the logger on the thread pool (it costs a noticeable part of a start) and keeps the
    /// lines written meanwhile, with their times, until it is ready.
    /// </param>
    /// <param name="logFilePath">
    /// The log file, or null for none. It keeps its name: at <paramref name="fileLimitBytes"/> it is
    /// rolled to "name.1.ext", the one before to "name.2.ext" (<see cref="RolledCopies"/> are kept).
    /// </param>
    public static void Configure(string? logFilePath, bool console = true, bool inBackground = false, long fileLimitBytes = FileLimitBytes)
    {
        WaitForLogger();
        if (!inBackground)
        {
            Install(Build(logFilePath, console, fileLimitBytes));
            return;
        }
        lock (Gate) early = [];
        building = Task.Run(() =>
        {
            try
            {
                Install(Build(logFilePath, console, fileLimitBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // No log then, as with a file that cannot be opened; the lines kept so far go with it.
                lock (Gate) early = null;
                Console.Error.WriteLine($"The log could not be opened: {e.Message}");
            }
        });
    }

    /// <summary>Flushes and closes the file; later lines go nowhere but to listeners.</summary>
    public static void Close()
    {
        WaitForLogger();
        lock (Gate)
        {
            owned?.Dispose();
            owned = null;
            logger = null;
        }
    }

    private static Serilog.Core.Logger Build(string? logFilePath, bool console, long fileLimitBytes)
    {
        var config = new LoggerConfiguration().MinimumLevel.Information();
        if (console)
        {
            config = config.WriteTo.Console(outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}",
                standardErrorFromLevel: LogEventLevel.Error);
        }
        if (logFilePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFilePath))!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file sink then writes nothing; the console still has every line.
            }
            config = config.WriteTo.Sink(new RollingLogFile(logFilePath, fileLimitBytes, RolledCopies,
                "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}"));
        }
        return config.CreateLogger();
    }

    private static void Install(Serilog.Core.Logger next)
    {
        lock (Gate)
        {
            if (early != null)
            {
                foreach (var line in early) next.Write(EventOf(line.At.ToLocalTime(), line.Level, line.Text));
                early = null;
            }
            owned?.Dispose();
            owned = next;
            logger = next;
        }
    }

    private static void WaitForLogger()
    {
        var task = building;
        if (task == null) return;
        task.Wait();
        building = null;
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        if (Runtime.Current is { QuietLog: true } quiet)
        {
            quiet.RaiseLogged(level, exception == null ? message : message + " " + exception.Message);
            return;
        }
        var full = Render(message, exception);
        var sink = logger ?? Keep(level, full);
        // Braces in fixed texts are not templates.
        switch (level)
        {
            case LogLevel.Info: sink?.Information("{Text:l}", full); break;
            case LogLevel.Warning: sink?.Warning("{Text:l}", full); break;
            default: sink?.Error("{Text:l}", full); break;
        }
        // Listeners get the text as it was given.
        var text = exception == null ? message : message + " " + exception.Message;
        Written?.Invoke(level, text);
        Runtime.Current?.RaiseLogged(level, text);
    }

    /// <summary>
    /// What goes to the console and the file for a line. Texts carry outside data (file names, config
    /// keys, messages of failed calls): a line break or another control character in them is escaped,
    /// so it can never start a line of its own. A stack trace follows on lines of its own, each
    /// indented, so that none of them looks like a log line.
    /// </summary>
    internal static string Render(string message, Exception? exception)
    {
        var text = Escape(message);
        if (exception != null) text += " " + Escape(Describe(exception));
        return exception?.StackTrace is string stack ? text + Environment.NewLine + stack : text;
    }

    private static string Describe(Exception exception)
    {
        var text = new StringBuilder();
        for (var e = exception; e != null; e = e.InnerException)
        {
            if (text.Length > 0) text.Append(" <- ");
            text.Append(e.GetType().Name).Append(": ").Append(e.Message);
        }
        return text.ToString();
    }

    /// <summary>The text with control characters (line breaks, tabs, escapes) written as \n, \r, \t or \uXXXX.</summary>
    internal static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) escaped.Append(c);
            else if (c == '\n') escaped.Append("\\n");
            else if (c == '\r') escaped.Append("\\r");
            else if (c == '\t') escaped.Append("\\t");
            else escaped.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Keeps a line for the logger being made; answers the logger if it became ready meanwhile.</summary>
    private static Serilog.ILogger? Keep(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (early == null) return logger;
            early.Add(new EarlyLine(DateTimeOffset.UtcNow, level, message));
            return null;
        }
    }

    private static LogEvent EventOf(DateTimeOffset at, LogLevel level, string message)
    {
        var serilogLevel = level switch
        {
            LogLevel.Info => LogEventLevel.Information,
            LogLevel.Warning => LogEventLevel.Warning,
            _ => LogEventLevel.Error,
        };
        return new LogEvent(at, serilogLevel, null, TextTemplate.Value, [new LogEventProperty("Text", new ScalarValue(message))]);
    }
}
