/*
 * Checks how a fetched setting becomes the interval between ad breaks, and what happens when the
 * fetch fails. A small HttpListener on the loopback address answers from pages, on a background
 * task started by the constructor and ended by Dispose. Other tests read a settings file from the
 * data folder, or have no source at all. The fetch finishes in real time while the game advances
 * in frames, so RunUntil does both until a result shows. One test leaves the game out and drives
 * RemoteSettingsSource directly through its queue.
 */
using System.Net;
using System.Text;
using Platform;
using Platform.Device;
using Services;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Analytics;

/// <summary>The play-break interval from a real HTTP server on this machine.</summary>
public sealed class RemoteSettingsTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string prefix;
    /// <summary>
    /// Keyed by path with the leading slash. Fill it before building the game that fetches, since
    /// Serve reads it from another thread without a lock.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body)> pages = new();
    // The test's data folder, removed with the test.
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "remote-" + Guid.NewGuid().ToString("N"));

    public RemoteSettingsTests()
    {
        int port = FreePort();
        // HttpListener accepts a prefix only if it ends in a slash.
        prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        // Stopping the listener makes the pending GetContextAsync throw, which is how Serve comes
        // to its end.
        listener.Stop();
        listener.Close();
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to pick an unused port; the probe is then stopped so that the
        // listener can bind to the number it got.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // A path with no entry in pages is answered with 404 and an empty body.
            var (status, body) = pages.TryGetValue(context.Request.Url!.AbsolutePath, out var page) ? page : (404, "");
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    /// <summary>Frames until the condition holds, in real time too: the fetch runs off the frame thread.</summary>
    private static bool RunUntil(GameFixture game, Func<bool> condition)
    {
        // The limit of 20 seconds is real time, not game time. The short sleep after each step
        // gives the fetch time to finish, and a false result lets the caller say what never
        // happened.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20) return false;
            game.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Each row gives path, status, body, whether the value is applied, and the resulting interval;
    /// 150 is the interval when nothing is applied. " +45 " shows that spaces and a sign are
    /// accepted, and "failing" carries a good body to show that a 500 answer is not used.
    /// </summary>
    public static TheoryData<string, int, string, bool, float> Cases => new()
    {
        { "ninety", 200, """{"time_to_show_ad_break": "90"}""", true, 90f },
        { "signed", 200, """{"time_to_show_ad_break": " +45 ", "other": "x"}""", true, 45f },
        { "letters", 200, """{"time_to_show_ad_break": "abc"}""", false, 150f },
        { "nokey", 200, """{"something_else": "90"}""", false, 150f },
        { "failing", 500, """{"time_to_show_ad_break": "90"}""", false, 150f },
        { "notjson", 200, "time_to_show_ad_break=90", false, 150f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_interval_follows_what_the_server_answers(string path, int status, string body, bool applied, float interval)
    {
        pages["/" + path] = (status, body);
        var config = GameConfig.Parse("{\"remoteSettings\": {\"url\": \"" + prefix + path + "\"}, \"demoAds\": {\"loadSeconds\": 0.2}}");
        using var game = new GameFixture(outside: r =>
        {
            r.SetFacility(config);
            return OutsideServices.Embedded(r, folder, "device-r", config);
        });
        var analytics = AnalyticsService.Instance!;
        var pacing = GameAdsService.Instance!;
        // A fetch can end in three ways: the value is applied, a "Remote setting" message is
        // logged, or the fetch is reported as unsuccessful. Waiting for success alone would run
        // the refused cases into the time limit.
        bool settled = RunUntil(game, () => analytics.fetchConfigSuccess || game.Log.Any(l => l.Contains("Remote setting", StringComparison.Ordinal)
            || l.StartsWith("FetchComplete was unsuccessful", StringComparison.Ordinal)));
        Assert.True(settled, "the fetch never ended");
        // The wait above looks at analytics and the log, not at adInterval, so a few more frames
        // run before the pacing is read.
        game.Run(0.5);

        Assert.Equal(applied, analytics.fetchConfigSuccess);
        Assert.Equal(interval, pacing.adInterval);
        Assert.Equal(applied ? (int)interval : 150, analytics.allConfigData.timeToShowAd);
        // Only "failing" and "notjson" must be reported as failed fetches. For "letters" and
        // "nokey" the server did answer with valid JSON, so they are not held to this message.
        if (status != 200 || path == "notjson")
        {
            Assert.Contains(game.Log, l => l.StartsWith("FetchComplete was unsuccessful\nLastFetchStatus: Failure", StringComparison.Ordinal));
        }
        Assert.Contains("Fetching data...", game.Log);
    }

    [Fact]
    public void An_unreachable_server_is_a_failed_fetch_with_its_reason()
    {
        var queue = new Platform.MainThreadQueue();
        // Nothing listens on port 1 of this machine.
        var settings = new Platform.Analytics.RemoteSettingsConfig { Url = "http://127.0.0.1:1/settings", TimeoutSeconds = 10 };
        using var source = new Platform.Analytics.RemoteSettingsSource(null, settings, queue);
        Platform.Analytics.RemoteFetchStatus? done = null;
        source.Fetch(TimeSpan.Zero, status => done = status);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stands in for the game's frame loop by running the queue with a rising frame number. An
        // exception from queued work is rethrown and fails the test, and 20 seconds outlasts the
        // source's own 10 second timeout, so even a timeout would be seen.
        for (long frame = 0; done == null && clock.Elapsed.TotalSeconds < 20; frame++)
        {
            queue.RunDue(frame, e => throw e);
            Thread.Sleep(5);
        }
        Assert.Equal(Platform.Analytics.RemoteFetchStatus.Failure, done);
        Assert.NotEmpty(source.LastFetchError);
    }

    [Fact]
    public void The_default_source_is_the_data_folders_file_and_a_missing_file_leaves_the_interval_alone()
    {
        // Created up front, so that the settings file alone is missing at first and can be written
        // there later.
        Directory.CreateDirectory(folder);
        var config = GameConfig.Parse("""{"demoAds": {"loadSeconds": 0.2}}""");
        using (var missing = new GameFixture(outside: r => OutsideServices.Embedded(r, folder, "d", config)))
        {
            // The file is optional: a start without it says so, and logs no error about it.
            Assert.True(RunUntil(missing, () => missing.Log.Any(l => l.StartsWith("Remote settings: there is no optional settings file", StringComparison.Ordinal))));
            // Runs on after the message so that an error logged late would still be caught.
            missing.Run(3);
            Assert.False(AnalyticsService.Instance!.fetchConfigSuccess);
            // "emote" matches both "Remote" and "remote", whichever way a message begins.
            Assert.DoesNotContain(missing.Errors, l => l.Contains("FetchComplete", StringComparison.Ordinal) || l.Contains("emote", StringComparison.Ordinal));
        }
        // A file named on purpose that is not there is a failure to report.
        var named = GameConfig.Parse("{\"remoteSettings\": {\"url\": \"" + new Uri(Path.Combine(folder, "elsewhere.json")).AbsoluteUri + "\"}, \"demoAds\": {\"loadSeconds\": 0.2}}");
        using (var wrong = new GameFixture(outside: r => OutsideServices.Embedded(r, folder, "d", named)))
        {
            Assert.True(RunUntil(wrong, () => wrong.Errors.Any(l => l.StartsWith("FetchComplete was unsuccessful", StringComparison.Ordinal))));
        }
        File.WriteAllText(Path.Combine(folder, Platform.Analytics.RemoteSettingsSource.FileName), """{"time_to_show_ad_break": "33"}""");
        using var present = new GameFixture(outside: r => OutsideServices.Embedded(r, folder, "d", config));
        // The config is the one the first game used, so the file written in between is all that
        // can turn the interval into 33.
        Assert.True(RunUntil(present, () => GameAdsService.Instance!.adInterval == 33f));
    }

    [Fact]
    public void A_headless_game_with_no_source_at_all_logs_no_error_about_it()
    {
        // The in-memory services have nothing to fetch by design (the bot, a replay's check).
        using var game = new GameFixture(outside: r => OutsideServices.InMemory(r, "d"));
        // The bracketed reason sets this apart from the missing file above: here there is no
        // source to ask.
        Assert.True(RunUntil(game, () => game.Log.Any(l => l.StartsWith("Remote settings: there is no optional settings file (there is no remote settings source)", StringComparison.Ordinal))));
        Assert.False(AnalyticsService.Instance!.fetchConfigSuccess);
        Assert.DoesNotContain(game.Errors, l => l.Contains("FetchComplete", StringComparison.Ordinal) || l.Contains("emote", StringComparison.Ordinal));
    }
}
