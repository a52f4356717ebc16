using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using ZooDrop.Ranking.Load;

// Load on the ranking server over loopback, bounded in time and in count. First the empty endpoint
// alone (the framework's own ceiling), then players logging in, naming themselves and submitting
// scores while others read the top ten and single ranks; optionally the server is killed with
// SIGKILL in the middle and started again. Afterwards every acknowledged score is checked against
// what the server stores.
//
//   dotnet run -c Release --project benchmarks/ZooDrop.Ranking.Load -- [--db sqlite|postgres] [--pg CONN]
//       [--seconds 10] [--writers 32] [--readers 16] [--preload 0] [--kill-after 0] [--max-requests 2000000]

var options = Options.Parse(args);
var work = Directory.CreateTempSubdirectory("zoodrop-ranking-load-").FullName;
var env = new Dictionary<string, string>
{
    ["Ranking__RateLimits__PerAddress"] = "1000000000",
    ["Ranking__RateLimits__LoginsPerAddress"] = "1000000000",
    ["Ranking__RateLimits__WritesPerAccount"] = "1000000000",
    ["Logging__LogLevel__Default"] = "Warning",
    ["Logging__LogLevel__ZooDrop.Ranking.Refused"] = "Error",
};
string? pgAdmin = null, pgDatabase = null;
string connection;
if (options.Database == "postgres")
{
    pgAdmin = options.Postgres ?? Environment.GetEnvironmentVariable("ZOODROP_RANKING_TEST_POSTGRES")
        ?? throw new ArgumentException("--pg CONNECTION (or ZOODROP_RANKING_TEST_POSTGRES) is needed for PostgreSQL");
    pgDatabase = "zr_load_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
    await using (var admin = NpgsqlDataSource.Create(pgAdmin))
        await admin.CreateCommand($"CREATE DATABASE {pgDatabase}").ExecuteNonQueryAsync();
    connection = new NpgsqlConnectionStringBuilder(pgAdmin) { Database = pgDatabase }.ToString();
    env["Ranking__Database__Provider"] = "Postgres";
}
else
{
    connection = $"Data Source={Path.Combine(work, "ranking.db")}";
    env["Ranking__Database__Provider"] = "Sqlite";
}
env["Ranking__Database__ConnectionString"] = connection;

var logPath = Path.Combine(work, "server.log");
using var server = new ServerProcess(ServerProcess.FindServerDll(), env, logPath);
Console.WriteLine($"Ranking load: {options.Database}, {options.Writers} writers, {options.Readers} readers, " +
    $"{options.Seconds} s a phase, {Environment.ProcessorCount} cores, server log {logPath}");
await server.StartAsync(TimeSpan.FromSeconds(60));

if (options.Preload > 0)
{
    var sw = Stopwatch.StartNew();
    await Preload(options, connection, options.Preload);
    Console.WriteLine($"Preloaded {options.Preload:N0} players with a score in {sw.Elapsed.TotalSeconds:F1} s");
}

var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Writers + options.Readers + 4, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
using var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
var budget = new Budget(options.MaxRequests);

// Phase 1: the empty endpoint.
var ping = new Recorder("ping (empty endpoint)");
await RunFor(TimeSpan.FromSeconds(options.Seconds), Enumerable.Range(0, options.Writers + options.Readers).Select(_ =>
    (Func<CancellationToken, Task>)(async ct =>
    {
        while (!ct.IsCancellationRequested && budget.Take())
        {
            await Timed(ping, async () => (await http.GetAsync("v1/ping", ct)).StatusCode == HttpStatusCode.NoContent, ct);
        }
    })).ToArray());
Report([ping], options.Seconds);

// Phase 2: players and readers together.
var login = new Recorder("login");
var rename = new Recorder("set display name");
var submit = new Recorder("submit score");
var top = new Recorder("read top ten");
var rank = new Recorder("read a player's rank");
var players = new List<PlayerLog>[options.Writers];
var killed = 0;
var phase = TimeSpan.FromSeconds(options.Seconds);
var tasks = new List<Func<CancellationToken, Task>>();
for (int w = 0; w < options.Writers; w++)
{
    int writer = w;
    players[writer] = [];
    tasks.Add(async ct =>
    {
        var random = new Random(writer * 7919 + 1);
        while (!ct.IsCancellationRequested && budget.Take())
        {
            // A new player: log in (retried through a restart), name itself, then play some games.
            var device = $"load-{writer:D3}-{players[writer].Count:D6}-{Guid.NewGuid():N}";
            JsonElement session = default;
            while (!ct.IsCancellationRequested)
            {
                if (await Timed(login, async () =>
                    {
                        var answer = await http.PostAsJsonAsync("v1/sessions", new { customId = device }, ct);
                        if (answer.StatusCode != HttpStatusCode.OK) return false;
                        session = await answer.Content.ReadFromJsonAsync<JsonElement>(ct);
                        return true;
                    }, ct)) break;
                await Task.Delay(50, CancellationToken.None);
            }
            if (ct.IsCancellationRequested) break;
            var player = new PlayerLog(session.GetProperty("playerId").GetInt64());
            players[writer].Add(player);
            var auth = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.GetProperty("sessionToken").GetString());
            await Timed(rename, async () =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/players/{player.Id}/display-name")
                    { Content = JsonContent.Create(new { displayName = $"Load {writer}-{players[writer].Count}" }) };
                request.Headers.Authorization = auth;
                return (await http.SendAsync(request, ct)).StatusCode == HttpStatusCode.OK;
            }, ct);
            for (int g = 0; g < options.SubmitsPerPlayer && !ct.IsCancellationRequested && budget.Take(); g++)
            {
                long value = random.NextInt64(0, 1_000_000);
                bool acknowledged = await Timed(submit, async () =>
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/players/{player.Id}/scores/{options.Statistic}")
                        { Content = JsonContent.Create(new { value }) };
                    request.Headers.Authorization = auth;
                    var answer = await http.SendAsync(request, ct);
                    if (answer.StatusCode != HttpStatusCode.OK) return false;
                    var best = (await answer.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("best").GetInt64();
                    return best >= value;
                }, ct);
                if (acknowledged) player.MaxAcknowledged = Math.Max(player.MaxAcknowledged, value);
                else { player.Unacknowledged.Add(value); await Task.Delay(20, CancellationToken.None); }
            }
        }
    });
}
for (int r = 0; r < options.Readers; r++)
{
    int reader = r;
    tasks.Add(async ct =>
    {
        var random = new Random(reader + 1000);
        for (long i = 0; !ct.IsCancellationRequested && budget.Take(); i++)
        {
            bool ok;
            if (i % 4 == 3)
            {
                var known = players[random.Next(players.Length)];
                long id = known.Count > 0 ? known[^1].Id : 1;
                ok = await Timed(rank, async () =>
                    (await http.GetAsync($"v1/leaderboards/{options.Statistic}/players/{id}", ct)).StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound, ct);
            }
            else
            {
                ok = await Timed(top, async () =>
                {
                    var answer = await http.GetAsync($"v1/leaderboards/{options.Statistic}?start=0&max=10", ct);
                    if (answer.StatusCode != HttpStatusCode.OK) return false;
                    await answer.Content.ReadAsByteArrayAsync(ct);
                    return true;
                }, ct);
            }
            if (!ok) await Task.Delay(20, CancellationToken.None);
        }
    });
}
if (options.KillAfter > 0)
{
    tasks.Add(async ct =>
    {
        await Task.Delay(TimeSpan.FromSeconds(options.KillAfter), ct);
        server.Kill();
        Interlocked.Increment(ref killed);
        Console.WriteLine($"  killed the server (SIGKILL) at {options.KillAfter} s; starting it again");
        var sw = Stopwatch.StartNew();
        await server.StartAsync(TimeSpan.FromSeconds(60));
        Console.WriteLine($"  the server answers again after {sw.Elapsed.TotalSeconds:F2} s");
    });
}
await RunFor(phase, tasks.ToArray());
Report([login, rename, submit, top, rank], options.Seconds);

// Verification: every acknowledged score is the stored best (or below it, if a later submission
// whose answer was lost raised it).
long checkedPlayers = 0, lost = 0, raisedByUnacknowledged = 0;
foreach (var player in players.SelectMany(p => p))
{
    if (player.MaxAcknowledged < 0 && player.Unacknowledged.Count == 0) continue;
    checkedPlayers++;
    long stored = -1;
    for (int attempt = 0; ; attempt++)
    {
        try
        {
            var answer = await http.GetAsync($"v1/leaderboards/{options.Statistic}/players/{player.Id}");
            if (answer.StatusCode == HttpStatusCode.OK) stored = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("value").GetInt64();
            else if (answer.StatusCode != HttpStatusCode.NotFound) throw new HttpRequestException(answer.StatusCode.ToString());
            break;
        }
        catch (HttpRequestException) when (attempt < 5) { await Task.Delay(200); }
    }
    if (stored < player.MaxAcknowledged)
    {
        lost++;
        if (lost <= 5) Console.WriteLine($"  LOST: player {player.Id} acknowledged {player.MaxAcknowledged}, stored {stored}");
    }
    else if (stored > player.MaxAcknowledged)
    {
        if (player.Unacknowledged.Contains(stored)) raisedByUnacknowledged++;
        else
        {
            lost++;
            if (lost <= 5) Console.WriteLine($"  WRONG: player {player.Id} stored {stored}, never sent");
        }
    }
}
Console.WriteLine($"Checked {checkedPlayers:N0} players: {lost} lost or wrong, {raisedByUnacknowledged} raised by a submission whose answer was lost" +
    (killed > 0 ? " (server killed once)" : ""));

server.Dispose();
if (pgDatabase != null)
{
    await using var admin = NpgsqlDataSource.Create(pgAdmin!);
    await admin.CreateCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)").ExecuteNonQueryAsync();
}
SqliteConnection.ClearAllPools();
try { Directory.Delete(work, recursive: true); } catch (IOException) { }
return lost == 0 ? 0 : 1;

static async Task<bool> Timed(Recorder recorder, Func<Task<bool>> call, CancellationToken phase = default)
{
    long start = Stopwatch.GetTimestamp();
    bool ok;
    try { ok = await call(); }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
    {
        // A call cut off by the end of the phase is neither a success nor a failure.
        if (phase.IsCancellationRequested) return false;
        recorder.Fail(e.GetType().Name + ": " + e.Message);
        return false;
    }
    recorder.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, ok);
    return ok;
}

static async Task RunFor(TimeSpan duration, Func<CancellationToken, Task>[] workers)
{
    using var stop = new CancellationTokenSource(duration);
    await Task.WhenAll(workers.Select(w => Task.Run(async () =>
    {
        try { await w(stop.Token); } catch (OperationCanceledException) { }
    })));
}

static void Report(Recorder[] recorders, int seconds)
{
    Console.WriteLine($"  {"operation",-24} {"done",10} {"failed",7} {"per s",9} {"p50 ms",8} {"p99 ms",8}");
    foreach (var r in recorders)
    {
        var (count, failed, p50, p99) = r.Summary();
        Console.WriteLine($"  {r.Name,-24} {count,10:N0} {failed,7:N0} {count / (double)seconds,9:N0} {p50,8:F2} {p99,8:F2}" +
            (r.FirstFailure is { } why ? $"  (first failure: {why})" : ""));
    }
}

static async Task Preload(Options options, string connection, long count)
{
    if (options.Database == "postgres")
    {
        await using var ds = NpgsqlDataSource.Create(connection);
        await using (var cmd = ds.CreateCommand(
            "INSERT INTO accounts (custom_id_hash, display_name, created_at) " +
            "SELECT sha256(convert_to('bulk-' || i, 'UTF8')), 'Bulk ' || i, 0 FROM generate_series(1, @n) i"))
        {
            cmd.Parameters.AddWithValue("n", count);
            cmd.CommandTimeout = 600;
            await cmd.ExecuteNonQueryAsync();
        }
        await using (var cmd = ds.CreateCommand(
            "INSERT INTO scores (statistic, account_id, value, reached_at) SELECT @s, id, (random() * 1000000)::bigint, id FROM accounts"))
        {
            cmd.Parameters.AddWithValue("s", options.Statistic);
            cmd.CommandTimeout = 600;
            await cmd.ExecuteNonQueryAsync();
        }
        await using (var cmd = ds.CreateCommand("VACUUM ANALYZE")) { cmd.CommandTimeout = 600; await cmd.ExecuteNonQueryAsync(); }
    }
    else
    {
        await using var db = new SqliteConnection(connection);
        await db.OpenAsync();
        await using var tx = db.BeginTransaction();
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandTimeout = 600;
        cmd.CommandText =
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @n) " +
            "INSERT INTO accounts (custom_id_hash, display_name, created_at) SELECT randomblob(32), 'Bulk ' || i, 0 FROM n; " +
            "INSERT INTO scores (statistic, account_id, value, reached_at) SELECT @s, id, abs(random()) % 1000000, id FROM accounts;";
        cmd.Parameters.AddWithValue("n", count);
        cmd.Parameters.AddWithValue("s", options.Statistic);
        await cmd.ExecuteNonQueryAsync();
        await tx.CommitAsync();
        cmd = db.CreateCommand();
        // Fold the bulk insert into the database file, as a server that ran for a while would have.
        cmd.CommandText = "ANALYZE; PRAGMA wal_checkpoint(TRUNCATE);";
        await cmd.ExecuteNonQueryAsync();
    }
}

internal sealed class PlayerLog(long id)
{
    public long Id { get; } = id;
    public long MaxAcknowledged { get; set; } = -1;
    public List<long> Unacknowledged { get; } = [];
}

/// <summary>Caps the requests of a phase, so a fast machine cannot run away.</summary>
internal sealed class Budget(long max)
{
    private long left = max;
    public bool Take() => Interlocked.Decrement(ref left) >= 0;
}

internal sealed class Recorder(string name)
{
    private readonly List<double> times = new(1 << 16);
    private long failed;
    public string Name { get; } = name;

    public string? FirstFailure { get; private set; }

    public void Add(double ms, bool ok)
    {
        if (!ok) { Fail("refused"); return; }
        lock (times) times.Add(ms);
    }

    public void Fail(string why)
    {
        if (Interlocked.Increment(ref failed) == 1) FirstFailure = why;
    }

    public (long Count, long Failed, double P50, double P99) Summary()
    {
        lock (times)
        {
            if (times.Count == 0) return (0, failed, 0, 0);
            times.Sort();
            return (times.Count, failed, times[(int)(times.Count * 0.50)], times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]);
        }
    }
}

internal sealed record Options(string Database, string? Postgres, int Seconds, int Writers, int Readers, int SubmitsPerPlayer,
    long Preload, double KillAfter, long MaxRequests, string Statistic)
{
    public static Options Parse(string[] args)
    {
        var o = new Options("sqlite", null, 10, 32, 16, 20, 0, 0, 2_000_000, "load");
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("a value is missing after " + args[i]);
            o = args[i] switch
            {
                "--db" => o with { Database = Next().ToLowerInvariant() is "postgres" or "postgresql" ? "postgres" : "sqlite" },
                "--pg" => o with { Postgres = Next() },
                "--seconds" => o with { Seconds = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 300) },
                "--writers" => o with { Writers = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 1000) },
                "--readers" => o with { Readers = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 0, 1000) },
                "--submits-per-player" => o with { SubmitsPerPlayer = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)) },
                "--preload" => o with { Preload = Math.Clamp(long.Parse(Next(), CultureInfo.InvariantCulture), 0, 20_000_000) },
                "--kill-after" => o with { KillAfter = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--max-requests" => o with { MaxRequests = Math.Clamp(long.Parse(Next(), CultureInfo.InvariantCulture), 1, 50_000_000) },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return o;
    }
}
