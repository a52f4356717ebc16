using System.Runtime.InteropServices;
using Platform.Testing;

namespace Platform.Tests.Desktop;

/// <summary>
/// A virtual X display of one test's own, where Xvfb is installed: a window opened on the shared
/// display would land on top of the real-window tests' game, which run at the same time, and cover
/// their pictures and clicks. Points this process at it while it lives (the window layer reads the
/// native environment, the display probe the managed one), and back when disposed.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly XvfbServer server;
    private readonly string? before;

    private OwnDisplay(XvfbServer server)
    {
        this.server = server;
        before = Environment.GetEnvironmentVariable("DISPLAY");
        Point(server.Name);
    }

    /// <summary>A new display, or null where there is no Xvfb (the test then uses the one it was given).</summary>
    public static OwnDisplay? Start() =>
        OperatingSystem.IsLinux() && XvfbServer.Find() != null ? new OwnDisplay(XvfbServer.Start(640, 1024)) : null;

    public void Dispose()
    {
        Point(before);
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
