/*
 * Checks the app-open ad through the runtime's pause signal: pausing stands for minimising the
 * window, and resuming is the moment an ad may show. The service's clock is replaced by a field
 * the tests move by hand, so hours pass without waiting. Because the service has already begun a
 * load when the test's clock is put in, the expiry tests load again before they check any time. An
 * ad that is used or expired is destroyed and replaced on the next return.
 */
using Platform.Ads;
using Services;

namespace ZooDrop.Tests.Ads;

/// <summary>App-open ads when the window comes back from being minimised, with their four-hour life.</summary>
public class AppOpenAdTests : IDisposable
{
    private readonly AdFixture ads = new();
    /// <summary>
    /// The tests move this forward; it does not advance with the frames.
    /// </summary>
    private DateTime clock = new(2026, 6, 1, 12, 0, 0);

    public AppOpenAdTests()
    {
        // The lambda reads the field at each call, so a later change to the clock is seen by the
        // service.
        ads.AppOpen.now = () => clock;
    }

    public void Dispose() => ads.Dispose();

    private void Minimise() => ads.Runtime.SendPause(true);

    private void Restore() => ads.Runtime.SendPause(false);

    /// <summary>
    /// Returns at once if an ad is already held, so the field must be emptied first when a new one
    /// is wanted.
    /// </summary>
    private void WaitLoaded() => Assert.True(ads.RunUntil(() => ads.AppOpen.appOpenAd != null, 3), "no app-open ad was loaded");

    [Fact]
    public void Coming_back_within_four_hours_shows_the_ad_once_and_its_close_is_reported()
    {
        // The service loaded at start, with the real clock; load again under the test's clock.
        WaitLoaded();
        ads.AppOpen.LoadAppOpenAd();
        // Emptied so that the wait below ends with the ad of this second load, whose expiry is
        // counted from the test's clock: 12:00 gives 16:00.
        ads.AppOpen.appOpenAd = null;
        WaitLoaded();
        Assert.Equal(clock.AddHours(4), ads.AppOpen.expireTime);

        // 3.9 hours make it 15:54, six minutes before the ad expires.
        clock = clock.AddHours(3.9);
        Minimise();
        ads.Run(0.1);
        Assert.Null(ads.Overlay.Current);
        Assert.Contains("App State changed to : Background", ads.Game.Log);
        Restore();
        ads.Run(0.1);
        Assert.Contains("App State changed to : Foreground", ads.Game.Log);
        Assert.Equal(AdFormat.AppOpen, ads.Overlay.Current!.Format);
        Assert.Equal(ads.AppOpen.androidAppOpenAdId, ads.AppOpen.adUnitId);
        Assert.Contains("app_open_ad_first", ads.EventNames());
        Assert.DoesNotContain("app_open_ad_return", ads.EventNames());
        ads.Run(3.1);
        ads.ClickClose();
        ads.Run(0.2);
        Assert.Null(ads.Overlay.Current);
        Assert.Equal("app_open_ad_return", ads.EventNames().Last());

        // The used ad is not shown again: the next return reloads instead.
        var used = ads.AppOpen.appOpenAd!;
        Minimise();
        Restore();
        ads.Run(0.1);
        Assert.Null(ads.Overlay.Current);
        Assert.Contains("App open ad is not ready yet. Reload", ads.Game.Log);
        Assert.True(used.IsDestroyed);
        Assert.Single(ads.EventNames(), n => n == "app_open_ad_first");
        WaitLoaded();
        Assert.NotSame(used, ads.AppOpen.appOpenAd);
    }

    [Fact]
    public void No_app_open_ad_to_fill_the_slot_is_logged_but_not_as_an_error()
    {
        // A second fixture with its own demo settings, because the class's own one always fills
        // the slot.
        using var empty = new AdFixture(new DemoAdSettings { LoadSeconds = 0.2, FillRate = 0 });
        Assert.True(empty.RunUntil(() => empty.Game.Log.Any(l => l.StartsWith("App open ad failed to load", StringComparison.Ordinal)), 5));
        empty.Runtime.SendPause(true);
        empty.Runtime.SendPause(false);
        empty.Run(0.5);
        Assert.Contains("App open ad is not ready yet. Reload", empty.Game.Log);
        Assert.DoesNotContain(empty.Game.Errors, l => l.StartsWith("App open ad", StringComparison.Ordinal));
    }

    [Fact]
    public void Coming_back_after_four_hours_shows_nothing_and_loads_a_new_ad()
    {
        WaitLoaded();
        ads.AppOpen.LoadAppOpenAd();
        ads.AppOpen.appOpenAd = null;
        WaitLoaded();
        var old = ads.AppOpen.appOpenAd!;
        // Exactly four hours: at 16:00 the ad that expires at 16:00 already counts as too old.
        clock = clock.AddHours(4);
        Assert.False(ads.AppOpen.IsAdAvailable);
        Minimise();
        Restore();
        ads.Run(0.1);
        Assert.Null(ads.Overlay.Current);
        Assert.DoesNotContain("app_open_ad_first", ads.EventNames());
        Assert.True(old.IsDestroyed);
        WaitLoaded();
        // The replacement's life starts at the moved clock, so it expires at 20:00.
        Assert.Equal(clock.AddHours(4), ads.AppOpen.expireTime);
        Assert.True(ads.AppOpen.IsAdAvailable);
    }

    [Fact]
    public void The_partner_adapter_is_told_no_consent_nobody_gave()
    {
        ads.Run(0.2);
        // Both flags must stay false, since nothing in the test gives consent.
        Assert.Equal((false, "v1.0.0", false), ads.Network.PartnerConsent);
    }
}
