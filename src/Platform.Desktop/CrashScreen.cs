using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Desktop.Rendering;
using Platform.Rendering;
using Raylib_cs;
using Color = Platform.Rendering.Color;

namespace Platform.Desktop;

/// <summary>
/// What the player sees when the game stops on an error it cannot go on from: the game's sky with a
/// card saying that it must close and where the log is, until a key, a click or the close button.
/// </summary>
internal static class CrashScreen
{
    /// <summary>The environment variable that makes the game fail after that many seconds, for the tests of this screen.</summary>
    public const string TestCrashVariable = "ZOODROP_TEST_CRASH_AFTER";

    public const string Title = "Sorry, the game must close";

    public static string Body(string appName) => $"Something went wrong and {appName} cannot go on. Your progress is saved.";

    /// <summary>The seconds after which the test switch makes the game fail, or null when it is not set (or not a number).</summary>
    public static double? TestCrashAfter()
    {
        var text = Environment.GetEnvironmentVariable(TestCrashVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0) return s;
        Log.Warning($"{TestCrashVariable} is set to '{text}', which is not a number of seconds; it is ignored.");
        return null;
    }

    /// <summary>
    /// An error on another thread ends the process at once, with no chance for a screen: at least its
    /// stack reaches the log file.
    /// </summary>
    public static void LogErrorsOfOtherThreads(string appName)
    {
        if (Interlocked.Exchange(ref otherThreadsWatched, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) Log.Error($"{appName} stopped on an unexpected error on a background thread.", error);
            else Log.Error($"{appName} stopped on an unexpected error on a background thread: {e.ExceptionObject}");
            Log.Close();
        };
    }

    private static int otherThreadsWatched;

    /// <summary>Thrown by the test switch.</summary>
    public sealed class ForcedCrashException(double seconds)
        : Exception($"Forced by {TestCrashVariable} after {seconds.ToString(CultureInfo.InvariantCulture)} s");

    /// <summary>
    /// Shows the screen until the player closes it, or for <paramref name="maxSeconds"/> when given
    /// (a run limited with --quit-after). Draws with the game's renderer when it still works, and with
    /// plain shapes when it does not.
    /// </summary>
    /// <param name="words">The game's words for the screen, by key (see <see cref="Platform.Device.AppIdentity.Words"/>).</param>
    public static void Show(string appName, string logPath, DesktopRenderer? renderer, SpriteLibrary? art, double? maxSeconds,
        Func<bool> stopRequested, Func<string, string?>? words = null)
    {
        var say = Lines.For(appName, words);
        Log.Info("The closing screen is shown.");
        var sky = art != null && art.Exists("background") ? art.Get("background") : null;
        var clock = Stopwatch.StartNew();
        Raylib.SetTargetFPS(30);
        // A key still held from before the error does not close the screen at once.
        bool armed = false;
        while (!Raylib.WindowShouldClose() && !stopRequested())
        {
            if (maxSeconds is double limit && clock.Elapsed.TotalSeconds >= limit) break;
            var box = WindowSurface.Fit();
            bool drawn = false;
            if (renderer != null)
            {
                try
                {
                    renderer.BeginFrame(box);
                    Record(renderer, sky, say, logPath);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(126, 200, 239, 255));
                    renderer.EndFrame();
                    Raylib.EndDrawing();
                    drawn = true;
                }
                catch (Exception e)
                {
                    Log.Error("The closing screen could not be drawn with the game's renderer.", e);
                    renderer = null;
                }
            }
            if (!drawn) DrawPlain(box, appName, logPath);
            bool anyInput = Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)
                || (Raylib.IsGamepadAvailable(0) && Raylib.GetGamepadButtonPressed() != (int)GamepadButton.Unknown);
            if (armed && anyInput && clock.Elapsed.TotalSeconds > 0.5) break;
            armed = true;
        }
    }

    /// <summary>The screen's lines: the game's words where it gives them, else the host's English.</summary>
    internal sealed record Lines(string Title, string Body, string LogAt, string Close)
    {
        public static readonly Lines English = new(CrashScreen.Title, "", "The log is at", "Press any key to close");

        public static Lines For(string appName, Func<string, string?>? words)
        {
            string? Ask(string key)
            {
                try
                {
                    return words?.Invoke(key) is { Length: > 0 } text ? text : null;
                }
                catch (Exception e)
                {
                    // The screen shows after an error: a failing lookup must not stop it.
                    Log.Info("The closing screen's words could not be had: " + e.Message);
                    return null;
                }
            }
            string? body = Ask("crash.body");
            return new Lines(Ask("crash.title") ?? English.Title,
                body != null ? body.Replace("{0}", appName, StringComparison.Ordinal) : CrashScreen.Body(appName),
                Ask("crash.log") ?? English.LogAt, Ask("crash.close") ?? English.Close);
        }
    }

    private static void Record(IRenderer r, Sprite? sky, Lines say, string logPath)
    {
        const float w = ScreenInfo.ReferenceWidth, h = ScreenInfo.ReferenceHeight;
        var ink = Color.FromHex(0x3A2A3C);
        if (sky != null) r.DrawSprite(sky, new Vector2(w / 2, h / 2), new Vector2(w, h), 0, Color.White, new Rect(0, 0, 1, 1));
        // The card: an outline, then the cream face, as the game's panels are drawn.
        r.DrawRect(new Rect(84, 560, w - 168, 820), ink);
        r.DrawRect(new Rect(96, 572, w - 192, 796), Color.FromHex(0xFFF6E6));
        r.DrawRect(new Rect(96, 1220, w - 192, 148), Color.FromHex(0xFF9F43));
        r.DrawText(say.Title, new Vector2(w / 2, 1268), 54, Color.White, TextAlign.Center);
        float y = 1130;
        foreach (var line in Wrap(say.Body, 34))
        {
            r.DrawText(line, new Vector2(w / 2, y), 44, ink, TextAlign.Center);
            y -= 60;
        }
        y -= 30;
        r.DrawText(say.LogAt, new Vector2(w / 2, y), 38, Color.FromHex(0x7A4A1E), TextAlign.Center);
        y -= 54;
        foreach (var line in Wrap(logPath, 44, breakAnywhere: true))
        {
            r.DrawText(line, new Vector2(w / 2, y), 34, ink, TextAlign.Center);
            y -= 46;
        }
        r.DrawText(say.Close, new Vector2(w / 2, 640), 40, Color.FromHex(0x7A4A1E), TextAlign.Center);
    }

    // Without the renderer (it may be what failed): flat colours and raylib's own font, which has
    // only Latin letters, so the host's English.
    private static void DrawPlain(Letterbox box, string appName, string logPath)
    {
        Raylib.BeginDrawing();
        WindowSurface.BeginPixelView(box.RenderWidth, box.RenderHeight);
        Raylib.ClearBackground(new Raylib_cs.Color(126, 200, 239, 255));
        int x = (int)(box.X + 30 * box.Scale), y = (int)(box.Y + 600 * box.Scale);
        int size = Math.Max(10, (int)(40 * box.Scale));
        Raylib.DrawText(Title, x, y, size, new Raylib_cs.Color(58, 42, 60, 255));
        y += size * 2;
        foreach (var line in Wrap(Body(appName), 40).Concat(["The log is at"]).Concat(Wrap(logPath, 44, breakAnywhere: true)))
        {
            Raylib.DrawText(line, x, y, size * 3 / 4, new Raylib_cs.Color(58, 42, 60, 255));
            y += size;
        }
        Raylib.EndDrawing();
    }

    /// <summary>Splits a text into lines of at most <paramref name="width"/> characters, at spaces (or anywhere, for a path).</summary>
    internal static IEnumerable<string> Wrap(string text, int width, bool breakAnywhere = false)
    {
        if (breakAnywhere)
        {
            for (int i = 0; i < text.Length; i += width) yield return text.Substring(i, Math.Min(width, text.Length - i));
            yield break;
        }
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : line + " " + word;
            }
        }
        if (line.Length > 0) yield return line;
    }
}
