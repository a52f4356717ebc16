using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ZooDrop.Ranking.Load;

/// <summary>Small helpers the launchers share: programs on the PATH, free ports, waiting.</summary>
public static class Tools
{
    /// <summary>The full path of <paramref name="program"/> on the PATH (or in the sbin folders,
    /// where Debian puts some daemons), or null.</summary>
    public static string? Find(string program)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in path.Concat(["/usr/sbin", "/usr/local/sbin", "/sbin"]))
        {
            var file = Path.Combine(dir, program);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>
    /// A loopback port that was free a moment ago, from below the range the system hands out to
    /// outgoing connections and to port 0: a port from that range can be taken as the local end of
    /// any program's connection between this choice and the listen (or while a killed server is
    /// started again), and the program then cannot listen; a busy machine makes that window long.
    /// </summary>
    public static int FreePort()
    {
        var (first, _) = EphemeralPorts();
        int low = Math.Max(1024, first - 12000);
        for (int attempt = 0; attempt < 100 && low < first; attempt++)
        {
            int port = Random.Shared.Next(low, first);
            if (IsFree(port)) return port;
        }
        // Nothing free below the range: one the system picks.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The first and last port the system hands out to outgoing connections.</summary>
    public static (int First, int Last) EphemeralPorts()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range")
                .Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], out int first) && int.TryParse(parts[1], out int last)) return (first, last);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // Windows' and macOS's default range.
        return (49152, 65535);
    }

    private static bool IsFree(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Waits for <paramref name="done"/>, checking every 50 ms; false when the time ran out.</summary>
    public static async Task<bool> WaitAsync(Func<Task<bool>> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (await done()) return true;
            }
            catch (Exception e) when (e is IOException or SocketException or HttpRequestException or TaskCanceledException) { }
            if (clock.Elapsed > timeout) return false;
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// An HTTP client whose connections leave from <paramref name="local"/> (any 127.x.y.z on Linux),
    /// so one test can be several players' addresses to the balancer.
    /// </summary>
    public static HttpClient ClientFrom(IPAddress local, Uri baseAddress, TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(local.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }

    // Runs the program and, beside it, a watcher that kills it should this process die first (a
    // test run that is stopped would otherwise leave its servers running for good).
    private const string Tied = """
        "$@" &
        child=$!
        ( while kill -0 "$WATCHED" 2>/dev/null; do sleep 1; done; kill -9 "$child" 2>/dev/null ) >/dev/null 2>&1 &
        watcher=$!
        wait "$child"
        code=$?
        kill "$watcher" 2>/dev/null
        exit "$code"
        """;

    /// <summary>A child process whose output goes to <paramref name="logPath"/>, that ends when this
    /// process ends, however it ends. Stop it with <see cref="Kill"/> (which kills its watcher too).</summary>
    public static Process Start(string program, IEnumerable<string> arguments, string logPath)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Tied);
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(program);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["WATCHED"] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var process = Process.Start(start)!;
        var log = new StreamWriter(logPath, append: true) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>SIGKILL to the program and its watcher, and wait for the end.</summary>
    public static void Kill(Process? process)
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
