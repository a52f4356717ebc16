/*
 * Prepares a database, starts the target programs, drives load phases over HTTP and prints a table
 * of the results. Main parses Options, migrates and preloads the database, then builds a LoadRun
 * per target. SetUpAsync has to run before the phases, because it logs in the pool of players and
 * fills the Phases list that Main walks. Each phase hands its workers to RunFor, which stops them
 * by time, while a shared Budget stops them by count. Timed puts each call into a Recorder.
 * GameMix also compares its PlayerLogs with the stored scores and adds to Lost, which decides the
 * exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using ZooDrop.Ranking.Storage;

namespace ZooDrop.Ranking.Load;

// Load on the ranking server over loopback, bounded in time and in count: each operation alone, then
// the requests real games send, mixed as they send them; optionally the server is killed with SIGKILL
// in the middle of the mix and started again, and every acknowledged score is checked afterwards.
// The same phases then run against a minimal ASP.NET Core program on the server's own store (the
// baseline), so the server's overhead is a ratio. See Options.Usage for the switches.

internal static class LoadBenchmark
{
    /// <summary>
    /// Returns 0 when the load ran and no score was lost, 1 when a mix found a lost or wrong score,
    /// and 2 when the switches or the PostgreSQL connection are missing or invalid. With --verified
    /// the code comes from VerifiedLoad instead.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Looked for before parsing, so help is printed even when another switch on the line is
        // invalid.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("ZooDrop.Ranking.Load: " + e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        // The benchmark starts its own program again with this switch to get the baseline, so this
        // process becomes a server and runs none of the load below. Parse has already refused a
        // baseline URL without a connection, hence the "!".
        if (options.BaselineUrl != null)
            return await Baseline.RunAsync(options.BaselineUrl, options.Database, options.Connection!, options.Redis);

        // Holds the SQLite file and the logs of the programs started here, and is deleted at the
        // end.
        var work = Directory.CreateTempSubdirectory("zoodrop-ranking-load-").FullName;
        string? pgAdmin = null, pgDatabase = null;
        string connection;
        if (options.Database == "postgres")
        {
            pgAdmin = options.Postgres ?? Environment.GetEnvironmentVariable("ZOODROP_RANKING_TEST_POSTGRES");
            if (pgAdmin == null)
            {
                Console.Error.WriteLine("ZooDrop.Ranking.Load: --pg CONNECTION (or ZOODROP_RANKING_TEST_POSTGRES) is needed for PostgreSQL");
                return 2;
            }
            // Lower-case letters, underscores and digits only, so the name can stand unquoted in
            // CREATE DATABASE, which takes no parameters, and PostgreSQL's folding to lower case
            // leaves it equal to the name in the connection string.
            pgDatabase = "zr_load_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            await using (var admin = NpgsqlDataSource.Create(pgAdmin))
                await admin.CreateCommand($"CREATE DATABASE {pgDatabase}").ExecuteNonQueryAsync();
            // Host, user and other settings stay those of the admin connection; only the database
            // changes.
            connection = new NpgsqlConnectionStringBuilder(pgAdmin) { Database = pgDatabase }.ToString();
        }
        else
        {
            connection = $"Data Source={Path.Combine(work, "ranking.db")}";
        }

        // The double underscores become section separators in .NET configuration. The rate limits
        // are set far above what a phase can send, because all clients share one loopback address
        // and would otherwise measure refusals.
        var env = new Dictionary<string, string>
        {
            ["Ranking__Database__Provider"] = options.Database == "postgres" ? "Postgres" : "Sqlite",
            ["Ranking__Database__ConnectionString"] = connection,
            ["Ranking__Statistics__0"] = options.Statistic,
            ["Ranking__RateLimits__PerAddress"] = "1000000000",
            ["Ranking__RateLimits__LoginsPerAddress"] = "1000000000",
            ["Ranking__RateLimits__WritesPerAccount"] = "1000000000",
            ["Ranking__Verification__Enabled"] = "false",
            ["Logging__LogLevel__Default"] = "Warning",
            ["Logging__LogLevel__ZooDrop.Ranking.Refused"] = "Error",
            ["Logging__LogLevel__ZooDrop.Ranking.Storage.RedisBoard"] = "Information",
        };
        if (options.Redis != null) env["Ranking__Redis"] = options.Redis;

        Console.WriteLine($"Ranking load: {options.Database}{(options.Redis != null ? " with Redis" : "")}{(options.Copies > 1 ? $", {options.Copies} copies behind HAProxy" : ", one copy")}, {options.Preload:N0} players preloaded, scores 0 to {options.Values - 1:N0}, " +
            $"{options.Clients} clients, {options.Seconds} s a phase, at most {options.MaxRequests:N0} requests a phase, {Environment.ProcessorCount} cores");
        Console.WriteLine($"Machine load at start (1, 5, 15 min): {Load()}");

        var dialect = options.Database == "postgres" ? (SqlDialect)new PostgresDialect(connection) : new SqliteDialect(connection);
        // The tables have to exist before Preload inserts into them, and that happens before a
        // server is started.
        await new SqlRankingStore(dialect).MigrateAsync(CancellationToken.None);
        if (options.Preload > 0)
        {
            var sw = Stopwatch.StartNew();
            await Preload(options, connection, options.Preload);
            // Pooled SQLite connections keep the database file open after they are disposed; this
            // closes them before a server opens the file.
            SqliteConnection.ClearAllPools();
            Console.WriteLine($"Preloaded {options.Preload:N0} players with a score in {sw.Elapsed.TotalSeconds:F1} s (accounts, scores, counts and statistics)");
        }
        await dialect.DisposeAsync();
        if (options.Redis != null)
        {
            // Whatever Redis holds from another run describes another database.
            using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(options.Redis);
            // Without its ready key and board the server has to rebuild from this run's database,
            // which the wait for "Redis" further down depends on.
            await redis.GetDatabase().KeyDeleteAsync([RedisBoard.ReadyKey, RedisBoard.BoardKey(options.Statistic)]);
        }

        // This mode replaces the phases and returns early, so it repeats the clean-up that the
        // normal path does at its end.
        if (options.Verified)
        {
            int verified = await VerifiedLoad.RunAsync(options, env, work, Load);
            SqliteConnection.ClearAllPools();
            if (pgDatabase != null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = NpgsqlDataSource.Create(pgAdmin!);
                // PostgreSQL refuses to drop a database that still has connections; FORCE ends
                // those that clearing the pools did not close.
                await admin.CreateCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)").ExecuteNonQueryAsync();
            }
            // A file still held open only leaves a temporary folder behind; it must not change the
            // result.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
            return verified;
        }

        var logPath = Path.Combine(work, "server.log");
        // Both programs run side by side and take each phase in turn, so a pair of rows sees the same board
        // and the same machine.
        var runs = new List<LoadRun>();
        // Holds the processes started directly here. Copies behind HAProxy belong to the
        // RankingCopies object and are ended by disposing that instead.
        var processes = new List<ServerProcess>();
        RankingCopies? copies = null;
        try
        {
            // The server has to come first: Report takes the first result as the server's, and the
            // baseline reads the Redis address that the copies set up.
            foreach (var target in options.Baseline ? new[] { "server", "baseline" } : ["server"])
            {
                var sw = Stopwatch.StartNew();
                ServerProcess process;
                Uri address;
                if (target == "server" && options.Copies > 1)
                {
                    // The copies' own launcher: HAProxy in front, a Redis of its own when asked for.
                    copies = await RankingCopies.StartAsync(new CopiesOptions
                    {
                        Copies = options.Copies,
                        Database = connection,
                        Redis = options.Redis != null,
                        Settings = env.Where(e => !e.Key.StartsWith("Ranking__Database__", StringComparison.Ordinal) && e.Key != "Ranking__Redis")
                            .ToDictionary(e => e.Key, e => e.Value),
                    });
                    // The load goes to the balancer's address, while this first copy is the
                    // process that --kill-after kills.
                    process = copies.Servers[0];
                    address = copies.Address;
                    Console.WriteLine($"server: {options.Copies} copies behind HAProxy at {address}{(copies.Redis != null ? ", Redis " + copies.Redis.ConnectionString : "")}");
                }
                else
                {
                    // With copies, the baseline uses the Redis that was started for them, so both
                    // targets read ranks from the same one.
                    var redis = copies?.Redis?.ConnectionString ?? options.Redis;
                    process = target == "server"
                        ? new ServerProcess(ServerProcess.FindServerDll(), env, logPath)
                        : ServerProcess.Baseline(options.Database, connection, redis, Path.Combine(work, "baseline.log"));
                    // Added before it is started, so the finally block disposes it even when
                    // StartAsync throws.
                    processes.Add(process);
                    await process.StartAsync(TimeSpan.FromSeconds(120));
                    address = process.Address;
                }
                // Each client has one request in flight at a time, so this limit lets every client
                // keep a connection and never makes one wait for another's.
                var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients + 8, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
                var http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
                if (options.Redis != null)
                {
                    // Ranks are read from Redis only once its set is rebuilt from the database (by every
                    // copy behind a balancer: a few answers in a row).
                    for (int inARow = 0; inARow < 3 * options.Copies;)
                    {
                        // One answer from another source sets the count back to 0. With 2 copies,
                        // 6 answers in a row are needed, so that a copy which is not ready yet has
                        // several chances to show it.
                        if ((await http.GetFromJsonAsync<JsonElement>("v1/info")).GetProperty("ranks").GetString() == "Redis") { inARow++; continue; }
                        inARow = 0;
                        if (sw.Elapsed > TimeSpan.FromMinutes(15)) throw new TimeoutException("Redis's board was not rebuilt within 15 minutes");
                        await Task.Delay(100);
                    }
                }
                Console.WriteLine($"{target}: answering{(options.Redis != null ? " with ranks from Redis" : "")} {sw.Elapsed.TotalSeconds:F1} s after its start");
                var run = new LoadRun(target, options, http, process);
                // Logs in the pool, warms the target up and fills run.Phases; the loop below would
                // find no phases without it.
                await run.SetUpAsync();
                runs.Add(run);
            }
            // Both runs fill their lists with the same code, so one index means the same operation
            // in each.
            for (int phase = 0; phase < runs[0].Phases.Count; phase++)
            {
                foreach (var run in runs)
                {
                    Console.Write($"{run.Target,-8} ");
                    await run.Phases[phase]();
                }
            }
        }
        finally
        {
            // Runs after a failure too, so no server outlives the benchmark or keeps the database
            // open during the clean-up.
            foreach (var process in processes) process.Dispose();
            if (copies != null) await copies.DisposeAsync();
        }
        // A loss on either target makes the exit code 1. Failed requests alone do not; they only
        // appear in the table.
        int exitCode = runs.Any(r => r.Lost > 0) ? 1 : 0;
        var results = runs.Select(r => (r.Target, r.Recorders)).ToList();
        Console.WriteLine($"Machine load at the end (1, 5, 15 min): {Load()}");
        Report(results, options);

        if (pgDatabase != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = NpgsqlDataSource.Create(pgAdmin!);
            await admin.CreateCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)").ExecuteNonQueryAsync();
        }
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return exitCode;

        static string Load()
        {
            try
            {
                // The first three fields are the load averages. Where the file does not exist, as
                // outside Linux, the read throws a kind of IOException and the answer is
                // "unknown".
                var parts = File.ReadAllText("/proc/loadavg").Split(' ');
                return $"{parts[0]}, {parts[1]}, {parts[2]}";
            }
            catch (IOException)
            {
                return "unknown";
            }
        }

        static void Report(List<(string Target, List<Recorder> Phases)> results, Options options)
        {
            // Relies on Main's order of targets: the server first, then the baseline if it was not
            // switched off.
            var server = results[0].Phases;
            var baseline = results.Count > 1 ? results[1].Phases : null;
            Console.WriteLine();
            Console.WriteLine("| Operation | server per s | p50 ms | p99 ms | failed |" + (baseline != null ? " baseline per s | p50 ms | p99 ms | server / baseline |" : ""));
            Console.WriteLine("| --- | ---: | ---: | ---: | ---: |" + (baseline != null ? " ---: | ---: | ---: | ---: |" : ""));
            foreach (var r in server)
            {
                var (count, failed, p50, p99) = r.Summary();
                // Count holds successful calls only, and Seconds is the configured phase length:
                // 50,000 successes in a 10 s phase give 5,000 per second.
                double rate = count / r.Seconds;
                var line = $"| {r.Name} | {rate:N0} | {p50:F2} | {p99:F2} | {failed:N0} |";
                // Rows are paired by the recorder's name, not by position. The ratio is printed as
                // a percentage, so 6,000 against 8,000 per second shows as 75%, and a baseline
                // rate of 0 gives 0% instead of a division by zero.
                if (baseline?.FirstOrDefault(b => b.Name == r.Name) is { } b)
                {
                    var (bc, _, b50, b99) = b.Summary();
                    double brate = bc / b.Seconds;
                    line += $" {brate:N0} | {b50:F2} | {b99:F2} | {(brate > 0 ? rate / brate : 0):P0} |";
                }
                Console.WriteLine(line);
                if (r.FirstFailure is { } why) Console.WriteLine($"  (server, {r.Name}: first failure {why})");
            }
        }

        // Fills an empty, migrated database with accounts, one score each and the derived counts.
        // RandomPlayer later picks ids from 1 to count, so these have to be the first accounts
        // inserted.
        static async Task Preload(Options options, string connection, long count)
        {
            if (options.Database == "postgres")
            {
                await using var ds = NpgsqlDataSource.Create(connection);
                async Task Run(string sql, long? n = null)
                {
                    await using var cmd = ds.CreateCommand(sql);
                    if (n != null) cmd.Parameters.AddWithValue("n", n.Value);
                    cmd.Parameters.AddWithValue("s", options.Statistic);
                    if (sql.Contains("@v", StringComparison.Ordinal)) cmd.Parameters.AddWithValue("v", options.Values);
                    cmd.CommandTimeout = 3600;
                    await cmd.ExecuteNonQueryAsync();
                }
                // One statement each, inside the database: no row crosses the socket.
                await Run("INSERT INTO accounts (custom_id_hash, display_name, created_at) " +
                    "SELECT sha256(convert_to('bulk-' || i, 'UTF8')), 'Bulk ' || i, 0 FROM generate_series(1, @n) i", count);
                // random() is at least 0 and below 1, so the values run from 0 to Values - 1.
                // Taking the account's id as reached_at gives players with equal scores different
                // times.
                await Run("INSERT INTO scores (statistic, account_id, value, reached_at) SELECT @s, id, floor(random() * @v)::bigint, id FROM accounts");
                // The counts for this board start from nothing, and the fill statements run only
                // once the scores are in place.
                await Run("DELETE FROM score_counts WHERE statistic = @s");
                foreach (var fill in ScoreCounts.FillStatements()) await Run(fill);
                // Sent as a command of its own because VACUUM cannot run inside a transaction. It
                // gives the planner statistics on the new rows before anything is measured.
                await Run("VACUUM ANALYZE");
            }
            else
            {
                await using var db = new SqliteConnection(connection);
                await db.OpenAsync();
                await using (var pragma = db.CreateCommand())
                {
                    // Random keys into indexes of millions of rows: without a large page cache each
                    // insert reads pages back from the file.
                    pragma.CommandText = "PRAGMA cache_size = -2000000";
                    // A negative cache_size is in KiB, so this allows about 2 GB. It applies to
                    // this connection only, which is why the inserts below use the same one.
                    await pragma.ExecuteNonQueryAsync();
                }
                // One transaction for the whole preload, so it is committed to disk once and a
                // failure part of the way leaves no half-filled board.
                await using var tx = db.BeginTransaction();
                var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandTimeout = 3600;
                cmd.CommandText =
                    "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @n) " +
                    "INSERT INTO accounts (custom_id_hash, display_name, created_at) SELECT randomblob(32), 'Bulk ' || i, 0 FROM n; " +
                    "INSERT INTO scores (statistic, account_id, value, reached_at) SELECT @s, id, abs(random()) % @v, id FROM accounts; " +
                    "DELETE FROM score_counts; " + string.Join("; ", ScoreCounts.FillStatements()) + ";";
                cmd.Parameters.AddWithValue("n", count);
                cmd.Parameters.AddWithValue("s", options.Statistic);
                cmd.Parameters.AddWithValue("v", options.Values);
                await cmd.ExecuteNonQueryAsync();
                await tx.CommitAsync();
                // A new command, because the previous one is tied to the committed transaction and
                // a checkpoint has to run outside any transaction.
                cmd = db.CreateCommand();
                cmd.CommandTimeout = 3600;
                // Fold the bulk insert into the database file, as a server that ran for a while would have.
                cmd.CommandText = "ANALYZE; PRAGMA wal_checkpoint(TRUNCATE);";
                await cmd.ExecuteNonQueryAsync();
            }
        }
    }
}

/// <summary>The phases against one target (the server or the baseline), each bounded in time and count.</summary>
internal sealed class LoadRun(string target, Options options, HttpClient http, ServerProcess process)
{
    public string Target => target;
    /// <summary>
    /// Filled by SetUpAsync and called in order by Main. Adding a phase here starts nothing.
    /// </summary>
    public List<Func<Task>> Phases { get; } = [];

    /// <summary>
    /// Only SetUpAsync adds to it, before the phases run, so the clients of a phase can read it at
    /// once without a lock.
    /// </summary>
    private readonly List<(long Id, System.Net.Http.Headers.AuthenticationHeaderValue Auth, string Device)> pool = [];

    /// <summary>
    /// A phase adds its recorders after its workers have ended, so this list needs no lock.
    /// </summary>
    public List<Recorder> Recorders { get; } = [];
    /// <summary>
    /// Players whose stored best does not fit what the mix sent, whether too low or never
    /// submitted.
    /// </summary>
    public long Lost { get; private set; }

    /// <summary>
    /// Creates the pool, warms up, then registers the phases. A failed login or score here throws
    /// and ends the benchmark, since later phases need every pool player.
    /// </summary>
    public async Task SetUpAsync()
    {
        var phase = TimeSpan.FromSeconds(options.Seconds);
        // Players that exist before the phases, for the operations that need one.
        for (int i = 0; i < options.Clients * 4; i++)
        {
            // Both targets work on the same database, so the target's name and a new GUID keep
            // their players apart.
            var device = $"pool-{target}-{i:D5}-{Guid.NewGuid():N}";
            var (id, auth) = (await Login(device, CancellationToken.None))!.Value;
            pool.Add((id, auth, device));
            // The rank phases count any answer but 200 as a failure, so each pool player needs a
            // score on the board first. With 32 clients there are 128 players, with scores from
            // 500,000 to 500,127.
            using var request = Post(HttpMethod.Post, $"v1/players/{id}/scores/{options.Statistic}", new { value = 500_000L + i }, auth);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        var firstPreloaded = 1L;
        // With a preload, three picks in four are bulk players and the rest come from the pool.
        // For a preload of 1,000 the bulk ids run from 1 to 1,000, because NextInt64 excludes its
        // upper bound. Without a preload only the pool is used.
        long RandomPlayer(Random random) =>
            options.Preload > 0 && random.Next(4) != 0 ? firstPreloaded + random.NextInt64(options.Preload) : pool[random.Next(pool.Count)].Id;

        // Warm up (compiled code, pools, caches), not measured.
        await RunFor(TimeSpan.FromSeconds(2), Enumerable.Range(0, options.Clients).Select(c => (Func<CancellationToken, Task>)(async ct =>
        {
            // Random is not thread-safe, so each client has its own; the fixed seed repeats the
            // same sequence in each run.
            var random = new Random(c);
            while (!ct.IsCancellationRequested)
            {
                try
                {
                    (await http.GetAsync("v1/ping", ct)).Dispose();
                    (await http.GetAsync($"v1/leaderboards/{options.Statistic}?max=10", ct)).Dispose();
                    (await http.GetAsync($"v1/leaderboards/{options.Statistic}/players/{RandomPlayer(random)}", ct)).Dispose();
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { }
            }
        })).ToArray());

        Phases.Add(() => Alone("ping (empty endpoint)", phase, async (_, ct) => (await http.GetAsync("v1/ping", ct)).StatusCode == HttpStatusCode.NoContent));
        // The device was logged in during set-up, so this measures finding an existing account,
        // not making one.
        Phases.Add(() => Alone("log in (returning player)", phase, async (random, ct) =>
            await Login(pool[random.Next(pool.Count)].Device, ct) != null));
        Phases.Add(() => Alone("set display name", phase, async (random, ct) =>
        {
            var p = pool[random.Next(pool.Count)];
            using var request = Post(HttpMethod.Put, $"v1/players/{p.Id}/display-name", new { displayName = $"Player_{random.Next(1000, 9999)}" }, p.Auth);
            return (await http.SendAsync(request, ct)).StatusCode == HttpStatusCode.OK;
        }));
        // Success is the status alone: a value below the player's best counts as well, as long as
        // the answer is 200.
        Phases.Add(() => Alone("submit a score", phase, async (random, ct) =>
        {
            var p = pool[random.Next(pool.Count)];
            using var request = Post(HttpMethod.Post, $"v1/players/{p.Id}/scores/{options.Statistic}", new { value = random.NextInt64(0, options.Values) }, p.Auth);
            return (await http.SendAsync(request, ct)).StatusCode == HttpStatusCode.OK;
        }));
        Phases.Add(() => Alone("read the top ten", phase, async (_, ct) =>
        {
            var answer = await http.GetAsync($"v1/leaderboards/{options.Statistic}?start=0&max=10", ct);
            await answer.Content.ReadAsByteArrayAsync(ct);
            return answer.StatusCode == HttpStatusCode.OK;
        }));
        Phases.Add(() => Alone("read a player's rank", phase, async (random, ct) =>
        {
            var answer = await http.GetAsync($"v1/leaderboards/{options.Statistic}/players/{RandomPlayer(random)}", ct);
            await answer.Content.ReadAsByteArrayAsync(ct);
            return answer.StatusCode == HttpStatusCode.OK;
        }));
        Phases.Add(() => Alone("read the 5 above and below", phase, async (random, ct) =>
        {
            var answer = await http.GetAsync($"v1/leaderboards/{options.Statistic}/players/{RandomPlayer(random)}/around?count=5", ct);
            await answer.Content.ReadAsByteArrayAsync(ct);
            return answer.StatusCode == HttpStatusCode.OK;
        }));
        // Last on purpose for the order of phases: the mix adds accounts and may kill the target,
        // and the single operations are measured before that.
        Phases.Add(() => GameMix(target, phase));
    }

    /// <summary>One operation from every client at once, closed loop.</summary>
    private async Task Alone(string name, TimeSpan phase, Func<Random, CancellationToken, Task<bool>> call)
    {
        var recorder = new Recorder(name, phase.TotalSeconds);
        // Shared by all clients of the phase, so the cap holds for their sum and not for each one.
        var budget = new Budget(options.MaxRequests);
        await RunFor(phase, Enumerable.Range(0, options.Clients).Select(c => (Func<CancellationToken, Task>)(async ct =>
        {
            // The seed depends on the client and the phase's name, not on the target, so the
            // server and the baseline are asked from the same random sequence.
            var random = new Random(c * 7919 + name.Length);
            // A client sends its next request only after the last one is answered. After a failure
            // it pauses 20 ms, so a target that is down or refusing is not flooded with instant
            // retries.
            while (!ct.IsCancellationRequested && budget.Take())
                if (!await Timed(recorder, () => call(random, ct), ct)) await Task.Delay(20, CancellationToken.None);
        })).ToArray());
        Recorders.Add(recorder);
        var (count, failed, p50, p99) = recorder.Summary();
        Console.WriteLine($"  {name,-32} {count / phase.TotalSeconds,9:N0}/s  p50 {p50,7:F2} ms  p99 {p99,7:F2} ms  failed {failed}");
    }

    /// <summary>
    /// What games send, each client one game session after another: a first login (which makes the
    /// account), the new player's name, the top ten (2 s after login in the game), then three games,
    /// each ending with its score and a look at the top ten. Every acknowledged score is checked
    /// against the stored best afterwards.
    /// </summary>
    private async Task GameMix(string target, TimeSpan phase)
    {
        var login = new Recorder("mix: first login", phase.TotalSeconds);
        var rename = new Recorder("mix: set display name", phase.TotalSeconds);
        var top = new Recorder("mix: read the top ten", phase.TotalSeconds);
        var submit = new Recorder("mix: submit a score", phase.TotalSeconds);
        // Times whole sessions: the login, the name and the first top ten, then three games of two
        // requests each, which makes 9.
        var sessions = new Recorder("mix: game sessions (9 requests)", phase.TotalSeconds);
        var budget = new Budget(options.MaxRequests);
        // One list per client, written only by that client and read after RunFor returns, so no
        // lock is needed.
        var players = new List<PlayerLog>[options.Clients];
        int killed = 0;
        var workers = new List<Func<CancellationToken, Task>>();
        for (int c = 0; c < options.Clients; c++)
        {
            // A for loop has one variable for all its rounds; without this copy the workers would
            // all see its last value.
            int client = c;
            players[client] = [];
            workers.Add(async ct =>
            {
                var random = new Random(client * 104729 + 3);
                while (!ct.IsCancellationRequested && budget.Take())
                {
                    long started = Stopwatch.GetTimestamp();
                    // A device name never used before, so the login has to make a new account.
                    var device = $"mix-{target}-{client:D3}-{players[client].Count:D6}-{Guid.NewGuid():N}";
                    (long Id, System.Net.Http.Headers.AuthenticationHeaderValue Auth)? session = null;
                    while (session == null && !ct.IsCancellationRequested)
                    {
                        // Retried through a restart, as the game retries its login.
                        if (!await Timed(login, async () => (session = await Login(device, ct)) != null, ct)) await Task.Delay(50, CancellationToken.None);
                    }
                    // The loop above ends without a session only when the phase is over, so there
                    // is nothing left for this client to do.
                    if (session is not { } s) break;
                    var player = new PlayerLog(s.Id);
                    // Logged before the first submission, so the check afterwards covers the
                    // player even if the phase ends in mid-game.
                    players[client].Add(player);
                    await Timed(rename, async () =>
                    {
                        using var request = Post(HttpMethod.Put, $"v1/players/{s.Id}/display-name", new { displayName = $"Player_{random.Next(1000, 9999)}" }, s.Auth);
                        return (await http.SendAsync(request, ct)).StatusCode == HttpStatusCode.OK;
                    }, ct);
                    await Timed(top, () => TopTen(ct), ct);
                    for (int game = 0; game < 3 && !ct.IsCancellationRequested && budget.Take(); game++)
                    {
                        long value = random.NextInt64(0, options.Values);
                        // Acknowledged means a 200 whose "best" is at least this value. After 700,
                        // a submission of 300 is answered with a best of 700 and still counts.
                        bool acknowledged = await Timed(submit, async () =>
                        {
                            using var request = Post(HttpMethod.Post, $"v1/players/{s.Id}/scores/{options.Statistic}", new { value }, s.Auth);
                            var answer = await http.SendAsync(request, ct);
                            if (answer.StatusCode != HttpStatusCode.OK) return false;
                            return (await answer.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("best").GetInt64() >= value;
                        }, ct);
                        // A submission without a good answer may have been stored or not, so its
                        // value is kept as a possible explanation for a higher stored best.
                        if (acknowledged) player.MaxAcknowledged = Math.Max(player.MaxAcknowledged, value);
                        else player.Unacknowledged.Add(value);
                        await Timed(top, () => TopTen(ct), ct);
                    }
                    // A session cut off by the end of the phase would look too short, so it is not
                    // recorded.
                    if (!ct.IsCancellationRequested) sessions.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, true);
                }
            });
        }
        if (options.KillAfter > 0)
        {
            workers.Add(async ct =>
            {
                // If the phase ends first, this delay is cancelled, RunFor swallows the exception
                // and nothing is killed.
                await Task.Delay(TimeSpan.FromSeconds(options.KillAfter), ct);
                process.Kill();
                Interlocked.Increment(ref killed);
                Console.WriteLine($"  killed the {target} (SIGKILL) {options.KillAfter} s into the mix; starting it again");
                var sw = Stopwatch.StartNew();
                // Takes no phase token, so a restart that runs past the end of the phase is still
                // completed. RunFor waits for it, and the check below finds a running target.
                await process.StartAsync(TimeSpan.FromSeconds(60));
                Console.WriteLine($"  it answers again after {sw.Elapsed.TotalSeconds:F2} s");
            });
        }
        await RunFor(phase, workers.ToArray());
        foreach (var r in new[] { sessions, login, rename, submit, top })
        {
            Recorders.Add(r);
            var (count, failed, p50, p99) = r.Summary();
            Console.WriteLine($"  {r.Name,-32} {count / phase.TotalSeconds,9:N0}/s  p50 {p50,7:F2} ms  p99 {p99,7:F2} ms  failed {failed}");
        }

        // Every acknowledged score is the stored best (or below it, if a later submission whose
        // answer was lost raised it).
        long checkedPlayers = 0, lost = 0, raisedByUnacknowledged = 0;
        foreach (var player in players.SelectMany(p => p))
        {
            // A player who never got as far as submitting has nothing to compare.
            if (player.MaxAcknowledged < 0 && player.Unacknowledged.Count == 0) continue;
            checkedPlayers++;
            // Stays -1 when the board has no score for the player. MaxAcknowledged also starts at
            // -1, so a player whose submissions all went unanswered and unstored compares as
            // equal.
            long stored = -1;
            for (int attempt = 0; ; attempt++)
            {
                // Makes up to six tries, 200 ms apart, so a short interruption is not taken for a
                // loss. The sixth failure is thrown and ends the benchmark.
                try
                {
                    var answer = await http.GetAsync($"v1/leaderboards/{options.Statistic}/players/{player.Id}");
                    if (answer.StatusCode == HttpStatusCode.OK) stored = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("value").GetInt64();
                    else if (answer.StatusCode != HttpStatusCode.NotFound) throw new HttpRequestException(answer.StatusCode.ToString());
                    break;
                }
                catch (HttpRequestException) when (attempt < 5) { await Task.Delay(200); }
            }
            // An acknowledged score is missing or was replaced by a lower one. Each case is
            // counted, but only the first five, lost and wrong together, are printed.
            if (stored < player.MaxAcknowledged)
            {
                if (++lost <= 5) Console.WriteLine($"  LOST: player {player.Id} acknowledged {player.MaxAcknowledged}, stored {stored}");
            }
            else if (stored > player.MaxAcknowledged)
            {
                // Only a value this player sent can explain a higher best. With 700 acknowledged
                // and 900 unanswered, a stored 900 is counted as raised, while a stored 800 is
                // wrong.
                if (player.Unacknowledged.Contains(stored)) raisedByUnacknowledged++;
                else if (++lost <= 5) Console.WriteLine($"  WRONG: player {player.Id} stored {stored}, never sent");
            }
        }
        Lost += lost;
        Console.WriteLine($"  checked {checkedPlayers:N0} players of the mix: {lost} lost or wrong, {raisedByUnacknowledged} raised by a submission whose answer was lost" +
            (killed > 0 ? " (killed once)" : ""));
    }

    private async Task<bool> TopTen(CancellationToken ct)
    {
        var answer = await http.GetAsync($"v1/leaderboards/{options.Statistic}?start=0&max=10", ct);
        await answer.Content.ReadAsByteArrayAsync(ct);
        return answer.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// Gives null for any status but 200. Network errors are thrown instead, which Timed turns into
    /// a failure during the phases.
    /// </summary>
    private async Task<(long Id, System.Net.Http.Headers.AuthenticationHeaderValue Auth)?> Login(string device, CancellationToken ct)
    {
        var answer = await http.PostAsJsonAsync("v1/sessions", new { customId = device }, ct);
        if (answer.StatusCode != HttpStatusCode.OK) return null;
        var session = await answer.Content.ReadFromJsonAsync<JsonElement>(ct);
        return (session.GetProperty("playerId").GetInt64(),
            new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.GetProperty("sessionToken").GetString()));
    }

    /// <summary>
    /// Sends PUT as well as POST. The token is set on the request, not on the client, because one
    /// HttpClient serves many players, and a request message cannot be sent twice, so each call
    /// makes a new one.
    /// </summary>
    private static HttpRequestMessage Post(HttpMethod method, string path, object body, System.Net.Http.Headers.AuthenticationHeaderValue auth)
    {
        var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = auth;
        return request;
    }

    /// <summary>
    /// Returns whether the call succeeded and records it only if the phase is still running.
    /// Expected network and parsing errors become false; other exceptions end the worker.
    /// </summary>
    private static async Task<bool> Timed(Recorder recorder, Func<Task<bool>> call, CancellationToken phase)
    {
        long start = Stopwatch.GetTimestamp();
        bool ok;
        try { ok = await call(); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or OperationCanceledException)
        {
            // A call cut off by the end of the phase is neither a success nor a failure.
            if (phase.IsCancellationRequested) return false;
            // The client's own 30 s timeout arrives as a TaskCanceledException too. As the phase
            // is still running here, it counts as a failure.
            recorder.Fail(e.GetType().Name + ": " + e.Message);
            return false;
        }
        // An answer that came after the end is not measured, but its result is still returned:
        // GameMix has to know that the score was acknowledged.
        if (phase.IsCancellationRequested) return ok;
        recorder.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, ok);
        return ok;
    }

    /// <summary>
    /// Runs the workers side by side and cancels their token after the duration. It returns when
    /// all of them have ended, so callers may then read what they wrote without locks. Workers may
    /// stop earlier, when their budget is used up.
    /// </summary>
    private static async Task RunFor(TimeSpan duration, Func<CancellationToken, Task>[] workers)
    {
        using var stop = new CancellationTokenSource(duration);
        await Task.WhenAll(workers.Select(w => Task.Run(async () =>
        {
            // Cancellation is the normal end of a worker. Any other exception passes through
            // WhenAll to the caller.
            try { await w(stop.Token); } catch (OperationCanceledException) { }
        })));
    }
}

/// <summary>
/// What one player of the mix sent, split by whether the answer arrived, for the comparison with
/// the stored best.
/// </summary>
internal sealed class PlayerLog(long id)
{
    public long Id { get; } = id;
    /// <summary>
    /// Scores start at 0, so -1 means that none was acknowledged.
    /// </summary>
    public long MaxAcknowledged { get; set; } = -1;
    public List<long> Unacknowledged { get; } = [];
}

/// <summary>Caps the requests of a phase, so a fast machine cannot run away.</summary>
internal sealed class Budget(long max)
{
    private long left = max;
    /// <summary>
    /// The decrement is atomic, so clients never share a place. With a maximum of 3, the first
    /// three calls leave 2, 1 and 0 and return true; later ones go below zero and return false.
    /// </summary>
    public bool Take() => Interlocked.Decrement(ref left) >= 0;
}

/// <summary>
/// Collects the times and failures of one operation from many clients at once. Times are guarded by
/// a lock on their list, failures by an interlocked counter.
/// </summary>
internal sealed class Recorder(string name, double seconds)
{
    /// <summary>
    /// Starts with room for 65,536 times, so the list seldom has to grow and copy while a phase is
    /// measured.
    /// </summary>
    private readonly List<double> times = new(1 << 16);
    private long failed;
    public string Name { get; } = name;
    public double Seconds { get; } = seconds;

    public string? FirstFailure { get; private set; }

    public void Add(double ms, bool ok)
    {
        // Failed calls are kept out of the times, so quick refusals cannot make the percentiles
        // look better.
        if (!ok) { Fail("refused"); return; }
        lock (times) times.Add(ms);
    }

    public void Fail(string why)
    {
        // Only the caller that raises the counter to 1 writes the reason, so later failures do not
        // replace it.
        if (Interlocked.Increment(ref failed) == 1) FirstFailure = why;
    }

    /// <summary>
    /// Sorts the list in place, so it can be called again, as the console line and the final report
    /// both do.
    /// </summary>
    public (long Count, long Failed, double P50, double P99) Summary()
    {
        lock (times)
        {
            if (times.Count == 0) return (0, failed, 0, 0);
            times.Sort();
            // The percentiles are elements of the sorted list, without interpolation: of 250
            // times, p50 is index 125 and p99 is index 247. A single time serves as both.
            return (times.Count, failed, times[(int)(times.Count * 0.50)], times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]);
        }
    }
}

/// <summary>
/// The parsed switches. A KillAfter of 0 means no kill, and a Preload of 0 an empty board.
/// </summary>
internal sealed record Options(string Database, string? Postgres, string? Redis, int Seconds, int Clients, long Preload, double KillAfter,
    long MaxRequests, string Statistic, bool Baseline, string? BaselineUrl, string? Connection, int Copies = 1, long Values = 1_000_000,
    bool Verified = false, int Submitters = 0, int Games = 48, int Verifiers = 0, bool VerifierCopy = false)
{
    /// <summary>
    /// Printed for --help and after a bad switch. The two switches for the baseline's own process
    /// are left out, as the benchmark passes them itself. The defaults named here have to be kept
    /// equal to those in Parse and in the record.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run -c Release --project benchmarks/ZooDrop.Ranking.Load -- [options]

        Starts the built ranking server on a loopback port and loads it: each operation alone, then the
        requests games send, mixed as they send them; then the same against a minimal ASP.NET Core
        program on the server's own store (the baseline). Prints a table with both and their ratio.

          --db sqlite|postgres   the database (default sqlite, a fresh file)
          --pg CONNECTION        the PostgreSQL to make a fresh database in (default: $ZOODROP_RANKING_TEST_POSTGRES)
          --redis CONNECTION     a Redis for the ranks, e.g. 127.0.0.1:6379 (its board keys are cleared first)
          --preload N            players with a score on the board before the load (default 0)
          --seconds N            length of each phase, 1 to 300 (default 10)
          --clients N            clients at once in each phase, 1 to 1000 (default 32)
          --max-requests N       at most this many requests a phase (default 2000000)
          --kill-after S         SIGKILL the server S seconds into the mix and start it again
          --copies N             N copies of the server behind HAProxy (PostgreSQL only; with --redis they get
                                 a Redis of their own); --kill-after then kills one copy
          --no-baseline          load only the server
          --values N             scores are drawn from 0 to N-1, preloaded and submitted (default 1000000;
                                 a few thousand is closer to real games and makes many ties)
          --statistic NAME       the board (default the game's, 4817206395)
          --verified             instead: reads alone, then while submitters send bot games' replays to the
                                 verifiers, then alone again (VerifiedLoad): the reads' p99 against reads alone
          --submitters N         with --verified: players sending replays at once (default twice the cores)
          --games N              with --verified: distinct bot games played first (default 48)
          --verifiers N          with --verified: the server's verifiers (default its own: one per core)
          --verifier-copy        with --verified: the clients' server runs no verifiers; a second copy on the
                                 same database (a process of its own) verifies
          --help                 this text
        """;

    /// <summary>
    /// Starts from the defaults and replaces one property per switch, so the last one wins when a
    /// switch is repeated. Bad input is reported as an ArgumentException, which Main prints with
    /// the usage.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options("sqlite", null, null, 10, 32, 0, 0, 2_000_000, "4817206395", true, null, null);
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as a switch. When there is
            // none, i has not moved and the message names the switch itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("a value is missing after " + args[i]);
            long Number(long min, long max)
            {
                // Read before Next moves i; afterwards args[i] would be the value and not the
                // switch's name.
                var name = args[i];
                var text = Next();
                // Both limits are allowed. The int casts below cannot overflow, because Number has
                // refused everything beyond the limits given there.
                if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{text}'");
                return n;
            }
            o = args[i] switch
            {
                "--db" => o with { Database = Next().ToLowerInvariant() switch
                {
                    "sqlite" => "sqlite",
                    "postgres" or "postgresql" => "postgres",
                    var other => throw new ArgumentException($"--db takes sqlite or postgres, not '{other}'"),
                } },
                "--pg" => o with { Postgres = Next() },
                "--redis" => o with { Redis = Next() },
                "--seconds" => o with { Seconds = (int)Number(1, 300) },
                "--clients" => o with { Clients = (int)Number(1, 1000) },
                "--preload" => o with { Preload = Number(0, 20_000_000) },
                "--kill-after" => o with { KillAfter = Number(1, 300) },
                "--max-requests" => o with { MaxRequests = Number(1, 50_000_000) },
                "--statistic" => o with { Statistic = Next() },
                "--no-baseline" => o with { Baseline = false },
                "--copies" => o with { Copies = (int)Number(1, 16) },
                "--values" => o with { Values = Number(1, 5_702_401) },
                "--verified" => o with { Verified = true },
                "--submitters" => o with { Submitters = (int)Number(1, 1000) },
                "--games" => o with { Games = (int)Number(1, 10_000) },
                "--verifiers" => o with { Verifiers = (int)Number(1, 256) },
                "--verifier-copy" => o with { VerifierCopy = true },
                // The baseline's own process, started by the benchmark.
                "--baseline-server" => o with { BaselineUrl = Next() },
                "--connection" => o with { Connection = Next() },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        // Checked after the loop, so the order of the switches does not matter.
        if (o.BaselineUrl != null && o.Connection == null) throw new ArgumentException("--baseline-server needs --connection");
        if (o.Copies > 1 && o.Database != "postgres") throw new ArgumentException("--copies needs --db postgres: copies share one database");
        return o;
    }
}
