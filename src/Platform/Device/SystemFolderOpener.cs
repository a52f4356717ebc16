using System.Diagnostics;

namespace Platform.Device;

/// <summary>
/// Hands an existing folder to the system's opener (xdg-open, open, explorer) as its one argument,
/// never through a shell, so a folder's name can never become a command.
/// </summary>
public sealed class SystemFolderOpener : IFolderOpener
{
    private readonly OsFamily os;

    public SystemFolderOpener() : this(DataFolder.CurrentOs) { }

    public SystemFolderOpener(OsFamily os) => this.os = os;

    /// <summary>On Linux and the like, only where xdg-open is installed and a desktop session is there to answer it.</summary>
    public bool CanOpen => os != OsFamily.Linux || (FindOnPath(SystemOpener.Program(os)) != null && HasDesktopSession());

    public bool Open(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"The folder could not be shown: {e.Message}");
            return false;
        }
        if (!Directory.Exists(full))
        {
            Log.Warning("The folder to show does not exist");
            return false;
        }
        if (!CanOpen)
        {
            Log.Warning("This desktop has no way to show a folder");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(os, full));
            if (process != null) Log.Info($"Showed the folder {full}");
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The folder could not be shown: {e.Message}");
            return false;
        }
    }

    /// <summary>The process that shows the folder: a fixed program with the folder's full path as its only argument.</summary>
    public static ProcessStartInfo StartInfo(OsFamily os, string fullPath) => SystemOpener.StartInfo(os, fullPath);

    private static bool HasDesktopSession() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
