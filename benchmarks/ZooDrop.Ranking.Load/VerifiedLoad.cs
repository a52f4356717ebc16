/*
 * Measures how much reads slow down while the server verifies replays. RunAsync plays the games,
 * starts one server or two on the same database, signs in the submitters and gives each a first
 * game, then runs the three phases strictly one after another. Reads drives the reading clients
 * for one phase and cancels whatever runs beside them when it ends; SubmitAndWait carries one game
 * from submission to verdict. Each phase fills its own recorder, and the table at the end is made
 * from those and from the server's log.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace ZooDrop.Ranking.Load;

/// <summary>
/// Reads while the verifiers are busy: the server with verification on, a board of verified bot
/// games, and three phases of the same reads (the top ten and a player's rank, half each) from the
/// same clients: alone, then while submitters send bot games' replays in a closed loop (each waits
/// for its verdict, so the queue holds about one per submitter and every verifier has work), then
/// alone again. It prints the reads' p50 and p99 in each phase and their ratio against the reads
/// alone, the submissions' own answer times, and how many games were verified a second.
/// </summary>
internal static class VerifiedLoad
{
    /// <summary>
    /// The result is an exit code: 1 if any verdict was other than accepted, else 0.
    /// </summary>
    public static async Task<int> RunAsync(Options options, Dictionary<string, string> env, string work, Func<string> load)
    {
        // Without the option, twice the processor count: 8 cores give 16 submitters.
        int submitters = options.Submitters > 0 ? options.Submitters : 2 * Environment.ProcessorCount;
        Console.WriteLine($"Verified load: {options.Database}, {options.Clients} readers, {submitters} submitters, {options.Games} distinct bot games, " +
            $"{options.Seconds} s a phase, {Environment.ProcessorCount} cores; machine load (1, 5, 15 min): {load()}");
        var clock = Stopwatch.StartNew();
        var games = new BotReplays.Game[options.Games];
        // Each iteration writes only its own slot, so no lock is needed, and the argument depends
        // on the index alone.
        Parallel.For(0, games.Length, i => games[i] = BotReplays.Play(5000 + i));
        // The median is the element at half the length of the sorted sizes: of four games, the
        // third.
        Console.WriteLine($"Played {games.Length} bot games in {clock.Elapsed.TotalSeconds:F1} s: replays {games.Min(g => g.Bytes.Length)} to " +
            $"{games.Max(g => g.Bytes.Length)} bytes, median {games.Select(g => g.Bytes.Length).Order().ElementAt(games.Length / 2)}");

        // A copy, so the caller's settings stay as they are.
        var settings = new Dictionary<string, string>(env)
        {
            ["Ranking__Verification__Enabled"] = "true",
            // Each verdict's line says the processor time it took.
            ["Logging__LogLevel__ZooDrop.Ranking.Verification"] = "Information",
        };
        // With zero or less, the setting is left as the environment or the server has it.
        if (options.Verifiers > 0) settings["Ranking__Verification__Verifiers"] = options.Verifiers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var logPath = Path.Combine(work, "server.log");
        // With a verifier copy, the copy the clients reach runs no verifiers and a second process on the
        // same database verifies what it queues.
        var front = options.VerifierCopy ? new Dictionary<string, string>(settings) { ["Ranking__Verification__Verifiers"] = "0" } : settings;
        using var server = new ServerProcess(ServerProcess.FindServerDll(), front, logPath);
        await server.StartAsync(TimeSpan.FromSeconds(120));
        // This one keeps the full settings, so it does the verifying. It writes to the same log,
        // which is why the processor times read at the end are found whichever process verified.
        using var verifierCopy = options.VerifierCopy ? new ServerProcess(ServerProcess.FindServerDll(), settings, logPath) : null;
        if (verifierCopy != null) await verifierCopy.StartAsync(TimeSpan.FromSeconds(120));
        // Each reader and submitter has at most one request under way, so this limit stays above
        // their sum and no read waits in the client for a connection. 32 readers and 16 submitters
        // give 56.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients + submitters + 8 };
        using var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var info = await http.GetFromJsonAsync<JsonElement>("v1/info");
        Console.WriteLine($"server: verifies build {info.GetProperty("verifies").GetString()} with {info.GetProperty("limits").GetProperty("verifiers").GetInt32()} verifiers" +
            (verifierCopy != null ? ", and a copy of its own on the same database verifies what it queues" : ""));

        // Each submitter is a player of its own, on the board with one verified game before the phases.
        var players = new List<(long Id, AuthenticationHeaderValue Auth)>();
        // The new GUID makes each run's players new ones, even on a database that was used before.
        // The token is kept with the player because the submitters share one HttpClient.
        for (int i = 0; i < submitters; i++)
        {
            var login = await (await http.PostAsJsonAsync("v1/sessions", new { customId = $"verified-load-{i:D5}-{Guid.NewGuid():N}" })).Content.ReadFromJsonAsync<JsonElement>();
            players.Add((login.GetProperty("playerId").GetInt64(), new AuthenticationHeaderValue("Bearer", login.GetProperty("sessionToken").GetString())));
        }
        // Raised from many submitters at once, hence the interlocked calls.
        long wrong = 0;
        // Not recorded, and awaited to the verdict before any phase starts, so that the rank reads
        // have scores to find. With more submitters than games the games repeat: with 10 games,
        // submitter 12 sends game 2.
        await Task.WhenAll(players.Select((p, i) => SubmitAndWait(http, options.Statistic, p, games[i % games.Length], null, () => Interlocked.Increment(ref wrong),
            CancellationToken.None)));

        var phase = TimeSpan.FromSeconds(options.Seconds);
        var aloneBefore = new Recorder("reads alone", phase.TotalSeconds);
        await Reads(http, options, players, aloneBefore, phase, null);
        var busy = new Recorder("reads while verifiers are busy", phase.TotalSeconds);
        var submit = new Recorder("submit with a replay (its 202)", phase.TotalSeconds);
        var verdict = new Recorder("submit to verdict", phase.TotalSeconds);
        // The token is the one that ends the phase, so submitters and readers stop together.
        await Reads(http, options, players, busy, phase, async ct =>
        {
            await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
            {
                // Seeded by the submitter's index, so each draws the same sequence of games on
                // every run.
                var random = new Random(i);
                while (!ct.IsCancellationRequested)
                    await SubmitAndWait(http, options.Statistic, p, games[random.Next(games.Length)], (submit, verdict), () => Interlocked.Increment(ref wrong), ct);
            })));
        });
        var aloneAfter = new Recorder("reads alone again", phase.TotalSeconds);
        await Reads(http, options, players, aloneAfter, phase, null);

        Console.WriteLine($"Machine load at the end (1, 5, 15 min): {load()}");
        var (_, _, _, baseP99) = aloneBefore.Summary();
        var (_, _, _, afterP99) = aloneAfter.Summary();
        // The mean of the phases on either side evens out a machine that drifts during the run.
        // With 4 ms before and 6 ms after the reference is 5 ms, and a busy p99 of 10 ms prints
        // 2.00.
        double reference = (baseP99 + afterP99) / 2;
        Console.WriteLine();
        Console.WriteLine("| Operation | per s | p50 ms | p99 ms | failed | p99 / reads alone |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
        foreach (var r in new[] { aloneBefore, busy, aloneAfter, submit, verdict })
        {
            var (count, failed, p50, p99) = r.Summary();
            // Only the read phases are compared; a submission's time has no counterpart among the
            // reads alone.
            var ratio = r == busy || r == aloneBefore || r == aloneAfter ? $"{p99 / reference:F2}" : "";
            Console.WriteLine($"| {r.Name} | {count / r.Seconds:N1} | {p50:F2} | {p99:F2} | {failed:N0} | {ratio} |");
        }
        Console.WriteLine($"(reads alone: the mean of the p99 before and after, {reference:F2} ms; {Interlocked.Read(ref wrong)} verdicts not 'accepted')");
        // Depends on the Information level set above and on the wording of the server's log line.
        // The games sent before the phases are counted too. Sorting lets the median and p99 be
        // taken by index.
        var cpu = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(logPath), @"is verified \((\d+\.\d+) s of processor time\)")
            .Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
        // With no matching line nothing is printed. Of 200 times, the p99 is the one at index 198.
        // 3600 steps make one simulated minute, so 7200 steps print as 2.0.
        if (cpu.Count > 0)
            Console.WriteLine($"Processor time per verification, {cpu.Count} games: median {cpu[cpu.Count / 2]:F3} s, p99 {cpu[Math.Min(cpu.Count - 1, cpu.Count * 99 / 100)]:F3} s, " +
                $"longest {cpu[^1]:F3} s; the games {games.Min(g => g.Replay.Claims.Steps) / 3600.0:F1} to {games.Max(g => g.Replay.Claims.Steps) / 3600.0:F1} simulated minutes");
        return wrong > 0 ? 1 : 0;
    }

    /// <summary>The same reads from every client for a phase; <paramref name="beside"/> runs meanwhile.</summary>
    private static async Task Reads(HttpClient http, Options options, List<(long Id, AuthenticationHeaderValue Auth)> players, Recorder recorder,
        TimeSpan phase, Func<CancellationToken, Task>? beside)
    {
        Console.WriteLine($"  {recorder.Name} ...");
        // The phase's time starts running here, before the clients do.
        using var stop = new CancellationTokenSource(phase);
        var work = Enumerable.Range(0, options.Clients).Select(c => Task.Run(async () =>
        {
            // Seeded by the client's index, so a client makes the same choices in the same order
            // in each phase, as far as it gets.
            var random = new Random(c);
            while (!stop.IsCancellationRequested)
            {
                var path = random.Next(2) == 0
                    ? $"v1/leaderboards/{options.Statistic}?start=0&max=10"
                    : $"v1/leaderboards/{options.Statistic}/players/{players[random.Next(players.Count)].Id}";
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await http.GetAsync(path, stop.Token);
                    // The body is read inside the timing, so the figure covers the whole answer.
                    await answer.Content.ReadAsByteArrayAsync(stop.Token);
                    // An answer that arrives after the end of the phase is left out; any status
                    // but 200 is recorded as not successful.
                    if (!stop.IsCancellationRequested) recorder.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, answer.StatusCode == HttpStatusCode.OK);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                {
                    // The cancellation that ends the phase is no failure. The client's own 60 s
                    // timeout also arrives as a cancellation, and counts as one while the phase
                    // runs.
                    if (!stop.IsCancellationRequested) recorder.Fail(e.Message);
                }
            }
        })).ToList();
        // Its cancellation is swallowed, as that is how the phase normally ends; other exceptions
        // reach the caller through WhenAll.
        if (beside != null) work.Add(Task.Run(async () => { try { await beside(stop.Token); } catch (OperationCanceledException) { } }));
        await Task.WhenAll(work);
    }

    /// <summary>One game's replay submitted, and its verdict waited for (every 50 ms).</summary>
    private static async Task SubmitAndWait(HttpClient http, string statistic, (long Id, AuthenticationHeaderValue Auth) player, BotReplays.Game game,
        (Recorder Submit, Recorder Verdict)? record, Action notAccepted, CancellationToken ct)
    {
        // One start for both figures: the verdict's time includes the submission's.
        long start = Stopwatch.GetTimestamp();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/players/{player.Id}/scores/{statistic}")
            {
                Content = JsonContent.Create(new { value = game.Score, replay = game.Bytes }),
            };
            // Set on the request and not on the client, which all players share.
            request.Headers.Authorization = player.Auth;
            using var answer = await http.SendAsync(request, ct);
            var body = await answer.Content.ReadFromJsonAsync<JsonElement>(ct);
            // A refused submission gets no verdict to wait for. It is recorded as a failed submit
            // and does not call notAccepted.
            if (answer.StatusCode != HttpStatusCode.Accepted)
            {
                record?.Submit.Fail($"{(int)answer.StatusCode} {body}");
                return;
            }
            record?.Submit.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, true);
            long id = body.GetProperty("submissionId").GetInt64();
            // Ends only with a verdict, an exception or the token. The delay comes first, so a
            // recorded verdict time is never much under 50 ms and is coarse by about that step.
            while (true)
            {
                await Task.Delay(50, ct);
                using var ask = new HttpRequestMessage(HttpMethod.Get, $"v1/submissions/{id}");
                ask.Headers.Authorization = player.Auth;
                using var status = await http.SendAsync(ask, ct);
                var state = (await status.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("status").GetString();
                if (state == "pending") continue;
                // Any state but pending is final.
                if (state != "accepted") notAccepted();
                record?.Verdict.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, state == "accepted");
                // A game cut off by the end of the phase is neither a verdict nor a failure.
                return;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException or KeyNotFoundException)
        {
            // Failures while asking for the verdict are recorded here too, under the submit; an
            // answer without the expected property ends up here as KeyNotFoundException.
            record?.Submit.Fail(e.Message);
        }
    }
}
