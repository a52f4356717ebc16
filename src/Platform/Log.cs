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
    private static Serilog.ILogger logger = new LoggerConfiguration().CreateLogger();
    private static Serilog.Core.Logger? owned;

    /// <summary>Raised for every line, after it is written; tests listen here.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Configure(string? logFilePath, bool console = true)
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
        var next = config.CreateLogger();
        owned?.Dispose();
        owned = next;
        logger = next;
    }

    /// <summary>Flushes and closes the file; later lines go nowhere but to listeners.</summary>
    public static void Close()
    {
        owned?.Dispose();
        owned = null;
        logger = new LoggerConfiguration().CreateLogger();
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        // Braces in fixed texts are not templates.
        switch (level)
        {
            case LogLevel.Info: logger.Information(exception, "{Text:l}", message); break;
            case LogLevel.Warning: logger.Warning(exception, "{Text:l}", message); break;
            default: logger.Error(exception, "{Text:l}", message); break;
        }
        var text = exception == null ? message : message + " " + exception.Message;
        Written?.Invoke(level, text);
        Runtime.Current?.RaiseLogged(level, text);
    }
}
