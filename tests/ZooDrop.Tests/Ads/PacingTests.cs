/*
 * Checks when play breaks come, using the fixture's 15 s interval in place of a long one. The
 * pacing service adds up played time, calls the play scene's handler with 3, 2, 1 and 0 a second
 * apart, and then asks the mediation service for the break interstitial. Going home or restarting
 * must call off a countdown under way and start the next game with a whole interval. Log lines
 * such as the countdown's serve as the signals to wait for. The last tests check that only an
 * interval above zero is accepted.
 */
using Platform;
using Platform.Ads;
using Platform.Device;
using Services;
using Utilities;
using Scenes;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Ads;

/// <summary>The play-break pacing: the timer, the 3-2-1-0 countdown into the play scene, the lost-game interstitial.</summary>
public class PacingTests : IDisposable
{
    private AdFixture ads = new();

    public void Dispose() => ads.Dispose();

    [Fact]
    public void At_the_interval_the_play_scene_counts_3_2_1_0_a_second_apart_and_then_the_break_interstitial_shows()
    {
        ads.WaitForAds();
        var c = ads.Game.Controller;
        var pacing = ads.Pacing;
        Assert.Equal(15f, pacing.adInterval);
        var heard = new List<(int N, double At, bool Panel, string Text)>();
        // Kept so that the wrapper below can still call it; replacing it outright would leave the
        // play scene without its countdown.
        var handler = pacing.onShowingAds!;
        // The play scene's own handler, watched from outside.
        pacing.onShowingAds = n =>
        {
            // The scene's handler runs first, so the panel state and text recorded next are those
            // it has just set.
            handler(n);
            heard.Add((n, ads.Runtime.Clock.Time, c.popupCountdown!.ActiveSelf, c.textCountdown!.Value));
        };
        double played = pacing.playTimeCounter;
        // Some play time was counted while the ads started. Taking it off the current time gives
        // the moment at which the count stood at zero.
        double from = ads.Runtime.Clock.Time - played;

        Assert.True(ads.RunUntil(() => heard.Count == 1, 16));
        // The first frame at which the played time reaches the interval (>=), and the counter starts again.
        Assert.InRange(heard[0].At - from, 15.0, 15.0 + 1.5 / 60);
        Assert.True(pacing.isAdCountdownActive);
        Assert.True(pacing.playTimeCounter < 0.05f);
        Assert.False(c.canTouch);

        Assert.True(ads.RunUntil(() => heard.Count == 4, 4));
        Assert.Equal(new[] { 3, 2, 1, 0 }, heard.Select(h => h.N));
        Assert.Equal(new[] { "3", "2", "1", "0" }, heard.Select(h => h.Text));
        for (int i = 1; i < 4; i++) Assert.Equal(1.0, heard[i].At - heard[i - 1].At, 0.05);
        Assert.True(heard[0].Panel);
        // The panel is already hidden at 0, although the text has been set to it.
        Assert.False(heard[3].Panel);

        ads.Run(0.2);
        Assert.Equal(AdFormat.Interstitial, ads.Overlay.Current!.Format);
        // Both interstitials have the same format, so the ad unit is what tells the break's from
        // the lost game's.
        Assert.Equal(ads.Mediation.interstitialBreakConfig.adUnitId, ads.Overlay.Current.AdUnit);
        // No counting while the break lasts.
        ads.Run(3);
        Assert.True(pacing.playTimeCounter < 0.05f);
        ads.ClickClose();
        ads.Run(0.2);
        Assert.Contains("Received Interstitial: True", ads.Game.Log);
        Assert.False(pacing.isAdCountdownActive);
        Assert.Equal(1f, ads.Runtime.Clock.TimeScale);
        ads.Run(1);
        // The counter also holds the 0.2 s run after the click, so one more second gives about
        // 1.2.
        Assert.InRange(pacing.playTimeCounter, 1.0f, 1.3f);
    }

    [Fact]
    public void Each_start_sends_its_break_count_and_score_and_a_stop_resets_the_count_but_keeps_the_play_time()
    {
        var pacing = ads.Pacing;
        ads.Game.Player.CurrentScore = 42;
        var handler = pacing.onShowingAds;
        Assert.NotNull(handler);
        // Zeroes the number of breaks but leaves the played time where it is, and the counter then
        // stands still until the next start.
        pacing.StopInterstitialTimer(false);
        Assert.Equal(0, pacing.breakCounter);
        ads.Run(1);
        float kept = pacing.playTimeCounter;
        Assert.True(kept > 0f);
        ads.Run(1);
        Assert.Equal(kept, pacing.playTimeCounter);

        pacing.StartInterstitialTimer();
        // Neither a missing handler nor null clears the one already set, so the play scene goes on
        // being told.
        pacing.StartInterstitialTimer(null);
        Assert.Equal(2, pacing.breakCounter);
        Assert.Same(handler, pacing.onShowingAds);
        // The trailing spaces belong to the keys as they are sent; trimming them would change the
        // names the analytics receive.
        Assert.Equal(
            new[] { ("timestamp", "string"), ("user_id", "string"), ("break_count ", "int"), ("score ", "int") },
            ads.Params("break_interstitial_ad").Select(p => (p.Key, p.Type)));
        Assert.Equal(new[] { "2", "42" }, ads.Params("break_interstitial_ad").Skip(2).Select(p => p.Value));
        ads.Run(1);
        // Counting goes on from the kept time, not from zero.
        Assert.InRange(pacing.playTimeCounter, kept + 0.9f, kept + 1.1f);

        Action<int> other = _ => { };
        pacing.StartInterstitialTimer(other);
        Assert.Same(other, pacing.onShowingAds);
    }

    [Fact]
    public void A_restart_shows_the_lost_game_interstitial_zeroes_the_play_time_and_goes_on_when_it_closes()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Mediation.interstitialAdFail!.IsReady(), 3));
        ads.Run(1);
        Assert.True(ads.Pacing.playTimeCounter > 1f);
        int done = 0;
        ads.Pacing.ShowInterstitialLevelFail(() => done++);
        // The played time is zeroed within the call itself, before the ad has appeared.
        Assert.Equal(0f, ads.Pacing.playTimeCounter);
        ads.Run(0.2);
        Assert.Equal(ads.Mediation.interstitialFailConfig.adUnitId, ads.Overlay.Current!.AdUnit);
        // The callback waits for the ad to close, so whatever the caller does next cannot start
        // beneath it.
        Assert.Equal(0, done);
        ads.Run(3);
        ads.ClickClose();
        ads.Run(0.2);
        Assert.Equal(1, done);
        Assert.Equal(1f, ads.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_restart_never_waits_for_an_ad_that_is_not_there()
    {
        ads.Dispose();
        ads = new AdFixture(new DemoAdSettings { LoadSeconds = 0.5, FillRate = 0 });
        ads.WaitForAds();
        int done = 0;
        ads.Pacing.ShowInterstitialLevelFail(() => done++);
        // With no ad to show, the callback is run before the call returns, with no frame in
        // between.
        Assert.Equal(1, done);

        // Through the play scene: the restart takes the loading road at once.
        var before = ads.Game.Controller;
        ads.Game.Controller.Restart();
        ads.Game.RunThroughLoading();
        // A different controller shows that the restart really loaded the play scene anew.
        Assert.NotSame(before, ads.Game.Scene.Controller);
    }

    [Fact]
    public void The_interval_becomes_the_remote_value_once_it_is_fetched()
    {
        ads.WaitForAds();
        var analytics = AnalyticsService.Instance!;
        analytics.allConfigData.timeToShowAd = 90;
        // A value not yet fetched is not taken, however long the wait.
        ads.Run(2);
        Assert.Equal(15f, ads.Pacing.adInterval);
        // The value was already 90 for two seconds; it is this flag that lets the service take it.
        analytics.fetchConfigSuccess = true;
        ads.Run(0.1);
        Assert.Equal(90f, ads.Pacing.adInterval);
        analytics.allConfigData.timeToShowAd = 40;
        ads.Run(0.1);
        // The remote value is taken once. A later change to 40 leaves the interval at 90.
        Assert.Equal(90f, ads.Pacing.adInterval);
    }

    [Fact]
    public void Home_stops_the_pacing_so_no_countdown_or_break_comes_over_the_main_menu()
    {
        ads.WaitForAds();
        var pacing = ads.Pacing;
        ads.Run(5);
        Assert.True(pacing.isCounting);
        ads.Game.Controller.Home();
        ads.Game.Step(3);
        Assert.Equal(Constants.MainScene, ads.Runtime.Scenes.ActiveScene!.Name);
        Assert.False(pacing.isCounting);
        Assert.Equal(0f, pacing.playTimeCounter);

        // Far past the interval, in the menu.
        ads.Run(40);
        // The 40 s would hold two whole intervals, so a timer left running would have logged a
        // countdown.
        Assert.DoesNotContain(ads.Game.Log, l => l.StartsWith("Ad Countdown", StringComparison.Ordinal));
        Assert.False(pacing.isAdCountdownActive);
        Assert.Null(ads.Overlay.Current);
    }

    [Fact]
    public void Home_during_the_countdown_calls_the_break_off_before_its_interstitial_is_asked_for()
    {
        ads.WaitForAds();
        var pacing = ads.Pacing;
        // Stops in the middle of the countdown, with 1 and 0 still to come.
        Assert.True(ads.RunUntil(() => ads.Game.Log.Contains("Ad Countdown: 2"), 20));
        ads.Game.Controller.Home();
        ads.Game.Step(3);
        Assert.False(pacing.isAdCountdownActive);
        // Much longer than the two seconds the countdown had left, so an unstopped one would have
        // reached its interstitial.
        ads.Run(10);
        Assert.DoesNotContain("Ad Countdown: 1", ads.Game.Log);
        Assert.DoesNotContain(ads.Game.Log, l => l.StartsWith("Received Interstitial", StringComparison.Ordinal));
        Assert.Null(ads.Overlay.Current);
        Assert.Equal(1f, ads.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_restart_during_the_countdown_calls_the_break_off_and_shows_only_the_lost_game_interstitial_then_a_whole_interval()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Game.Log.Contains("Ad Countdown: 3"), 20));
        ads.Game.Controller.Restart();
        ads.Run(0.2);
        // The ad unit shows that the restart's own interstitial is on screen and not the break's.
        Assert.Equal(ads.Mediation.interstitialFailConfig.adUnitId, ads.Overlay.Current!.AdUnit);
        ads.Run(3);
        ads.ClickClose();
        ads.Game.RunThroughLoading();
        ads.Game.Step(3);
        double from = ads.Runtime.Clock.Time;
        Assert.DoesNotContain("Ad Countdown: 1", ads.Game.Log);
        Assert.Null(ads.Overlay.Current);

        // The new game: its timer's start is reported with its score, 0, and the first break waits the whole interval.
        Assert.True(ads.Pacing.isCounting);
        Assert.Equal(("score ", "int", "0"), ads.Params("break_interstitial_ad").Last(p => p.Key == "score "));
        // The first such line came from the countdown that was called off, so the new game's is
        // the second.
        Assert.True(ads.RunUntil(() => ads.Game.Log.Count(l => l == "Ad Countdown: 3") == 2, 20));
        Assert.InRange(ads.Runtime.Clock.Time - from, 15.0 - 0.3, 15.0 + 0.3);
        // The lost-game ad has been shown and closed by now, yet this line is absent: it is logged
        // for a break's interstitial only.
        Assert.DoesNotContain(ads.Game.Log, l => l.StartsWith("Received Interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void After_home_the_next_games_first_break_waits_a_whole_interval()
    {
        ads.WaitForAds();
        // If these 12 s were carried over, the next game's first break would come after 3 s or
        // less instead of 15.
        ads.Run(12);
        ads.Game.Controller.Home();
        ads.Game.Step(3);
        ads.Game.Load();
        double from = ads.Runtime.Clock.Time;
        Assert.True(ads.Pacing.isCounting);
        Assert.True(ads.RunUntil(() => ads.Game.Log.Contains("Ad Countdown: 3"), 20));
        Assert.InRange(ads.Runtime.Clock.Time - from, 15.0 - 0.1, 15.0 + 0.2);
    }

    /// <summary>
    /// Covers the value as a JSON number and as text, including text with spaces around the number,
    /// since each must be refused alike.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("\"0\"")]
    [InlineData("\"-5\"")]
    [InlineData("\" -1 \"")]
    public void A_remote_interval_of_zero_or_less_is_refused_with_a_log_line_and_the_last_good_one_kept(string json)
    {
        var folder = Directory.CreateTempSubdirectory("zoodrop-pacing-").FullName;
        try
        {
            // The doubled braces are literal ones, so the case -5 writes {"time_to_show_ad_break":
            // -5}.
            File.WriteAllText(Path.Combine(folder, Platform.Analytics.RemoteSettingsSource.FileName), $"{{\"time_to_show_ad_break\": {json}}}");
            var config = GameConfig.Parse("""{"ads": {"breakIntervalSeconds": 15}, "demoAds": {"loadSeconds": 0.2}}""");
            using var game = new GameFixture(outside: r =>
            {
                r.SetFacility(config);
                return OutsideServices.Embedded(r, folder, "d", config);
            });
            // The file is read off the main thread: its answer is waited for in real time, with frames
            // slow enough that the interval cannot pass meanwhile on a busy machine.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!game.Log.Any(l => l.StartsWith("The play-break interval", StringComparison.Ordinal)))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), string.Join("\n", game.Log));
                game.Step();
                Thread.Sleep(20);
            }
            var pacing = GameAdsService.Instance!;
            Assert.Equal(15f, pacing.adInterval);
            Assert.Contains(game.Log, l => l.Contains("from the remote settings is refused", StringComparison.Ordinal) && l.Contains("15 s is kept", StringComparison.Ordinal));

            // The first break of the game comes after a whole interval of play, and only one in it.
            double from = game.Runtime.Clock.Time - pacing.playTimeCounter;
            Assert.True(game.RunUntil(() => game.Log.Contains("Ad Countdown: 3"), 20));
            Assert.InRange(game.Runtime.Clock.Time - from, 15.0 - 0.1, 15.0 + 0.1);
            Assert.Single(game.Log, l => l == "Ad Countdown: 3");
        }
        finally
        {
            // The game is declared inside the try block and so is disposed before this runs, which
            // lets go of the folder before it is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// NaN has a case of its own because every ordered comparison with it is false, so a plain test
    /// for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void An_interval_of_zero_or_less_from_any_source_is_refused(float seconds)
    {
        var pacing = ads.Pacing;
        // The return value tells the caller of the refusal, and the interval in force is left
        // untouched; the 20 below is accepted and replaces it.
        Assert.False(pacing.TrySetInterval(seconds, "a test"));
        Assert.Equal(15f, pacing.adInterval);
        Assert.True(pacing.TrySetInterval(20f, "a test"));
        Assert.Equal(20f, pacing.adInterval);
    }
}
