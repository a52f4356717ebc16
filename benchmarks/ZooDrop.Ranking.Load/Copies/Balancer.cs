/*
 * Runs HAProxy as a child process and reads back how it sees the servers behind it. The
 * constructor picks the ports and writes the configuration, StartAsync has HAProxy check that file
 * before launching it, and Dispose kills the process. ServersAsync parses the CSV statistics into
 * BalancedServer records, and WaitForAsync polls it until a caller's condition holds. Both need a
 * started balancer, as they read from StatisticsAddress.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace ZooDrop.Ranking.Load;

/// <summary>One server behind the balancer as HAProxy reports it: UP, DOWN, ...; how often it was chosen.</summary>
public sealed record BalancedServer(string Name, string Status, long Chosen)
{
    /// <summary>
    /// A prefix test, because HAProxy adds progress to the word: a server that has failed one of
    /// its two checks reads "UP 1/2" and still receives requests.
    /// </summary>
    public bool Up => Status.StartsWith("UP", StringComparison.Ordinal);
}

/// <summary>
/// Debian's HAProxy in front of the copies, from a configuration written into a folder of the
/// caller's: round robin, each copy asked for its readiness twice a second and taken out after two
/// failed answers, a request whose connection a copy refused tried again on another, the client's
/// address passed on in X-Forwarded-For, and a statistics page to read from.
/// </summary>
public sealed class Balancer : IDisposable
{
    private readonly string program;
    private readonly string folder;
    /// <summary>
    /// Null until StartAsync has launched HAProxy, and again after Dispose.
    /// </summary>
    private Process? process;

    public Uri Address { get; }
    public Uri StatisticsAddress { get; }
    public string ConfigPath => Path.Combine(folder, "haproxy.cfg");

    public static string? Missing() => Tools.Find("haproxy") == null ? "haproxy is not installed (Debian package haproxy)" : null;

    /// <param name="copies">The servers, in order; HAProxy names them copy1, copy2, ...</param>
    /// <param name="readinessPath">What HAProxy asks each copy; 200 means it takes players.</param>
    public Balancer(string folder, IReadOnlyList<Uri> copies, string readinessPath)
    {
        program = Tools.Find("haproxy") ?? throw new InvalidOperationException(Missing());
        this.folder = folder;
        Directory.CreateDirectory(folder);
        // Both addresses must be set before Config runs, since it writes their hosts and ports
        // into the bind lines.
        Address = new Uri($"http://127.0.0.1:{Tools.FreePort()}/");
        // The ";csv" suffix asks HAProxy for the statistics as CSV instead of a web page, which is
        // the form ServersAsync parses.
        StatisticsAddress = new Uri($"http://127.0.0.1:{Tools.FreePort()}/stats;csv");
        File.WriteAllText(ConfigPath, Config(copies, readinessPath));
    }

    private string Config(IReadOnlyList<Uri> copies, string readinessPath)
    {
        var c = new StringBuilder();
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON body stay literal. Checks run every 500 ms, but after a first failure the next
        // follows at 250 ms (fastinter), so a copy that refuses its checks is out roughly 250 to
        // 750 ms after it stops.
        c.Append(CultureInfo.InvariantCulture, $$"""
            global
                maxconn 4096

            defaults
                mode http
                timeout connect 1s
                timeout client 60s
                timeout server 60s
                timeout http-keep-alive 10s
                # Longer than a copy's own wait on its database (2 s), so that a slow database is
                # the copy's 503 to report, not a check the balancer gave up on.
                timeout check 3s
                retries 3
                option redispatch
                option forwardfor
                # With no copy ready the balancer answers as a copy without its database would.
                http-error status 503 content-type application/problem+json hdr Retry-After 5 string "{\"status\":503,\"title\":\"No copy of the server is ready.\"}"

            frontend players
                bind {{Address.Host}}:{{Address.Port}}
                default_backend copies

            backend copies
                balance roundrobin
                option httpchk GET {{readinessPath}}
                http-check expect status 200
                default-server inter 500ms fastinter 250ms downinter 500ms fall 2 rise 2

            """);
        // These lines belong to the "backend copies" section that ends the text above, so they
        // must be added before the next section opens. Index 0 becomes copy1, and ServersAsync
        // finds the rows by that "copy" prefix.
        for (int i = 0; i < copies.Count; i++)
            c.Append(CultureInfo.InvariantCulture, $"    server copy{i + 1} {copies[i].Host}:{copies[i].Port} check\n");
        c.Append(CultureInfo.InvariantCulture, $"""

            listen statistics
                bind {StatisticsAddress.Host}:{StatisticsAddress.Port}
                stats enable
                stats uri /stats

            """);
        return c.ToString();
    }

    public async Task StartAsync(TimeSpan timeout)
    {
        // With -c HAProxy only parses the file and exits, so a mistake in the configuration
        // surfaces with HAProxy's own message.
        var check = await Run(["-c", "-f", ConfigPath]);
        if (check.Code != 0) throw new InvalidOperationException($"haproxy refused {ConfigPath}: {check.Output}");
        // -db keeps HAProxy in the foreground, so this process is the balancer itself: HasExited
        // tells its real state and Dispose kills the right one.
        process = Tools.Start(program, ["-db", "-f", ConfigPath], Path.Combine(folder, "haproxy.log"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        if (!await Tools.WaitAsync(async () =>
            {
                if (process.HasExited) throw new InvalidOperationException($"haproxy stopped at start; see {folder}/haproxy.log");
                return (await http.GetAsync(StatisticsAddress)).IsSuccessStatusCode;
            }, timeout))
            throw new TimeoutException($"haproxy did not answer within {timeout.TotalSeconds} s; see {folder}/haproxy.log");
    }

    /// <summary>The copies as the balancer sees them now.</summary>
    public async Task<IReadOnlyList<BalancedServer>> ServersAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var lines = (await http.GetStringAsync(StatisticsAddress)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first line starts with "# pxname,svname,..."; without the trim the first column
        // would be named "# pxname" and not be found. Looking columns up by name keeps the parsing
        // independent of their order.
        var header = lines[0].TrimStart('#', ' ').Split(',');
        int name = Array.IndexOf(header, "svname"), proxy = Array.IndexOf(header, "pxname"),
            status = Array.IndexOf(header, "status"), chosen = Array.IndexOf(header, "lbtot");
        // The statistics also hold rows for the frontend, the statistics listener and the BACKEND
        // total of "copies"; the proxy and name tests drop them. A count that does not parse
        // becomes 0.
        return lines.Skip(1).Select(l => l.Split(','))
            .Where(f => f.Length > chosen && f[proxy] == "copies" && f[name].StartsWith("copy", StringComparison.Ordinal))
            .Select(f => new BalancedServer(f[name], f[status], long.TryParse(f[chosen], CultureInfo.InvariantCulture, out var n) ? n : 0))
            .ToList();
    }

    /// <summary>Waits until the balancer's view of the copies satisfies <paramref name="done"/>.</summary>
    public async Task WaitForAsync(Func<IReadOnlyList<BalancedServer>, bool> done, TimeSpan timeout, string what)
    {
        // Kept outside the polling lambda so that the timeout message can list the last state
        // seen; it stays empty if no reading succeeded.
        IReadOnlyList<BalancedServer> last = [];
        if (!await Tools.WaitAsync(async () => done(last = await ServersAsync()), timeout))
            throw new TimeoutException($"The balancer did not see {what} within {timeout.TotalSeconds} s: " +
                string.Join(", ", last.Select(s => $"{s.Name} {s.Status}")));
    }

    private async Task<(int Code, string Output)> Run(string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs. Waiting for the exit first could hang, as
        // a child blocks once a pipe nobody reads is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await output + await error);
    }

    public void Dispose()
    {
        // Only the process ends here; the configuration and the log stay in the folder, which
        // belongs to the caller.
        Tools.Kill(process);
        process = null;
    }
}
