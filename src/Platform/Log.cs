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
    // Lines written while the logger is still being made in the background, with their times.
    private static List<LogEvent>? early;
    private static Task? building;
    private static readonly Lazy<MessageTemplate> TextTemplate = new(() => new Serilog.Parsing.MessageTemplateParser().Parse("{Text:l}"));

    /// <summary>Raised for every line, after it is written; tests listen here.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <param name="inBackground">
    /// Makes the logger on the thread pool (it costs a noticeable part of a start) and keeps the
    /// lines written meanwhile, with their times, until it is ready.
    /// </param>
    public static void Configure(string? logFilePath, bool console = true, bool inBackground = false)
    {
        WaitForLogger();
        if (!inBackground)
        {
            Install(Build(logFilePath, console));
            return;
        }
        lock (Gate) early = new List<LogEvent>();
        building = Task.Run(() =>
        {
            try
            {
                Install(Build(logFilePath, console));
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

    private static Serilog.Core.Logger Build(string? logFilePath, bool console)
    {
        var config = new LoggerConfiguration().MinimumLevel.Information();
        if (console)
        {
            config = config.WriteTo.Console(outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}{Exception}",
                standardErrorFromLevel: LogEventLevel.Error);
        }
        if (logFilePath != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFilePath))!);
            config = config.WriteTo.File(logFilePath,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}",
                fileSizeLimitBytes: 4 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 3,
                flushToDiskInterval: TimeSpan.FromSeconds(1));
        }
        return config.CreateLogger();
    }

    private static void Install(Serilog.Core.Logger next)
    {
        lock (Gate)
        {
            if (early != null)
            {
                foreach (var e in early) next.Write(e);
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
        var sink = logger ?? Keep(level, message, exception);
        // Braces in fixed texts are not templates.
        switch (level)
        {
            case LogLevel.Info: sink?.Information(exception, "{Text:l}", message); break;
            case LogLevel.Warning: sink?.Warning(exception, "{Text:l}", message); break;
            default: sink?.Error(exception, "{Text:l}", message); break;
        }
        var text = exception == null ? message : message + " " + exception.Message;
        Written?.Invoke(level, text);
        Runtime.Current?.RaiseLogged(level, text);
    }

    /// <summary>Keeps a line for the logger being made; answers the logger if it became ready meanwhile.</summary>
    private static Serilog.ILogger? Keep(LogLevel level, string message, Exception? exception)
    {
        lock (Gate)
        {
            if (early == null) return logger;
            var serilogLevel = level switch
            {
                LogLevel.Info => LogEventLevel.Information,
                LogLevel.Warning => LogEventLevel.Warning,
                _ => LogEventLevel.Error,
            };
            early.Add(new LogEvent(DateTimeOffset.Now, serilogLevel, exception, TextTemplate.Value,
                [new LogEventProperty("Text", new ScalarValue(message))]));
            return null;
        }
    }
}
