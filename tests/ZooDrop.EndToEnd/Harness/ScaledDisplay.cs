using System.Diagnostics;
using System.Globalization;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// A virtual X display of the test's own that says the screen is scaled: its Xft.dpi resource,
/// which the window library reads as the screen's content scale (96 dpi is a scale of 1). While it
/// lives this process, the games it starts and the tools it runs use it; the shared display comes
/// back when it is disposed.
/// </summary>
public sealed class ScaledDisplay : IDisposable
{
    private readonly Process server;
    private readonly string? before;

    private ScaledDisplay(Process server, string display)
    {
        this.server = server;
        before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Name = display;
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
        // last client leaves) would wipe. -displayfd: Xvfb picks a free number itself.
        var psi = new ProcessStartInfo(Tools.Find("Xvfb")!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        var display = new ScaledDisplay(server, ":" + number);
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
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
