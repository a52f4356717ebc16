using System.Diagnostics;

namespace Platform.Testing;

/// <summary>
/// A virtual X display (Xvfb) of one test's own, stopped when disposed. Xvfb picks a free display
/// number itself and writes it to the descriptor named: no race with anyone else choosing one.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process server;

    private XvfbServer(Process server, int number)
    {
        this.server = server;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The display's name, as DISPLAY holds it.</summary>
    public string Name => ":" + Number;

    /// <summary>Where Xvfb is installed, or null where it is not.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>A display of <paramref name="width"/> x <paramref name="height"/> pixels, with <paramref name="arguments"/> added to Xvfb's.</summary>
    public static XvfbServer Start(int width, int height, params string[] arguments)
    {
        var psi = new ProcessStartInfo(Find() ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" }.Concat(arguments))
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
        return new XvfbServer(server, number);
    }

    public void Dispose()
    {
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
