/*
 * Checks durability from the outside: eight writers post random scores over HTTP to a separate
 * server process, which is killed in mid-write and started again on the same database. Each writer
 * logs the highest value the server acknowledged and the set of values left without an
 * acknowledgement. The phase variable moves from 0 to 2 around the kill, so that acknowledgements
 * are counted on both sides of it. Once the writers have stopped, each player's stored score is
 * compared with that player's log.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using ZooDrop.Ranking.Load;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// The real server process, killed with SIGKILL while players submit scores and started again on
/// the same database: no score it acknowledged is missing afterwards.
/// </summary>
public sealed class KilledServerTests
{
    [SkippableTheory]
    [InlineData(Database.Sqlite)]
    [InlineData(Database.Postgres)]
    public async Task A_killed_server_loses_no_acknowledged_score(Database kind)
    {
        var work = Directory.CreateTempSubdirectory("zoodrop-ranking-kill-").FullName;
        ScratchPostgres? database = null;
        // The double underscore stands for the colon of a configuration key in an environment
        // variable. The limits are raised so that writers posting without a pause are not turned
        // away, and verification is off because the scores are sent without replays.
        var env = new Dictionary<string, string>
        {
            ["Ranking__RateLimits__PerAddress"] = "1000000",
            ["Ranking__RateLimits__WritesPerAccount"] = "1000000",
            ["Logging__LogLevel__Default"] = "Warning",
            ["Ranking__Statistics__0"] = "best",
            ["Ranking__Verification__Enabled"] = "false",
        };
        if (kind == Database.Postgres)
        {
            database = await ScratchPostgres.CreateAsync("zr_kill_");
            env["Ranking__Database__Provider"] = "Postgres";
            env["Ranking__Database__ConnectionString"] = database.ConnectionString;
        }
        else
        {
            env["Ranking__Database__Provider"] = "Sqlite";
            env["Ranking__Database__ConnectionString"] = $"Data Source={Path.Combine(work, "ranking.db")}";
        }
        try
        {
            // Declared inside the try, so the process is disposed before the finally block drops
            // the database and deletes the folder it writes to.
            using var server = new ServerProcess(ServerProcess.FindServerDll(), env, Path.Combine(work, "server.log"));
            await server.StartAsync(TimeSpan.FromSeconds(120));
            // The address is read once and the client outlives the kill, so the restarted server
            // has to listen on the same address. The timeout frees a writer whose request hangs
            // when the server dies.
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };

            var players = new List<(long Id, string Token)>();
            for (int i = 0; i < 8; i++)
            {
                var login = await (await http.PostAsJsonAsync("/v1/sessions", new { customId = $"kill-test-player-{i:D2}-0123456789" }))
                    .Content.ReadFromJsonAsync<JsonElement>();
                players.Add((login.GetProperty("playerId").GetInt64(), login.GetProperty("sessionToken").GetString()!));
            }

            int phase = 0; // 0 before the kill, 1 while down, 2 after the restart
            var ackedBefore = 0;
            var ackedAfter = 0;
            // Max starts at -1, below any value sent, for "nothing acknowledged yet". Each writer
            // changes only its own element, and the elements are read after all writers have
            // ended, so no lock is needed.
            var logs = players.Select(_ => (Max: -1L, Unacked: new HashSet<long>())).ToArray();
            using var stop = new CancellationTokenSource();
            var writers = players.Select((p, index) => Task.Run(async () =>
            {
                var random = new Random(index + 1);
                while (!stop.IsCancellationRequested)
                {
                    long value = random.NextInt64(0, 5_000_000);
                    using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{p.Id}/scores/best")
                        { Content = JsonContent.Create(new { value }) };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
                    bool acked = false;
                    try
                    {
                        var answer = await http.SendAsync(request);
                        // The server keeps the best score, so a value counts as acknowledged when
                        // the best it reports is at least as high: 10 sent after 50 is answered
                        // with 50.
                        acked = answer.StatusCode == HttpStatusCode.OK
                            && (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("best").GetInt64() >= value;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException) { }
                    if (acked)
                    {
                        logs[index].Max = Math.Max(logs[index].Max, value);
                        // An answer that arrives during phase 1 is counted on neither side, yet it
                        // has already raised Max and is checked at the end.
                        if (Volatile.Read(ref phase) == 0) Interlocked.Increment(ref ackedBefore);
                        else if (Volatile.Read(ref phase) == 2) Interlocked.Increment(ref ackedAfter);
                    }
                    else
                    {
                        // No acknowledgement does not mean not stored: the server may have
                        // committed the value and died before it answered.
                        logs[index].Unacked.Add(value);
                        await Task.Delay(20);
                    }
                }
            })).ToArray();

            // Killed in the middle of the writes, and only once each side has seen some acknowledged:
            // a busy machine answers the first requests late, so a fixed time could see none.
            await Until(() => Volatile.Read(ref ackedBefore) >= 40, "acknowledged writes before the kill");
            Volatile.Write(ref phase, 1);
            server.Kill();
            await server.StartAsync(TimeSpan.FromSeconds(120));
            Volatile.Write(ref phase, 2);
            await Until(() => Volatile.Read(ref ackedAfter) >= 40, "acknowledged writes after the restart");
            // The writers finish the request they are in, so the logs are complete before they are
            // compared.
            stop.Cancel();
            await Task.WhenAll(writers);

            for (int i = 0; i < players.Count; i++)
            {
                var row = await http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/best/players/{players[i].Id}");
                long stored = row.GetProperty("value").GetInt64();
                // With 300 acknowledged and 450 left unanswered, a stored 300 or 450 passes. A
                // stored 299 is a lost score, and 460 is one that was never sent.
                Assert.True(stored >= logs[i].Max, $"player {i}: acknowledged {logs[i].Max}, stored {stored}");
                Assert.True(stored == logs[i].Max || logs[i].Unacked.Contains(stored), $"player {i}: stored {stored} was never sent");
            }
        }
        finally
        {
            if (database != null) await database.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Waits for <paramref name="done"/>; the bound is generous and never a measure.</summary>
    private static async Task Until(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"no {what} within two minutes");
            await Task.Delay(20);
        }
    }
}
