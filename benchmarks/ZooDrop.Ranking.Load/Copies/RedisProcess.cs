using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZooDrop.Ranking.Load;

/// <summary>
/// Debian's redis-server as a child process on a loopback port, keeping nothing on disk: a restart
/// starts empty, as a Redis that lost its memory would. It can be killed (SIGKILL) or shut down and
/// started again on the same port.
/// </summary>
public sealed class RedisProcess : IDisposable
{
    private readonly string program;
    private readonly string folder;
    private Process? process;

    public int Port { get; }

    /// <summary>Where its log is.</summary>
    public string Folder => folder;

    /// <summary>For the server's <c>Ranking:Redis</c> setting.</summary>
    public string ConnectionString => $"127.0.0.1:{Port}";

    public bool Running => process is { HasExited: false };

    /// <summary>Why Redis cannot be started here, or null when it can.</summary>
    public static string? Missing() => Tools.Find("redis-server") == null ? "redis-server is not installed (Debian package redis-server)" : null;

    public RedisProcess(string folder)
    {
        program = Tools.Find("redis-server") ?? throw new InvalidOperationException(Missing());
        this.folder = folder;
        Directory.CreateDirectory(folder);
        Port = Tools.FreePort();
    }

    public async Task StartAsync(TimeSpan timeout)
    {
        if (Running) return;
        process = Tools.Start(program,
            ["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
             "--dir", folder, "--daemonize", "no", "--protected-mode", "yes", "--loglevel", "warning"],
            Path.Combine(folder, "redis.log"));
        if (!await Tools.WaitAsync(async () =>
            {
                if (process.HasExited) throw new InvalidOperationException($"redis-server stopped at start; see {folder}/redis.log");
                return await CommandAsync("PING") == "+PONG";
            }, timeout))
            throw new TimeoutException($"redis-server did not answer within {timeout.TotalSeconds} s; see {folder}/redis.log");
    }

    /// <summary>SIGKILL: whatever it held is gone. Returns once its port is free again.</summary>
    public void Kill()
    {
        Tools.Kill(process);
        process = null;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
            }
            catch (SocketException)
            {
                return;
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>An orderly stop, as an operator's would be (its data still goes, as nothing is kept on disk).</summary>
    public async Task StopAsync()
    {
        if (!Running) return;
        try { await CommandAsync("SHUTDOWN NOSAVE"); } catch (Exception e) when (e is IOException or SocketException) { }
        if (!process!.WaitForExit(10_000)) Tools.Kill(process);
        process.Dispose();
        process = null;
    }

    /// <summary>Sends one inline command and answers the first line of the reply.</summary>
    public async Task<string> CommandAsync(string command)
    {
        using var client = new TcpClient();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await client.ConnectAsync(IPAddress.Loopback, Port, cancel.Token);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(command + "\r\n"), cancel.Token);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadLineAsync(cancel.Token) ?? "";
    }

    public void Dispose() => Kill();
}
