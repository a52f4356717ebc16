using System.Globalization;
using Platform.Testing;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// A virtual X display of the test's own that says the screen is scaled: its Xft.dpi resource,
/// which the window library reads as the screen's content scale (96 dpi is a scale of 1). While it
/// lives this process, the games it starts and the tools it runs use it; the run's display comes
/// back when it is disposed.
/// </summary>
public sealed class ScaledDisplay : IDisposable
{
    private readonly XvfbServer server;
    private readonly string? before;

    private ScaledDisplay(XvfbServer server)
    {
        // The run's own display is the one to come back to, chosen before this one takes its place.
        TestDisplay.Ensure();
        this.server = server;
        before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", server.Name);
        Name = server.Name;
    }

    public string Name { get; }

    /// <summary>Why such a display cannot be made here, or null when it can.</summary>
    public static string? WhyNot()
    {
        foreach (var tool in new[] { "Xvfb", "xprop", "xdotool", "import" })
        {
            if (Tools.Find(tool) == null) return $"'{tool}' is not installed; .ci/run installs it";
        }
        return null;
    }

    /// <summary>A display of <paramref name="width"/> x <paramref name="height"/> pixels at <paramref name="scale"/> times 96 dpi.</summary>
    public static ScaledDisplay Start(double scale, int width, int height)
    {
        // -noreset: the resource is a property of the root window, which a server reset (when its
        // last client leaves) would wipe.
        var server = XvfbServer.Start(width, height, "-noreset");
        var display = new ScaledDisplay(server);
        var dpi = (96 * scale).ToString("0.##", CultureInfo.InvariantCulture);
        var (code, text) = Tools.Run("xprop", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{dpi}\n");
        if (code != 0)
        {
            display.Dispose();
            throw new InvalidOperationException("The screen's scale could not be set: " + text);
        }
        return display;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", before);
        server.Dispose();
    }
}
