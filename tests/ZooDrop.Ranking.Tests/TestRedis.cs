using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// A redis-server of the test's own on a free loopback port, with nothing saved to disk, which the
/// test may stop and start again on the same port. Skips the test when no redis-server is installed.
/// </summary>
public sealed class TestRedis : IDisposable
{
    private readonly string binary;
    private Process? process;

    public int Port { get; }
    public string ConnectionString => $"127.0.0.1:{Port}";

    private TestRedis(string binary)
    {
        this.binary = binary;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static TestRedis Start()
    {
        var binary = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "redis-server")).FirstOrDefault(File.Exists);
        Skip.If(binary == null, "no redis-server on PATH (apt-get install redis-server; .ci/run installs it)");
        var redis = new TestRedis(binary!);
        redis.Run();
        return redis;
    }

    /// <summary>Starts it again (after <see cref="Stop"/>): a new process, empty, with a new run id.</summary>
    public void Run()
    {
        var start = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(arg);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Command("PING") != "+PONG")
        {
            if (process.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("redis-server did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>Kills the process: what it held is gone.</summary>
    public void Stop()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit();
        }
        process?.Dispose();
        process = null;
    }

    /// <summary>One inline command; the first line of the answer, or null when nothing answers.</summary>
    public string? Command(string command)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            using var stream = client.GetStream();
            stream.Write(Encoding.ASCII.GetBytes(command + "\r\n"));
            using var reader = new StreamReader(stream, Encoding.ASCII);
            return reader.ReadLine();
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public void Dispose() => Stop();
}
