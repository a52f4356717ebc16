using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform.Tests.Desktop;

/// <summary>
/// A virtual X display of one test's own, where Xvfb is installed: a window opened on the shared
/// display would land on top of the real-window tests' game, which run at the same time, and cover
/// their pictures and clicks. Points this process at it while it lives (the window layer reads the
/// native environment, the display probe the managed one), and back when disposed.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly Process server;
    private readonly string? before;

    private OwnDisplay(Process server, string display)
    {
        this.server = server;
        before = Environment.GetEnvironmentVariable("DISPLAY");
        Point(display);
    }

    /// <summary>A new display, or null where there is no Xvfb (the test then uses the one it was given).</summary>
    public static OwnDisplay? Start()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        // Xvfb picks a free display number itself and writes it to the descriptor named: no race
        // with anyone else choosing one.
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "640x1024x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new OwnDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        Point(before);
        if (!server.HasExited) server.Kill();
        server.WaitForExit(10_000);
        server.Dispose();
    }

    private static void Point(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display == null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
}
