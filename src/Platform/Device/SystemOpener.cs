using System.Diagnostics;

namespace Platform.Device;

/// <summary>
/// The system's own opener of links and folders (xdg-open, open, explorer), started with one
/// argument and never through a shell, so the argument can never become a command.
/// </summary>
internal static class SystemOpener
{
    public static string Program(OsFamily os) => os switch
    {
        OsFamily.Windows => "explorer.exe",
        OsFamily.MacOS => "open",
        _ => "xdg-open",
    };

    public static ProcessStartInfo StartInfo(OsFamily os, string argument)
    {
        var info = new ProcessStartInfo(Program(os)) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(argument);
        return info;
    }
}
