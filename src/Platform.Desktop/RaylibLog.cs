using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// raylib's messages, taken into the game's log. It also catches the window that did not open:
/// raylib's window layer reports that its display connection or window failed and then goes on
/// into the graphics calls of the window it did not get, which crashes the process. Its report
/// comes while <see cref="Raylib.InitWindow"/> still runs, so that is the last moment anything
/// can be done about it; see <see cref="WhileOpeningWindow"/>.
/// </summary>
public static unsafe class RaylibLog
{
    // The lines raylib's window layer writes when it gives up on the window; the text of each is
    // plain (no arguments), so they are known before any formatting.
    private static readonly string[] WindowFailures =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
        "PLATFORM: Failed to initialize graphic device",
    ];

    private static readonly Lock Gate = new();
    private static bool installed;
    private static Action<string>? onWindowFailed;
    private static string? lastWindowError;

    // The audio output's start reports every output it tried; that is noise, but only on its own
    // thread: a window failure on the main thread in the same moment must still be heard.
    [ThreadStatic] private static bool quietHere;

    /// <summary>Sends raylib's warnings and errors to the log from now on.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed) return;
            installed = true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with raylib's warnings from this thread unlogged. Without
    /// <see cref="Install"/> raylib's own level is raised instead, for every thread.
    /// </summary>
    public static void Quietly(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool shared;
        lock (Gate) shared = !installed;
        if (shared) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        else quietHere = true;
        try
        {
            action();
        }
        finally
        {
            if (shared) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            else quietHere = false;
        }
    }

    /// <summary>
    /// While the result lives, a window that fails to open calls <paramref name="failed"/> with
    /// the window layer's reason, from inside raylib, before its graphics calls. It must not return
    /// to raylib: it ends the process.
    /// </summary>
    public static IDisposable WhileOpeningWindow(Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        Install();
        lock (Gate)
        {
            onWindowFailed = failed;
            lastWindowError = null;
        }
        return new Watch();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int logLevel, sbyte* text, sbyte* args)
    {
        try
        {
            var level = (TraceLogLevel)logLevel;
            var format = Marshal.PtrToStringUTF8((nint)text) ?? "";
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            bool windowFailed = level == TraceLogLevel.Fatal || Array.IndexOf(WindowFailures, format) >= 0;
            Action<string>? failed;
            lock (Gate)
            {
                failed = onWindowFailed;
                // The window layer's own error ("X11: Failed to open display :1") names the cause.
                const string Described = "Description: ";
                int at = message.IndexOf(Described, StringComparison.Ordinal);
                if (failed != null && message.StartsWith("GLFW: Error", StringComparison.Ordinal) && at >= 0) lastWindowError = message[(at + Described.Length)..];
            }
            if (windowFailed && failed != null)
            {
                failed(lastWindowError ?? message);
                return;
            }
            if (level == TraceLogLevel.Fatal)
            {
                // raylib ends the process after a fatal message it prints itself; so does the game.
                Log.Error("raylib: " + message);
                Log.Close();
                Environment.Exit(1);
            }
            if (quietHere && level < TraceLogLevel.Error) return;
            if (level >= TraceLogLevel.Error) Log.Error("raylib: " + message);
            else Log.Warning("raylib: " + message);
        }
        catch (Exception e)
        {
            // Nothing may be thrown back into native code.
            Console.Error.WriteLine($"A raylib message could not be logged: {e.Message}");
        }
    }

    private sealed class Watch : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                onWindowFailed = null;
                lastWindowError = null;
            }
        }
    }
}
