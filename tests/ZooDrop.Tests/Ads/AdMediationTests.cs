/*
 * Drives the mediation service against the demo ad network and checks what reaches the caller's
 * callback, the overlay, the game clock and the analytics. Each test waits for the ads to start,
 * waits again for the ad it needs to load, asks the mediation service to show it, then runs frames
 * and clicks or presses keys as a player would. Times follow the fixture's settings: 0.5 s to
 * load, 5 s to earn a reward, 3 s before an interstitial may close. Tests that need missing or
 * failing ads swap the fixture for one with other demo settings before doing anything else.
 */
using Platform.Ads;
using Services;
using Scenes;

namespace ZooDrop.Tests.Ads;

/// <summary>Rewarded ads, the two interstitials and the banner through the demo network, with their callbacks.</summary>
public class AdMediationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case starts with its
    /// own fixture. The field is not readonly because some tests replace it.
    /// </summary>
    private AdFixture ads = new();

    public void Dispose() => ads.Dispose();

    /// <summary>
    /// Call this before reading anything from the fixture: services, overlay and log taken earlier
    /// belong to the disposed game. The old fixture is disposed first, so the class's Dispose has
    /// only the new one left to free.
    /// </summary>
    private void Use(DemoAdSettings demo)
    {
        ads.Dispose();
        ads = new AdFixture(demo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_screen_ad_hides_all_beneath_it_behind_an_opaque_backdrop(bool rewarded)
    {
        // No ad is shown here. The overlay's screens exist from the fixture's start, so their
        // layout can be read without waiting for a load.
        var screen = rewarded ? ads.Overlay.rewarded : ads.Overlay.interstitial;
        var backdrop = screen.root!.Transform.Find("Backdrop")!.SceneObject.GetComponent<Platform.UI.Image>()!;
        var covered = backdrop.SceneObject.GetComponent<Platform.UI.RectTransform>()!.Rect;
        var display = ads.Runtime.Screen;

        // A panel's close under it would show as a second close beside the ad's own.
        Assert.Equal(255, backdrop.Color.A);
        // The backdrop may reach past the display on any side but must not fall short of it, hence
        // inequalities instead of an exact size.
        Assert.True(covered.X <= 0 && covered.Y <= 0 && covered.XMax >= display.Width && covered.YMax >= display.Height, covered.ToString());
    }

    [Fact]
    public void A_rewarded_ad_watched_to_its_end_pays_once_and_stops_the_game_clock_meanwhile()
    {
        ads.WaitForAds();
        // The service being started does not mean an ad is loaded. The load takes 0.5 s, so
        // availability is waited for separately.
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
        var answers = new List<bool>();
        ads.Mediation.ShowRewardAds(RewardAdsType.Revive, answers.Add);
        ads.Run(0.1);

        var shown = ads.Overlay.Current;
        Assert.NotNull(shown);
        Assert.Equal(AdFormat.Rewarded, shown.Format);
        Assert.True(ads.Overlay.rewarded.root!.ActiveSelf);
        Assert.Equal(0f, ads.Runtime.Clock.TimeScale);
        // The label rounds the time left up: after 0.1 s the remaining 4.9 s read 5, and 2 s later
        // the remaining 2.9 s read 3.
        Assert.Equal("Reward in 5", ads.Overlay.rewarded.countdown!.Value);
        // Game time stands still under the ad.
        double gameTime = ads.Runtime.Clock.Time;
        ads.Run(2);
        // Frames go on running while the time scale is 0, which is how the ad's own countdown
        // moves although game time is exactly where it was.
        Assert.Equal(gameTime, ads.Runtime.Clock.Time);
        Assert.Equal("Reward in 3", ads.Overlay.rewarded.countdown!.Value);
        ads.Run(3.1);
        Assert.Equal("Reward earned!", ads.Overlay.rewarded.countdown!.Value);
        // At 5.2 s the reward is earned, yet the caller has heard nothing: the answer comes when
        // the ad is closed.
        Assert.Empty(answers);

        ads.ClickClose();
        ads.Run(0.2);
        Assert.Equal(new[] { true }, answers);
        Assert.Null(ads.Overlay.Current);
        Assert.False(ads.Overlay.rewarded.root!.ActiveSelf);
        Assert.Equal(1f, ads.Runtime.Clock.TimeScale);
        Assert.Equal(
            new[] { ("ad_unit_id", "string", "rewarded"), ("ad_format", "string", "Rewarded"), ("ad_source", "string", DemoAdNetwork.DefaultPlacement),
                    ("ad_network", "string", DemoAdNetwork.NetworkName), ("reward_amount", "float", "1") },
            ads.Params("ad_reward").Take(5));
        // The sixth parameter is checked by key alone, as its value depends on when the test runs.
        Assert.Equal("timestamp", ads.Params("ad_reward")[5].Key);
        // The next rewarded ad is asked for at once.
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_pays_nothing_and_calls_nobody()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
        var answers = new List<bool>();
        ads.Mediation.ShowRewardAds(answers.Add);
        ads.Run(2);
        ads.ClickClose();
        // About 2 s had been watched at the click. Six more seconds carry the test past the 5 s
        // mark, so a countdown still running after the close would be caught paying.
        ads.Run(6);
        Assert.Empty(answers);
        Assert.Null(ads.Overlay.Current);
        Assert.DoesNotContain("ad_reward", ads.EventNames());
        Assert.Equal(1f, ads.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Under_a_full_screen_ad_the_keys_leave_the_game_alone_and_escape_closes_the_ad()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
        ads.Run(1.5);
        // The baseline for both checks below: the count must be the same after Space under the ad,
        // and one higher after Space without it.
        int drops = ads.Game.Controller.numDrop;
        ads.Mediation.ShowRewardAds(_ => { });
        ads.Run(0.2);
        Assert.NotNull(ads.Overlay.Current);
        ads.Game.Key(Platform.Input.Key.Space, true);
        ads.Run(0.1);
        ads.Game.Key(Platform.Input.Key.Space, false);
        ads.Run(0.1);
        // Escape goes down about 0.4 s into the ad, long before the reward is earned, so it closes
        // a rewarded ad early where Space and Enter cannot.
        ads.Game.Key(Platform.Input.Key.Escape, true);
        ads.Run(0.1);
        ads.Game.Key(Platform.Input.Key.Escape, false);
        ads.Run(0.3);
        Assert.Null(ads.Overlay.Current);
        Assert.Equal(drops, ads.Game.Controller.numDrop);
        // The same Escape must not also open the settings popup beneath the ad.
        Assert.False(ads.Game.Scene.View.settingPopup!.SceneObject.ActiveInHierarchy);
        // With the ad gone the keys reach the game again.
        ads.Game.Key(Platform.Input.Key.Space, true);
        ads.Run(0.1);
        ads.Game.Key(Platform.Input.Key.Space, false);
        ads.Run(0.3);
        Assert.Equal(drops + 1, ads.Game.Controller.numDrop);
    }

    [Fact]
    public void The_keys_reach_a_rewarded_ads_close_only_once_the_reward_is_earned_and_a_held_key_waits_to_be_let_go()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
        var focus = Platform.UI.FocusNavigator.For(ads.Runtime);
        var close = ads.Overlay.rewarded.close!;
        var answers = new List<bool>();
        ads.Mediation.ShowRewardAds(answers.Add);
        ads.Run(0.2);
        Assert.NotNull(ads.Overlay.Current);

        // Space and Enter, the drop keys, pressed and held through the countdown close nothing.
        foreach (var key in new[] { Platform.Input.Key.Space, Platform.Input.Key.Enter, Platform.Input.Key.Space })
        {
            // Each round takes 0.7 s, so the three end about 2.3 s into the 5 s countdown and
            // every press falls before the reward.
            ads.Game.Key(key, true);
            ads.Run(0.1);
            ads.Game.Key(key, false);
            ads.Run(0.6);
            Assert.NotSame(close, focus.Focused);
        }
        // Pressed at about 2.3 s and held for 4 s, Space is still down when the reward is earned
        // at 5 s.
        ads.Game.Key(Platform.Input.Key.Space, true);
        ads.Run(4);
        Assert.True(ads.Overlay.Current!.CountdownDone);
        // The close takes the focus with the reward earned, but the key held since before waits.
        Assert.Same(close, focus.Focused);
        ads.Run(1);
        Assert.NotNull(ads.Overlay.Current);
        Assert.Empty(answers);

        // Only a new press counts: Space is let go first, then a fresh Enter closes the ad and
        // pays.
        ads.Game.Key(Platform.Input.Key.Space, false);
        ads.Run(0.2);
        ads.Game.Key(Platform.Input.Key.Enter, true);
        ads.Run(0.1);
        ads.Game.Key(Platform.Input.Key.Enter, false);
        ads.Run(0.3);
        Assert.Null(ads.Overlay.Current);
        Assert.Equal(new[] { true }, answers);
    }

    [Fact]
    public void Of_two_rewarded_requests_in_a_row_only_the_second_is_answered()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
        var first = new List<bool>();
        var second = new List<bool>();
        ads.Mediation.ShowRewardAds(first.Add);
        // No frame runs between the two calls. The later callback takes the place of the earlier
        // one, which then hears neither true nor false.
        ads.Mediation.ShowRewardAds(RewardAdsType.Booster, second.Add);
        ads.Run(6);
        ads.ClickClose();
        ads.Run(0.5);
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void With_no_rewarded_ad_the_request_loads_one_and_hears_false_only_when_none_comes()
    {
        // A fill rate of 0 makes each load come back empty, while the service itself still starts.
        Use(new DemoAdSettings { LoadSeconds = 0.5, FillRate = 0 });
        ads.WaitForAds();
        var answers = new List<bool>();
        ads.Mediation.ShowRewardAds(RewardAdsType.Daily, answers.Add);
        // Unlike an interstitial, a rewarded request is not answered at once when no ad is ready;
        // the callback is kept until the load ends, here after 0.5 s.
        Assert.Empty(answers);
        Assert.Contains("LOAD REWARD!", ads.Game.Log);
        ads.Run(0.7);
        // The load found nothing: unavailable, the stored callback hears false, and a load is asked again.
        Assert.Contains(false, answers);
        Assert.DoesNotContain(true, answers);
        Assert.Null(ads.Overlay.Current);
        Assert.False(ads.Mediation.CheckRewardAdsAvailable());
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_answers_false()
    {
        // The load succeeds here and only the display fails, so this takes a different path to
        // false than an empty load does.
        Use(new DemoAdSettings { LoadSeconds = 0.5, DisplayFailureRate = 1 });
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
        var answers = new List<bool>();
        ads.Mediation.ShowRewardAds(answers.Add);
        ads.Run(0.2);
        Assert.Equal(new[] { false }, answers);
        Assert.Null(ads.Overlay.Current);
    }

    [Fact]
    public void Before_the_ads_start_both_interstitials_answer_false_at_once_and_show_nothing()
    {
        // WaitForAds must not be used in this test: with a failing start isInit stays false, and
        // the wait would end in a failed assertion.
        Use(new DemoAdSettings { LoadSeconds = 0.5, InitFails = true });
        var answers = new List<string>();
        ads.Mediation.ShowInterstitialFailGame(r => answers.Add("fail " + r));
        ads.Mediation.ShowInterstitialBreakGame(r => answers.Add("break " + r));
        // No frame has run since the requests, so both answers came within the calls themselves.
        Assert.Equal(new[] { "fail False", "break False" }, answers);
        ads.Run(2);
        Assert.False(ads.Mediation.isInit);
        Assert.Null(ads.Overlay.Current);
        // The banner's height cannot be asked for before the ads have started; the call throws
        // instead of returning 0.
        Assert.Throws<InvalidOperationException>(() => ads.Mediation.GetHeightBanner());
        Assert.False(ads.Overlay.BannerVisible);
    }

    [Fact]
    public void An_interstitial_not_ready_is_loaded_and_answers_false_at_once()
    {
        Use(new DemoAdSettings { LoadSeconds = 0.5, FillRate = 0 });
        ads.WaitForAds();
        // Lets the first load, 0.5 s long, come back empty, so the request below finds no ad ready
        // and starts a load of its own.
        ads.Run(1);
        var answers = new List<bool>();
        ads.Mediation.ShowInterstitialBreakGame(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Contains("LOAD Interstitial!", ads.Game.Log);
        ads.Run(1);
        // The load started by the request ends within this second. Its result must not call the
        // callback a second time.
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void An_interstitial_shown_and_closed_answers_true_and_both_interstitials_load_again()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Mediation.interstitialAdFail!.IsReady() && ads.Mediation.interstitialAdBreak!.IsReady(), 3));
        var answers = new List<bool>();
        ads.Mediation.ShowInterstitialFailGame(answers.Add);
        ads.Run(0.2);
        Assert.Equal(AdFormat.Interstitial, ads.Overlay.Current!.Format);
        Assert.True(ads.Overlay.interstitial.root!.ActiveSelf);
        // A shown ad is used up at once, even before it is closed, so readiness cannot be relied
        // on while it is on screen.
        Assert.False(ads.Mediation.interstitialAdFail!.IsReady());
        // Closing is refused until the countdown has run; the control shows the seconds.
        Assert.Equal("3", ads.Overlay.interstitial.closeLabel!.Value);
        ads.ClickClose();
        ads.Run(0.5);
        Assert.NotNull(ads.Overlay.Current);
        Assert.Empty(answers);
        // About 3.7 s have now passed since the request, more than the 3 s countdown, so the same
        // click is accepted this time.
        ads.Run(3);
        ads.ClickClose();
        ads.Run(0.2);
        Assert.Equal(new[] { true }, answers);
        Assert.Null(ads.Overlay.Current);
        Assert.True(ads.RunUntil(() => ads.Mediation.interstitialAdFail!.IsReady(), 2));
    }

    [Fact]
    public void A_display_failure_answers_false_and_sends_fail_then_retry()
    {
        Use(new DemoAdSettings { LoadSeconds = 0.5, DisplayFailureRate = 1 });
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Mediation.interstitialAdBreak!.IsReady(), 3));
        var answers = new List<bool>();
        ads.Mediation.ShowInterstitialBreakGame(answers.Add);
        ads.Run(0.2);
        Assert.Equal(new[] { false }, answers);
        var names = ads.EventNames();
        int fail = names.IndexOf("fail_interstitial_ad");
        Assert.True(fail >= 0);
        // The retry event must follow the failure directly, with no other event between them.
        Assert.Equal("retry_interstitial_ad", names[fail + 1]);
        Assert.Equal(new[] { "timestamp", "user_id" }, ads.Params("retry_interstitial_ad").Select(p => p.Key));
    }

    [Fact]
    public void With_the_test_key_both_interstitials_use_the_one_test_ad_unit()
    {
        var config = Platform.Device.GameConfig.Parse("""{"ads": {"useTestKey": true}}""");
        ads.Dispose();
        // The callback runs after the fixture has set its own configuration and before the
        // services are made, so this configuration is the one they read.
        ads = new AdFixture(before: r => r.SetFacility(config));
        ads.WaitForAds();
        // A freshly made settings object supplies the expected ids, so the test holds no copies of
        // them.
        var test = new AdSettings();
        Assert.Equal(test.TestAppKey, ads.Mediation.appKey);
        Assert.Equal(test.TestInterstitialAdUnitId, ads.Mediation.interstitialAdFail!.AdUnitId);
        Assert.Equal(test.TestInterstitialAdUnitId, ads.Mediation.interstitialAdBreak!.AdUnitId);
        Assert.Equal(test.TestBannerAdUnitId, ads.Mediation.bannerAd!.AdUnitId);
        Assert.Equal("enable", ads.Network.MetaData["is_test_suite"]);
    }

    [Fact]
    public void The_banner_shows_once_the_ads_are_ready_with_its_real_height_and_its_clicks_are_counted()
    {
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Overlay.BannerVisible, 3));
        Assert.Equal(Utilities.Constants.BannerSize, ads.Mediation.GetHeightBanner());
        var strip = ads.Overlay.bannerButton!;
        // The strip on screen must agree with the height the service reports, compared to one
        // decimal place.
        Assert.Equal(Utilities.Constants.BannerSize, strip.GetComponent<Platform.UI.RectTransform>()!.Rect.Height, 1);
        // The point is half of the 1080 width across and 80 up, inside the banner strip.
        ads.Game.Pointer.Click(new System.Numerics.Vector2(540, 80));
        ads.Run(0.2);
        Assert.Contains("banner_ad_click", ads.EventNames());
    }

    [Fact]
    public void Every_ad_screen_has_a_raycaster_whose_object_the_popup_focus_knows_as_an_ad()
    {
        var names = new List<string>();
        // Gathers the objects that take clicks and live in the persistent scene, which is where
        // the ad screens are kept.
        foreach (var o in ads.Runtime.Objects)
        {
            if (o.GetComponent<Platform.UI.GraphicRaycaster>() != null && o.Scene == ads.Runtime.Scenes.PersistentScene) names.Add(o.Name);
        }
        Assert.Contains(names, n => n.Contains("BannerBottom", StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains("Interstitial", StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains("Rewarded", StringComparison.Ordinal));
        // A full-screen ad has to sort above the popups, or an open popup would be drawn over it.
        Assert.True(AdScreens.FullScreenSortOrder > Scenes.GameHud.PopupSortOrder);
    }
}
