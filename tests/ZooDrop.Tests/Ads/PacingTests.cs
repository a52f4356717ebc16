using Platform.Ads;
using Services;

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
        var handler = pacing.onShowingAds!;
        // The play scene's own handler, watched from outside.
        pacing.onShowingAds = n =>
        {
            handler(n);
            heard.Add((n, ads.Runtime.Clock.Time, c.popupCountdown!.ActiveSelf, c.textCountdown!.Value));
        };
        double played = pacing.playTimeCounter;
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
        Assert.False(heard[3].Panel);

        ads.Run(0.2);
        Assert.Equal(AdFormat.Interstitial, ads.Overlay.Current!.Format);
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
        Assert.InRange(pacing.playTimeCounter, 1.0f, 1.3f);
    }

    [Fact]
    public void Each_start_sends_its_break_count_and_score_and_a_stop_resets_the_count_but_keeps_the_play_time()
    {
        var pacing = ads.Pacing;
        ads.Game.Player.CurrentScore = 42;
        var handler = pacing.onShowingAds;
        Assert.NotNull(handler);
        pacing.StopInterstitialTimer(false);
        Assert.Equal(0, pacing.breakCounter);
        ads.Run(1);
        float kept = pacing.playTimeCounter;
        Assert.True(kept > 0f);
        ads.Run(1);
        Assert.Equal(kept, pacing.playTimeCounter);

        pacing.StartInterstitialTimer();
        pacing.StartInterstitialTimer(null);
        Assert.Equal(2, pacing.breakCounter);
        Assert.Same(handler, pacing.onShowingAds);
        Assert.Equal(
            new[] { ("timestamp", "string"), ("user_id", "string"), ("break_count ", "int"), ("score ", "int") },
            ads.Params("break_interstitial_ad").Select(p => (p.Key, p.Type)));
        Assert.Equal(new[] { "2", "42" }, ads.Params("break_interstitial_ad").Skip(2).Select(p => p.Value));
        ads.Run(1);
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
        Assert.Equal(0f, ads.Pacing.playTimeCounter);
        ads.Run(0.2);
        Assert.Equal(ads.Mediation.interstitialFailConfig.adUnitId, ads.Overlay.Current!.AdUnit);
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
        Assert.Equal(1, done);

        // Through the play scene: the restart takes the loading road at once.
        var before = ads.Game.Controller;
        ads.Game.Controller.Restart();
        ads.Game.RunThroughLoading();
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
        analytics.fetchConfigSuccess = true;
        ads.Run(0.1);
        Assert.Equal(90f, ads.Pacing.adInterval);
        analytics.allConfigData.timeToShowAd = 40;
        ads.Run(0.1);
        Assert.Equal(90f, ads.Pacing.adInterval);
    }
}
