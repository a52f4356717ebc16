/*
 * Runs HttpRankingBackend against a RankingHost on SQLite, with a SwitchableHandler between the
 * two that records what is sent and can cut the line. A test builds its backend with NewBackend,
 * logs in, and submits through the driver, which turns the callback-style calls into ones that
 * wait for their answer. A verifying server first answers Pending, so Decided asks again until
 * there is a verdict. Login must come before anything that relies on the server: it tells the
 * backend whether replays are verified, and it sets off the sending of a queue left in the
 * settings store.
 */
using System.Text.Json;
using Platform.Ranking;
using Platform.Storage;
using Platform.Tests.Ranking;

namespace ZooDrop.Ranking.Tests.GameBackend;

/// <summary>
/// The game's HTTP backend sending a score with its replay: to a server that verifies (the verdict,
/// the marks on the board, the replay back), through the offline queue across a restart, and to a
/// server that verifies nothing (the bare value, as before).
/// </summary>
public sealed class ReplaySubmissionTests : IAsyncLifetime
{
    private const string Stat = "4817206395";
    private readonly BackendDriver driver = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs, so no test sees the
    /// null.
    /// </summary>
    private RankingHost host = null!;

    public async Task InitializeAsync() => host = await Start(verifying: true);

    public async Task DisposeAsync()
    {
        // The driver, with which the backends are registered, is disposed while the server they
        // talk to is still up.
        driver.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// The verifier argument alone decides the kind of server: the setting is passed in both cases,
    /// and a null verifier gives a server that verifies nothing.
    /// </summary>
    private static Task<RankingHost> Start(bool verifying) => RankingHost.StartAsync(Database.Sqlite,
        new Dictionary<string, string?> { ["Ranking:Verification:Verifiers"] = "1" }, verifier: verifying ? new FakeVerifier() : null);

    /// <summary>
    /// A null server means the host shared by the class. Calling this twice with one store stands
    /// for a restart of the game: the settings stay, while the backend and its network handler are
    /// new.
    /// </summary>
    private (HttpRankingBackend Backend, SwitchableHandler Net) NewBackend(ISettingsStore store, RankingHost? on = null)
    {
        var server = on ?? host;
        var net = new SwitchableHandler(server.CreateHandler());
        var backend = driver.Track(new HttpRankingBackend(server.BaseAddress, driver.Queue, store, TimeSpan.FromSeconds(30), net, TimeSpan.FromHours(1)));
        return (backend, net);
    }

    private RankingLogin Login(IRankingBackend backend, string id) =>
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(id, true, ok, err));

    /// <summary>
    /// Returns the first answer only: Pending from a server that verifies, Stored from one that
    /// does not.
    /// </summary>
    private SubmissionVerdict Submit(IRankingBackend backend, int value, byte[]? replay) =>
        driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore(Stat, value, replay, ok, err));

    /// <summary>Asks about the submission until it is decided.</summary>
    private SubmissionVerdict Decided(IRankingBackend backend, SubmissionVerdict queued)
    {
        // Only a queued submission can be followed: a verdict that is already final, or one
        // without an id, fails here instead of being polled.
        Assert.Equal(SubmissionState.Pending, queued.State);
        var id = Assert.IsType<long>(queued.SubmissionId);
        // 600 tries with 20 ms between them give the server at least 12 seconds before the timeout
        // is thrown.
        for (int i = 0; i < 600; i++)
        {
            var now = driver.Await<SubmissionVerdict>((ok, err) => backend.GetSubmission(id, ok, err));
            if (now.State != SubmissionState.Pending) return now;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"Submission {id} was never decided.");
    }

    [Fact]
    public void A_score_with_its_replay_is_verified_marked_and_its_replay_comes_back()
    {
        var (backend, net) = NewBackend(new InMemorySettingsStore());
        var login = Login(backend, "device-replay-0123456789abcdef");
        Assert.Equal(FakeVerifier.Build, backend.VerifiesBuild);
        var replay = FakeVerifier.Replay(480);
        var heard = new List<SubmissionVerdict>();
        // Subscribed before the submission, so that the Pending answer is heard as well as the
        // final verdict.
        backend.VerdictArrived += heard.Add;

        var accepted = Decided(backend, Submit(backend, 480, replay));
        Assert.Equal((SubmissionState.Accepted, 1L, 480L), (accepted.State, accepted.Rank, accepted.Best));
        // The space after the statistic ends the path in the recorded request, so a longer
        // statistic name that begins alike cannot match.
        Assert.Contains(net.Sent, s => s.Contains("/scores/" + Stat + " ") && s.Contains("\"replay\""));
        Assert.Contains(heard, v => v.State == SubmissionState.Pending);
        Assert.Contains(heard, v => v.State == SubmissionState.Accepted);

        var row = Assert.Single(driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(Stat, 0, 10, ok, err)));
        Assert.Equal((login.PlayerId, 480, true, true), (row.PlayerId, row.StatValue, row.Verified, row.HasReplay));
        var mine = driver.Await<LeaderboardEntry?>((ok, err) => backend.GetPlayerEntry(Stat, ok, err));
        // Position counts from 0 while the verdict's Rank counts from 1: the same first place is 1
        // above and 0 here.
        Assert.Equal((0, 480), (mine!.Position, mine.StatValue));
        Assert.Equal(replay, driver.Await<byte[]>((ok, err) => backend.DownloadReplay(Stat, login.PlayerId, ok, err)));
    }

    /// <summary>
    /// In the first case the game played ends with 500 points against a claim of 5000, so it is
    /// refused. In the second the claim matches the 300 played, but the replay comes from another
    /// build, so it is left Unverified. Neither may reach the board.
    /// </summary>
    [Theory]
    [InlineData("a forged claim", 5000, 500, FakeVerifier.Build, SubmissionState.Refused, "ends with 500 points, not the 5000 claimed")]
    [InlineData("another build", 300, 300, "other-build-9", SubmissionState.Unverified, "other-build-9")]
    public void A_replay_that_does_not_prove_its_score_says_why(string what, int claimed, int played, string build, SubmissionState state, string reason)
    {
        // The label only names the case in the test runner's output.
        _ = what;
        var (backend, _) = NewBackend(new InMemorySettingsStore());
        Login(backend, "device-forged-0123456789abcdef-" + claimed);
        var decided = Decided(backend, Submit(backend, claimed, FakeVerifier.Replay(played, build: build)));
        Assert.Equal(state, decided.State);
        Assert.Contains(reason, decided.Reason);
        Assert.Null(decided.Rank);
        Assert.Empty(driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(Stat, 0, 10, ok, err)));
        Assert.Null(driver.Await<LeaderboardEntry?>((ok, err) => backend.GetPlayerEntry(Stat, ok, err)));
    }

    [Fact]
    public void A_score_kept_offline_keeps_its_replay_across_a_restart_and_is_verified_when_sent()
    {
        var store = new InMemorySettingsStore();
        var (first, net) = NewBackend(store);
        Login(first, "device-queue-0123456789abcdef");
        net.Down = true;
        var low = FakeVerifier.Replay(200);
        var high = FakeVerifier.Replay(900);
        // The high score goes first on purpose: the 200 that follows must replace neither the 900
        // nor its replay in the queue.
        Assert.Equal(RankingErrorKind.Unavailable, driver.AwaitError<SubmissionVerdict>((ok, err) => first.SubmitScore(Stat, 900, high, ok, err)).Kind);
        Assert.Equal(RankingErrorKind.Unavailable, driver.AwaitError<SubmissionVerdict>((ok, err) => first.SubmitScore(Stat, 200, low, ok, err)).Kind);
        // The best kept, with its own game's replay, on disk.
        Assert.Equal(900, JsonSerializer.Deserialize<Dictionary<string, int>>(store.GetString(HttpRankingBackend.PendingKey))![Stat]);
        Assert.Equal(high, JsonSerializer.Deserialize<Dictionary<string, byte[]>>(store.GetString(HttpRankingBackend.PendingReplaysKey))![Stat]);
        // Disposed before the second backend opens the same store, so that only one of them works
        // on the queue.
        first.Dispose();

        var (second, net2) = NewBackend(store);
        // The queue is read back when the backend is built, before any login.
        Assert.Equal(high, second.PendingReplays[Stat]);
        var heard = new List<SubmissionVerdict>();
        // Subscribed before the login, because the login sends the queue and the first verdict
        // could otherwise be missed. That verdict is the Pending one whose id Decided needs below.
        second.VerdictArrived += heard.Add;
        Login(second, "device-queue-0123456789abcdef");
        driver.RunUntil(() => heard.Count > 0);
        Assert.False(store.HasKey(HttpRankingBackend.PendingKey));
        Assert.False(store.HasKey(HttpRankingBackend.PendingReplaysKey));
        Assert.Contains(net2.Sent, s => s.Contains("/scores/" + Stat + " ") && s.Contains("\"replay\""));
        var accepted = Decided(second, heard[0]);
        Assert.Equal((SubmissionState.Accepted, 900L), (accepted.State, accepted.Best));
    }

    [Fact]
    public void A_queue_written_before_replays_were_kept_is_still_sent()
    {
        // What an earlier version left: the bare values only.
        var store = new InMemorySettingsStore();
        store.SetString(HttpRankingBackend.PendingKey, "{\"" + Stat + "\":77}");
        // Unreadable replays must not cost the player the queued values: the 77 still loads, and
        // the replays come up empty.
        store.SetString(HttpRankingBackend.PendingReplaysKey, "not json");
        var (backend, _) = NewBackend(store);
        Assert.Equal(77, backend.Pending[Stat]);
        Assert.Empty(backend.PendingReplays);
        var heard = new List<SubmissionVerdict>();
        backend.VerdictArrived += heard.Add;
        Login(backend, "device-oldqueue-0123456789abcdef");
        driver.RunUntil(() => heard.Count > 0);
        // This server ranks only what it verified: the bare value is refused, plainly, and not kept for ever.
        Assert.Equal(SubmissionState.Refused, heard[0].State);
        Assert.Contains("replay", heard[0].Reason);
        Assert.Empty(backend.Pending);
    }

    [Fact]
    public async Task A_server_that_verifies_nothing_is_sent_the_bare_value_and_ranks_it_as_before()
    {
        await using var plain = await Start(verifying: false);
        var (backend, net) = NewBackend(new InMemorySettingsStore(), plain);
        Login(backend, "device-plain-0123456789abcdef");
        // Null after the login tells that this server verifies nothing, which is why the replay
        // given to Submit below is left out of the request.
        Assert.Null(backend.VerifiesBuild);
        var verdict = Submit(backend, 640, FakeVerifier.Replay(640));
        Assert.Equal((SubmissionState.Stored, 640L), (verdict.State, verdict.Best));
        var sent = Assert.Single(net.Sent, s => s.Contains("/scores/" + Stat + " "));
        Assert.DoesNotContain("replay", sent);
        var row = Assert.Single(driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(Stat, 0, 10, ok, err)));
        Assert.Equal((640, false, false), (row.StatValue, row.Verified, row.HasReplay));
    }
}
