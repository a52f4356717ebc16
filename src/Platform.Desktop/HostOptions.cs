using System.Globalization;
using Platform.Device;

namespace Platform.Desktop;

/// <summary>
/// The command line of the desktop game. <see cref="Parse"/> never throws: a bad command line comes
/// back with <see cref="Error"/> set, and <see cref="DesktopHost.Run"/> prints it and exits with 2.
/// </summary>
public sealed record HostOptions
{
    /// <summary>The help text; <paramref name="command"/> is the program's name as typed.</summary>
    public static string Usage(AppIdentity app, string command) =>
        $"Usage: {command} [--data-dir DIR] [--quit-after SECONDS] [--screenshot FILE]\n" +
        "  --data-dir DIR        keep settings, log and screenshots in DIR (default: the user's data folder,\n" +
        $"                        or ${app.DataFolderVariable} when set)\n" +
        "  --quit-after SECONDS  quit cleanly after that much real time\n" +
        "  --screenshot FILE     save the window's picture as PNG when quitting\n" +
        "  --version             print the version and exit\n" +
        (app.MoreUsage.Length > 0 ? app.MoreUsage.TrimEnd('\n') + "\n" : "") +
        "  --help                show this help";

    /// <summary>The data folder given on the command line, or null for the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Real seconds after which the game quits cleanly, or null to run until closed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>A PNG file the last drawn frame is saved to when the game quits.</summary>
    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Why the command line was refused, or null when it is good.</summary>
    public string? Error { get; init; }

    /// <summary>The game's assets (art/, fonts/); by default the program's own (<see cref="AssetsFolder"/>).</summary>
    public string AssetsDirectory { get; init; } = AssetsFolder.ForThisProgram();

    /// <summary>
    /// Why the <see cref="ScreenshotPath"/> cannot be written, or null when it can (or none is asked
    /// for): checked at start, so a bad path is not found out only at the end of the run.
    /// </summary>
    public string? CheckScreenshotPath()
    {
        if (ScreenshotPath == null) return null;
        string full;
        try
        {
            full = Path.GetFullPath(ScreenshotPath);
            if (Directory.Exists(full)) return $"--screenshot {ScreenshotPath} is a folder, not a file.";
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--screenshot {ScreenshotPath} cannot be written: {e.Message}";
        }
    }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    if (inlineValue != null) return Fail($"{name} takes no value.");
                    options = options with { ShowHelp = true };
                    break;
                case "--version":
                    if (inlineValue != null) return Fail($"{name} takes no value.");
                    options = options with { ShowVersion = true };
                    break;
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out var value, out var error)) return Fail(error);
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--data-dir needs a folder.");
                    options = options with { DataDir = value };
                    break;
                }
                case "--quit-after":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out var value, out var error)) return Fail(error);
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        return Fail($"--quit-after needs a positive number of seconds, not '{value}'.");
                    }
                    options = options with { QuitAfterSeconds = seconds };
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out var value, out var error)) return Fail(error);
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--screenshot needs a file name.");
                    options = options with { ScreenshotPath = value };
                    break;
                }
                default:
                    return Fail(arg.StartsWith('-') ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.");
            }
        }
        return options;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue,
        out string value, out string error)
    {
        error = "";
        if (inlineValue != null)
        {
            value = inlineValue;
            return true;
        }
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static HostOptions Fail(string message) => new() { Error = message };
}
