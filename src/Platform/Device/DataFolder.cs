using System.Runtime.InteropServices;

namespace Platform.Device;

/// <summary>The operating systems whose per-user data folder rules we know.</summary>
public enum OsFamily { Linux, MacOS, Windows }

/// <summary>
/// Where the application keeps its files for this user: settings, log, device id, config, screenshots.
/// An explicit folder (the <c>--data-dir</c> option) wins over the application's
/// <see cref="AppIdentity.DataFolderVariable"/>, which wins over the platform's own per-user data
/// folder, so that tests never touch a real profile.
/// </summary>
public static class DataFolder
{
    /// <summary>Resolves the folder for this process from the option, the environment and the OS.</summary>
    public static string Resolve(AppIdentity app, string? dataDirOption) =>
        Resolve(app, dataDirOption, Environment.GetEnvironmentVariable, CurrentOs,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The pure rule, with the environment, OS and home folder handed in.</summary>
    public static string Resolve(AppIdentity app, string? dataDirOption, Func<string, string?> environment, OsFamily os, string homeFolder)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);

        var fromEnv = environment(app.DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        switch (os)
        {
            case OsFamily.Windows:
            {
                var appData = environment("APPDATA");
                if (string.IsNullOrWhiteSpace(appData)) appData = Path.Combine(homeFolder, "AppData", "Roaming");
                return Path.Combine(appData, app.DataFolderName);
            }
            case OsFamily.MacOS:
                return Path.Combine(homeFolder, "Library", "Application Support", app.DataFolderName);
            default:
            {
                // The XDG rules say a relative XDG_DATA_HOME is invalid and is to be ignored.
                var xdg = environment("XDG_DATA_HOME");
                var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(homeFolder, ".local", "share");
                return Path.Combine(root, app.LinuxDataFolderName);
            }
        }
    }

    public static OsFamily CurrentOs =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OsFamily.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OsFamily.MacOS
        : OsFamily.Linux;
}
