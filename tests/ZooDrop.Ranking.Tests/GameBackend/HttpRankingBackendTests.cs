/*
 * Tests the game's HTTP ranking backend against the ranking server, mostly in a test host and once
 * as a separate process that is killed and restarted. BackendDriver turns the backend's callbacks
 * into results a test can wait for, and SwitchableHandler sits between backend and server to fail,
 * delay and record requests. The main subject is the pending score: one that could not be sent is
 * kept in the settings store and must go out once, with a later call, after the next login or by
 * the retry timer. The contract tests share one server through ServerFixture, while the other
 * tests start their own.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Platform;
using Platform.Ranking;
using Platform.Storage;
using Platform.Tests.Ranking;
using ZooDrop.Ranking.Load;

namespace ZooDrop.Ranking.Tests.GameBackend;

/// <summary>The ranking server in the test host, shared by the contract tests of one class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public RankingHost Host { get; private set; } = null!;
    public async Task InitializeAsync() => Host = await RankingHost.StartAsync(Database.Sqlite);
    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>The game's HTTP backend holds to the same contract as the embedded one, on the real server.</summary>
public sealed class HttpRankingBackendContractTests(ServerFixture server) : RankingBackendContract, IClassFixture<ServerFixture>
{
    /// <summary>
    /// A new settings store for each backend keeps a pending score of one test from being sent by
    /// another, though they share the server and its data.
    /// </summary>
    protected override IRankingBackend CreateBackend(MainThreadQueue answers) =>
        new HttpRankingBackend(server.Host.BaseAddress, answers, new InMemorySettingsStore(), TimeSpan.FromSeconds(30), server.Host.CreateHandler());
}

/// <summary>Reaches the server through <see cref="Inner"/>, or fails as a network that is down.</summary>
public sealed class SwitchableHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>
    /// Volatile because the test sets the switches on its own thread while requests read them on
    /// others.
    /// </summary>
    public volatile bool Down;
    public volatile Func<HttpRequestMessage, bool>? FailWhen;
    public TimeSpan Delay = TimeSpan.Zero;
    /// <summary>
    /// Holds just the requests that got past the switches, so a failed attempt does not count as
    /// sent.
    /// </summary>
    public ConcurrentQueue<string> Sent { get; } = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // The delay watches the token, so a client that gives up ends the wait, and the request is
        // then neither recorded nor passed on.
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, ct);
        if (Down || FailWhen?.Invoke(request) == true) throw new HttpRequestException("Connection refused (test network is down)");
        // Reading the body as a string buffers it in the content, so the inner handler can still
        // send it afterwards.
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
        Sent.Enqueue($"{request.Method} {request.RequestUri!.AbsolutePath} {body}");
        return await base.SendAsync(request, ct);
    }

    /// <summary>
    /// Matches entries such as "POST /v1/players/5/scores/best {...}". The space after the
    /// statistic ends the path, so a statistic whose name merely begins the same way is not
    /// counted.
    /// </summary>
    public int ScoresSent(string statistic) => Sent.Count(s => s.StartsWith("POST ", StringComparison.Ordinal) && s.Contains("/scores/" + statistic + " "));
}

/// <summary>Scores submitted while the server cannot be reached, expired sessions, timeouts and the choice of backend.</summary>
public sealed class HttpRankingBackendTests : IAsyncLifetime
{
    private const string Stat = "4817206395";
    private readonly BackendDriver driver = new();
    private RankingHost host = null!;

    public async Task InitializeAsync() => host = await RankingHost.StartAsync(Database.Sqlite);

    public async Task DisposeAsync()
    {
        driver.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// The default retry of an hour is longer than any test, so a kept score goes out because of a
    /// call the test makes and not because of the timer. Tests about the timer pass a short
    /// interval.
    /// </summary>
    private (HttpRankingBackend Backend, SwitchableHandler Net) NewBackend(ISettingsStore store, TimeSpan? retry = null, double timeoutSeconds = 30)
    {
        var net = new SwitchableHandler(host.CreateHandler());
        var backend = driver.Track(new HttpRankingBackend(host.BaseAddress, driver.Queue, store, TimeSpan.FromSeconds(timeoutSeconds), net,
            retry ?? TimeSpan.FromHours(1)));
        return (backend, net);
    }

    /// <summary>
    /// Fetching the board is more than a check: with a score pending, the backend sends it first,
    /// so the rows already include it.
    /// </summary>
    private IReadOnlyList<LeaderboardEntry> Board(IRankingBackend backend) =>
        driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(Stat, 0, 10, ok, err));

    /// <summary>
    /// Reads what was written to the store and not the backend's memory. A missing key gives an
    /// empty dictionary, so Assert.Empty holds once the backend has removed it.
    /// </summary>
    private static Dictionary<string, int> Stored(ISettingsStore store) =>
        store.HasKey(HttpRankingBackend.PendingKey)
            ? JsonSerializer.Deserialize<Dictionary<string, int>>(store.GetString(HttpRankingBackend.PendingKey))!
            : new();

    [Fact]
    public void A_score_submitted_while_the_server_is_down_is_kept_and_sent_once_when_it_is_back()
    {
        var store = new InMemorySettingsStore();
        var (backend, net) = NewBackend(store);
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-offline-0123456789abcdef", true, ok, err));
        driver.Await((ok, err) => backend.SubmitScore(Stat, 120, ok, err));
        Assert.Empty(Stored(store));

        net.Down = true;
        // The caller is told Unavailable although the score is kept. The lower 300 comes second to
        // show that a later score does not replace a better one.
        Assert.Equal(RankingErrorKind.Unavailable, driver.AwaitError((ok, err) => backend.SubmitScore(Stat, 500, ok, err)).Kind);
        Assert.Equal(RankingErrorKind.Unavailable, driver.AwaitError((ok, err) => backend.SubmitScore(Stat, 300, ok, err)).Kind);
        // Kept, and written to disk at once: the best of what could not be sent.
        Assert.Equal(new Dictionary<string, int> { [Stat] = 500 }, Stored(store));
        Assert.True(store.SaveCount > 0);

        net.Down = false;
        // Counts 1 here, for the 120 that went through; the two failed attempts were never
        // recorded. One more is expected, since 500 and 300 are sent as a single best.
        int before = net.ScoresSent(Stat);
        var row = Assert.Single(Board(backend));
        Assert.Equal(500, row.StatValue);
        Assert.Empty(Stored(store));
        Assert.Equal(before + 1, net.ScoresSent(Stat));
        // Nothing more goes out for it later.
        Board(backend);
        // A call of another kind could also set off the sending of pending scores, so it is tried
        // as well.
        driver.Await((ok, err) => backend.UpdateDisplayName("Back online", ok, err));
        Assert.Equal(before + 1, net.ScoresSent(Stat));
    }

    [Fact]
    public void A_score_kept_in_one_run_is_sent_after_the_login_of_the_next()
    {
        var store = new InMemorySettingsStore();
        var (first, net) = NewBackend(store);
        driver.Await<RankingLogin>((ok, err) => first.LoginWithCustomId("device-nextrun-0123456789abcdef", true, ok, err));
        net.Down = true;
        driver.AwaitError((ok, err) => first.SubmitScore(Stat, 777, ok, err));
        // Ends the first run with the score unsent; the store is all that the second backend
        // shares with it.
        first.Dispose();

        // The next run: a new backend on the same settings store finds it and sends it after logging in.
        var (second, net2) = NewBackend(store);
        // The score is already loaded before the login, when the backend does not yet have a
        // session to send it with.
        Assert.Equal(777, second.Pending[Stat]);
        driver.Await<RankingLogin>((ok, err) => second.LoginWithCustomId("device-nextrun-0123456789abcdef", true, ok, err));
        // Each backend has its own handler, so this counts requests of the second run alone, and
        // no call but the login was made.
        Assert.Equal(1, net2.ScoresSent(Stat));
        Assert.Empty(Stored(store));
        Assert.Equal(777, Assert.Single(Board(second)).StatValue);
    }

    [Fact]
    public void A_kept_score_goes_out_by_itself_once_the_server_answers_again()
    {
        var store = new InMemorySettingsStore();
        var (backend, net) = NewBackend(store, retry: TimeSpan.FromMilliseconds(100));
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-retry-0123456789abcdef", true, ok, err));
        net.Down = true;
        driver.AwaitError((ok, err) => backend.SubmitScore(Stat, 42, ok, err));
        // Lasts about three retry intervals, so attempts while the network is down have the chance
        // to lose the score.
        Thread.Sleep(300);
        Assert.Equal(42, backend.Pending[Stat]);
        net.Down = false;
        // Waits for both the memory and the store to be empty, with no call that could send the
        // score in place of the timer.
        driver.RunUntil(() => backend.Pending.Count == 0 && !store.HasKey(HttpRankingBackend.PendingKey));
        // Four more intervals, in which a timer that did not stop would send the score again and
        // raise the count below to more than 1.
        Thread.Sleep(400);
        Assert.Equal(1, net.ScoresSent(Stat));
        Assert.Equal(42, Assert.Single(Board(backend)).StatValue);
    }

    [Fact]
    public void A_score_the_server_refuses_is_not_kept_for_ever()
    {
        var store = new InMemorySettingsStore();
        var (backend, _) = NewBackend(store);
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-refused-0123456789abcdef", true, ok, err));
        // The server is reachable and refuses the value, so the error is InvalidArgument and not
        // Unavailable. Keeping such a score would repeat the same refusal at every attempt.
        var error = driver.AwaitError((ok, err) => backend.SubmitScore(Stat, int.MaxValue, ok, err));
        Assert.Equal(RankingErrorKind.InvalidArgument, error.Kind);
        Assert.Contains("cannot be reached in a game", error.Message);
        Assert.Empty(Stored(store));
        Assert.Empty(Board(backend));
    }

    [Fact]
    public void An_expired_session_is_renewed_with_the_same_custom_id()
    {
        var (backend, _) = NewBackend(new InMemorySettingsStore());
        var login = driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-expired-0123456789abcdef", true, ok, err));
        // Moves the server's clock past the life of the session without waiting. The submit below
        // must then succeed with no error shown to the caller.
        host.Time.Advance(TimeSpan.FromHours(25));
        driver.Await((ok, err) => backend.SubmitScore(Stat, 64, ok, err));
        var row = Assert.Single(Board(backend));
        // The same player id shows that the renewal logged in to the old account and did not
        // create another.
        Assert.Equal((login.PlayerId, 64), (row.PlayerId, row.StatValue));
    }

    [Fact]
    public void A_renewal_that_fails_is_tried_again_by_the_next_call()
    {
        var (backend, net) = NewBackend(new InMemorySettingsStore());
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-renewal-0123456789abcdef", true, ok, err));
        host.Time.Advance(TimeSpan.FromHours(25));
        // Fails the login request alone, so the expired session is noticed but cannot be replaced.
        net.FailWhen = request => request.RequestUri!.AbsolutePath == "/v1/sessions";
        Assert.Equal(RankingErrorKind.Unavailable, driver.AwaitError((ok, err) => backend.SubmitScore(Stat, 11, ok, err)).Kind);
        net.FailWhen = null;
        // The score is 12 so that the result is the same whether or not the kept 11 goes out as
        // well: the higher one stands.
        driver.Await((ok, err) => backend.SubmitScore(Stat, 12, ok, err));
        Assert.Equal(12, Assert.Single(Board(backend)).StatValue);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_unavailable()
    {
        var store = new InMemorySettingsStore();
        // The delay is set after the login, so the one-second timeout meets just the submit.
        var (backend, net) = NewBackend(store, timeoutSeconds: 1);
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-slow-0123456789abcdef", true, ok, err));
        // A server that never answers: without the timeout the call would still be waiting when the
        // driver gives up, and that fails the test; no bound on how soon the timeout fired is needed.
        net.Delay = TimeSpan.FromHours(1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(RankingErrorKind.Unavailable, driver.AwaitError((ok, err) => backend.SubmitScore(Stat, 9, ok, err)).Kind);
        // It waited the timeout out rather than giving up at once.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.9, $"gave up after {clock.Elapsed.TotalSeconds:F2} s");
        // A timeout is treated like a refused connection: the score is kept to be sent later.
        Assert.Equal(9, Stored(store)[Stat]);
    }

    /// <summary>
    /// An http or https address selects the HTTP backend, also with no kind given. An empty
    /// address, another scheme or a text that is no address falls back to the embedded one, so a
    /// bad setting does not leave the game without a ranking.
    /// </summary>
    [Theory]
    [InlineData("", "", typeof(EmbeddedRankingBackend))]
    [InlineData("", "http://127.0.0.1:5080", typeof(HttpRankingBackend))]
    [InlineData("http", "https://ranking.example.org/zoo/", typeof(HttpRankingBackend))]
    [InlineData("http", "", typeof(EmbeddedRankingBackend))]
    [InlineData("", "ftp://127.0.0.1/", typeof(EmbeddedRankingBackend))]
    [InlineData("", "not an address", typeof(EmbeddedRankingBackend))]
    [InlineData("embedded", "", typeof(EmbeddedRankingBackend))]
    public void The_settings_choose_the_backend(string kind, string url, Type expected)
    {
        var folder = Directory.CreateTempSubdirectory("zoodrop-backend-choice-").FullName;
        try
        {
            var settings = new RankingSettings { ServerUrl = url };
            // An empty kind leaves the setting at its own default, which is not the same as
            // setting it to an empty text.
            if (kind.Length > 0) settings.Backend = kind;
            using var backend = RankingBackends.Create(settings, folder, driver.Queue, new InMemorySettingsStore());
            Assert.IsType(expected, backend);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the backend is
            // disposed, and on Windows an open file makes the deletion of the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task With_the_real_server_stopped_the_best_score_waits_and_goes_out_once_it_is_back()
    {
        using var server = await ScratchServer.StartAsync("zoodrop-backend-stop-");
        var store = new InMemorySettingsStore();
        // The null handler sends requests over a real connection, so the failure is that of a
        // killed process and not one made up by SwitchableHandler.
        var backend = driver.Track(new HttpRankingBackend(server.Address, driver.Queue, store, TimeSpan.FromSeconds(5), null,
            TimeSpan.FromMilliseconds(200)));
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-stopped-0123456789abcdef", true, ok, err));
        server.Process.Kill();
        Assert.Equal(RankingErrorKind.Unavailable, driver.AwaitError((ok, err) => backend.SubmitScore(Stat, 2024, ok, err)).Kind);
        Assert.Equal(2024, Stored(store)[Stat]);

        // The backend keeps the address it was given, so the restarted server must answer at the
        // same one.
        await server.Process.StartAsync(TimeSpan.FromSeconds(120));
        // No call is made on the backend here; the 200 ms timer has to notice the server and send
        // the score by itself.
        driver.RunUntil(() => !store.HasKey(HttpRankingBackend.PendingKey), seconds: 60);
        Assert.Equal(2024, Assert.Single(Board(backend)).StatValue);
    }
}
