/*
 * Starts a server with dotnet on a fixed loopback address and waits until it answers, so a caller
 * can measure it, kill it and start it again on the same files. The constructor only picks the
 * address and keeps the arguments; StartAsync launches the child, copies its output to the log and
 * polls it until it is ready. Kill ends the child and clears the process field, after which
 * StartAsync may be called again. Dispose does the same for good.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ZooDrop.Ranking.Load;

/// <summary>The ranking server as a child process on a loopback port, which can be killed and started again.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly string dll;
    private readonly Dictionary<string, string> environment;
    private readonly string logPath;
    private readonly string[] extraArguments;
    /// <summary>
    /// Null before the first start and after Kill.
    /// </summary>
    private Process? process;

    public Uri Address { get; }

    public ServerProcess(string dll, Dictionary<string, string> environment, string logPath, params string[] extraArguments)
    {
        this.dll = dll;
        this.environment = environment;
        this.logPath = logPath;
        this.extraArguments = extraArguments;
        // The same port after a kill: clients keep the address they had.
        Address = new Uri($"http://127.0.0.1:{Tools.FreePort()}/");
    }

    /// <summary>The load benchmark's minimal program on the server's store, as a process of its own.</summary>
    internal static ServerProcess Baseline(string database, string connection, string? redis, string logPath)
    {
        // The redis pair is added only when a value is given; otherwise the list ends after the
        // connection.
        string[] extra = ["--db", database, "--connection", connection, .. redis != null ? new[] { "--redis", redis } : []];
        // This program's own assembly is run again as the child. The first argument is a marker
        // for StartAsync, which puts the address after the real switch: the port is not known
        // until the constructor has run.
        return new ServerProcess(typeof(Baseline).Assembly.Location, new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" }, logPath,
            ["--baseline-server-here", .. extra]);
    }

    /// <summary>The server built beside this program: bin/CONFIG/net10.0 of server/ZooDrop.Ranking.</summary>
    public static string FindServerDll()
    {
        // Without the trim the split would end in an empty part.
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var parts = here.Split(Path.DirectorySeparatorChar);
        // The last "bin" counts, since a folder further up may have the same name. From
        // /repo/benchmarks/X/bin/Debug/net10.0 the configuration is Debug; with no "bin" in the
        // path it is Release.
        int bin = Array.LastIndexOf(parts, "bin");
        var config = bin >= 0 && bin + 1 < parts.Length ? parts[bin + 1] : "Release";
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ZooDrop.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("The repository root (ZooDrop.slnx) was not found above " + here);
        var dll = Path.Combine(dir.FullName, "server", "ZooDrop.Ranking", "bin", config, "net10.0", "ZooDrop.Ranking.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the server first", dll);
        return dll;
    }

    /// <summary>
    /// Returns once the server answers its ping, and throws if it exits first or the timeout
    /// passes. After a timeout the child still runs until Kill or Dispose.
    /// </summary>
    public async Task StartAsync(TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        // The marker itself is dropped: the child gets --baseline-server, the address, then the
        // rest. Any other server gets its address through --urls.
        if (extraArguments is ["--baseline-server-here", .. var rest])
        {
            start.ArgumentList.Add("--baseline-server");
            start.ArgumentList.Add(Address.ToString().TrimEnd('/'));
            foreach (var a in rest) start.ArgumentList.Add(a);
        }
        else
        {
            start.ArgumentList.Add("--urls");
            start.ArgumentList.Add(Address.ToString().TrimEnd('/'));
            foreach (var a in extraArguments) start.ArgumentList.Add(a);
        }
        // These are set over the environment inherited from this process.
        foreach (var (k, v) in environment) start.Environment[k] = v;
        // The log is appended to across restarts, so its length now marks where this start's lines
        // begin.
        long logStart = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
        process = Process.Start(start)!;
        // Flushed at each line so that Reason can read it while the writer is open. The two output
        // handlers can run at the same time, hence the lock.
        var log = new StreamWriter(logPath, append: true) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        // Both pipes must be drained, or the child would block once one is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A short limit for one ping, so that a hanging request does not use up the whole timeout.
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each ping, so a failed start is reported at once. The wait without a
            // timeout also lets the redirected output reach its end, which completes the log
            // before Reason reads it.
            if (process.HasExited)
            {
                // The test that started it usually removes the log with its folder: the reason goes in the message.
                process.WaitForExit();
                throw new InvalidOperationException($"The server stopped at start (exit {process.ExitCode}); {logPath} says:\n{Reason(logPath, logStart)}");
            }
            try
            {
                var answer = await probe.GetAsync(new Uri(Address, "v1/ping"));
                if (answer.StatusCode == HttpStatusCode.NoContent) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException($"The server did not answer within {timeout.TotalSeconds} s; see {logPath}");
    }

    /// <summary>The last lines this start wrote to the log, without the stack frames.</summary>
    private static string Reason(string logPath, long from)
    {
        try
        {
            // The log writer still has the file open, so the share mode must allow writing.
            using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream.Seek(Math.Min(from, stream.Length), SeekOrigin.Begin);
            var lines = new StreamReader(stream).ReadToEnd().Split('\n')
                .Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith("at ", StringComparison.Ordinal)
                    && !l.Contains("--- End of stack trace", StringComparison.Ordinal));
            return string.Join("\n", lines.TakeLast(12));
        }
        catch (IOException e)
        {
            return "(the log could not be read: " + e.Message + ")";
        }
    }

    /// <summary>SIGKILL: the process gets no chance to flush or finish anything.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: false);
            // The old process must be gone before a new one can take the same port and files.
            process.WaitForExit();
        }
        process?.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Kill();
        process?.Dispose();
        process = null;
    }
}
