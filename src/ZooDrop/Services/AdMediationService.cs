/*
 * Stands between the game's scenes and an IAdNetwork, from which its banner, interstitials and
 * rewarded ads come. OnCreate copies keys and ad units out of AdSettings, OnStart passes them to
 * the network, and the network's success event runs EnableAds, which creates the ad objects. A
 * show request stores its caller's callback in one of two slots, one for rewarded ads and one
 * shared by both interstitials, and the network's events later call it. While a replay is on
 * screen, show requests are turned away before a slot or an ad is touched.
 */
using Platform;
using Platform.Ads;
using Platform.Device;
using Utilities;

namespace Services;

/// <summary>The purpose of a rewarded-ad request.</summary>
public enum RewardAdsType
{
    Booster = 0,
    Revive = 1,
    Daily = 2,
}

/// <summary>The ad unit of one ad object.</summary>
public sealed class AdMediationConfig
{
    /// <summary>
    /// Filled in OnCreate, before EnableAds passes it to the network to create the ad object.
    /// </summary>
    public string adUnitId = "";
}

/// <summary>
/// The game's one gateway to the ad mediation layer: starts it, owns the banner and the two
/// interstitials (after a lost game, in a play break), shows rewarded ads, and answers each request
/// through its one yes/no callback slot (a new request replaces the earlier callback). Ad clicks and
/// rewards go to analytics.
/// </summary>
public sealed class AdMediationService : ManualSingletonMono<AdMediationService>
{
    /// <summary>
    /// The three ad objects are null until EnableAds has run, so a null check on them also tells
    /// whether the network has started.
    /// </summary>
    public IBannerAd? bannerAd;
    public IInterstitialAd? interstitialAdBreak;
    public IInterstitialAd? interstitialAdFail;
    /// <summary>
    /// Holds the test key instead of the live one when useTestKey is set; it must have its final
    /// value before OnStart, which hands it to Initialize.
    /// </summary>
    public string appKey = "";
    public AdMediationConfig bannerConfig = new();
    public AdMediationConfig interstitialBreakConfig = new();
    public AdMediationConfig interstitialFailConfig = new();
    /// <summary>
    /// Turns true at the end of EnableAds, when the ad objects exist and their first loads have
    /// been requested.
    /// </summary>
    public bool isInit;
    public bool useTestKey;
    public string testAppKey = "";
    public string testBannerAdUnitId = "";
    public string testInterstitialAdUnitId = "";

    /// <summary>The test-suite button's click receiver, kept enabled.</summary>
    public Platform.UI.GraphicRaycaster? testBtn;

    /// <summary>
    /// Called with true by the reward event, and with false when the network reports no ad
    /// available or a show that failed.
    /// </summary>
    public Action<bool>? onRewardFinish;
    /// <summary>
    /// Shared by the fail and break interstitials: true when an ad closes, false when it was not
    /// ready or could not be displayed.
    /// </summary>
    public Action<bool>? onInterstitialFinish;

    /// <summary>
    /// Stays null when no ad network is plugged in; the methods that use it then do without it.
    /// </summary>
    private IAdNetwork? network;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The base call can leave this object marked for destruction, and such an instance reads
        // no settings.
        if (IsDestroyRequested) return;
        // From returns an AdSettings with default values when there is no config or no "ads"
        // section, so the result needs no null check.
        var settings = AdSettings.From(Runtime.GetFacility<GameConfig>());
        appKey = settings.AppKey;
        bannerConfig.adUnitId = settings.BannerAdUnitId;
        interstitialBreakConfig.adUnitId = settings.InterstitialBreakAdUnitId;
        interstitialFailConfig.adUnitId = settings.InterstitialFailAdUnitId;
        useTestKey = settings.UseTestKey;
        testAppKey = settings.TestAppKey;
        testBannerAdUnitId = settings.TestBannerAdUnitId;
        testInterstitialAdUnitId = settings.TestInterstitialAdUnitId;
        // Must come after the copies above, which would otherwise overwrite the test values. The
        // settings hold a single test interstitial unit, so the break and fail ads both use it.
        if (useTestKey)
        {
            appKey = testAppKey;
            bannerConfig.adUnitId = testBannerAdUnitId;
            interstitialBreakConfig.adUnitId = testInterstitialAdUnitId;
            interstitialFailConfig.adUnitId = testInterstitialAdUnitId;
        }
    }

    protected override void OnStart()
    {
        network = Runtime.GetFacility<IAdNetwork>();
        if (network == null)
        {
            Log.Error("Ads: no ad network is plugged in; no ad will show.");
            return;
        }
        Log.Info("Ads: validating the integration");
        network.ValidateIntegration();
        Log.Info("Ads: network version " + network.Version + "; initialisation starts");
        // With manual loading on, this class asks for rewarded ads itself, which is why the
        // rewarded handlers below call Load after a close, a reward or a failure.
        network.SetManualRewardedLoad(true);
        network.SetMetaData("is_test_suite", "enable");
        // Subscribed before Initialize, so that an answer raised during that call is still heard.
        network.InitSucceeded += SdkInitializationCompletedEvent;
        network.InitFailed += SdkInitializationFailedEvent;
        network.Initialize(appKey, [AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded]);
    }

    protected override void OnUpdate()
    {
        // Set again each frame, so anything that switches the raycaster off holds only until the
        // next update.
        if (testBtn != null) testBtn.Enabled = true;
    }

    protected override void OnPause(bool paused) => network?.OnApplicationPause(paused);

    protected override void OnDisable()
    {
        bannerAd?.Destroy();
        interstitialAdBreak?.Destroy();
        interstitialAdFail?.Destroy();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Without a network OnStart returned before subscribing, so there is nothing to undo.
        if (network == null) return;
        network.InitSucceeded -= SdkInitializationCompletedEvent;
        network.InitFailed -= SdkInitializationFailedEvent;
        // These handlers are added in EnableAds and so may be missing if initialisation never
        // succeeded; removing a handler that was never added does nothing on an ordinary C# event.
        network.ImpressionDataReady -= ImpressionDataReadyEvent;
        var rewarded = network.Rewarded;
        rewarded.Opened -= RewardedVideoOnAdOpenedEvent;
        rewarded.Closed -= RewardedVideoOnAdClosedEvent;
        rewarded.Available -= RewardedVideoOnAdAvailable;
        rewarded.Unavailable -= RewardedVideoOnAdUnavailable;
        rewarded.ShowFailed -= RewardedVideoOnAdShowFailedEvent;
        rewarded.Rewarded -= RewardedVideoOnAdRewardedEvent;
    }

    private void SdkInitializationCompletedEvent(string configuration)
    {
        Log.Info("Ads: initialised with " + configuration);
        EnableAds();
    }

    /// <summary>
    /// The ad objects stay null after a failure, so interstitial requests are answered with false
    /// and ShowBannerAds shows nothing.
    /// </summary>
    private void SdkInitializationFailedEvent(AdError error) => Log.Error("Ads: initialisation failed " + error.ToJson());

    private void EnableAds()
    {
        // Cannot be null here: the event leading to this method is subscribed only after OnStart
        // has found a network.
        var n = network!;
        n.ImpressionDataReady += ImpressionDataReadyEvent;
        var rewarded = n.Rewarded;
        rewarded.Opened += RewardedVideoOnAdOpenedEvent;
        rewarded.Closed += RewardedVideoOnAdClosedEvent;
        rewarded.Available += RewardedVideoOnAdAvailable;
        rewarded.Unavailable += RewardedVideoOnAdUnavailable;
        rewarded.ShowFailed += RewardedVideoOnAdShowFailedEvent;
        rewarded.Rewarded += RewardedVideoOnAdRewardedEvent;
        // Asks for the first rewarded ad only after the handlers are attached, so its outcome
        // reaches them.
        rewarded.Load();

        var banner = n.CreateBanner(bannerConfig.adUnitId, displayOnLoad: true, respectSafeArea: false);
        banner.LoadFailed += e => Log.Info("Banner try load failed: " + e.ToJson());
        banner.DisplayFailed += (_, _) => Log.Info("Banner display fail");
        banner.Clicked += _ => AnalyticsService.Instance?.TrackBannerAdClick(DeviceId);
        bannerAd = banner;

        interstitialAdFail = n.CreateInterstitial(interstitialFailConfig.adUnitId);
        interstitialAdBreak = n.CreateInterstitial(interstitialBreakConfig.adUnitId);
        // Both interstitials get the same handlers, which do not tell the two apart; the shared
        // callback slot decides who hears the outcome.
        foreach (var ad in new[] { interstitialAdFail, interstitialAdBreak })
        {
            ad.Loaded += InterstitialOnAdLoadedEvent;
            ad.LoadFailed += InterstitialOnAdLoadFailedEvent;
            ad.Displayed += InterstitialOnAdDisplayedEvent;
            ad.DisplayFailed += InterstitialOnAdDisplayFailedEvent;
            ad.Clicked += InterstitialOnAdClickedEvent;
            ad.Closed += InterstitialOnAdClosedEvent;
            ad.InfoChanged += InterstitialOnAdInfoChangedEvent;
        }
        interstitialAdFail.Load();
        interstitialAdBreak.Load();
        isInit = true;
    }

    /// <summary>
    /// Uses the same lookup and fallback text as AnalyticsService.DeviceId, so a banner click
    /// carries the same user id as the other events.
    /// </summary>
    private string DeviceId => Runtime.GetFacility<DeviceInfo>()?.DeviceId ?? "unknown-device";

    // ---- requests --------------------------------------------------------------------------------

    /// <summary>Shows a rewarded ad; <paramref name="callback"/> hears true once the reward is earned.</summary>
    public void ShowRewardAds(Action<bool> callback)
    {
        // A replay earns no reward: the answer is no, at once.
        if (ReplayOnScreen.IsOn(Runtime))
        {
            // Answers the caller directly and leaves the slot alone, so a callback stored earlier
            // is kept.
            callback?.Invoke(false);
            return;
        }
        // Stored before Show, as the network's events read the slot and may come while Show is
        // still running.
        onRewardFinish = callback;
        if (network == null) return;
        if (network.Rewarded.IsAvailable())
        {
            Log.Info("SHOW REWARD!");
            network.Rewarded.Show();
        }
        else
        {
            Log.Info("LOAD REWARD!");
            // Only prepares an ad for a later request: the available handler logs its arrival and
            // does not show it. If the network reports none available, the caller hears false.
            network.Rewarded.Load();
        }
    }

    /// <summary>The same as <see cref="ShowRewardAds(Action{bool})"/>; the purpose is not used.</summary>
    public void ShowRewardAds(RewardAdsType type, Action<bool> callback) => ShowRewardAds(callback);

    /// <summary>
    /// Has a side effect: a no also starts a load, so a later check may find an ad. Without a
    /// network it is false and nothing is loaded.
    /// </summary>
    public bool CheckRewardAdsAvailable()
    {
        if (network == null) return false;
        bool available = network.Rewarded.IsAvailable();
        if (!available)
        {
            Log.Info("LOAD REWARD!");
            network.Rewarded.Load();
        }
        return available;
    }

    public void ShowInterstitialFailGame(Action<bool> callback) => ShowInterstitial(interstitialAdFail, callback);

    public void ShowInterstitialBreakGame(Action<bool> callback) => ShowInterstitial(interstitialAdBreak, callback);

    /// <summary>
    /// Answers at once with false during a replay, before the ad exists, or when it is not ready.
    /// Only an ad that is really shown leaves the answer to the closed or display-failed event.
    /// </summary>
    private void ShowInterstitial(IInterstitialAd? ad, Action<bool> callback)
    {
        if (ReplayOnScreen.IsOn(Runtime))
        {
            callback?.Invoke(false);
            return;
        }
        onInterstitialFinish = callback;
        if (ad == null)
        {
            callback?.Invoke(false);
            return;
        }
        if (ad.IsReady())
        {
            Log.Info("SHOW Interstitial!");
            ad.Show();
        }
        else
        {
            Log.Info("LOAD Interstitial!");
            // The load serves the next request. This caller gets its no right away and need not
            // wait: a first request with an unready ad returns false, and a later one can show it.
            ad.Load();
            onInterstitialFinish?.Invoke(false);
        }
    }

    public void ShowBannerAds()
    {
        if (ReplayOnScreen.IsOn(Runtime)) return;
        Log.Info("Show banner");
        if (bannerAd == null) return;
        bannerAd.Load();
        bannerAd.Show();
        // Undoes the PauseAutoRefresh of HideBannerAds; without it a banner shown again would keep
        // its refresh paused.
        bannerAd.ResumeAutoRefresh();
        BannerShown = true;
    }

    /// <summary>True while the banner is up (shown and not hidden since).</summary>
    public bool BannerShown { get; private set; }

    /// <summary>Takes the banner off the screen until <see cref="ShowBannerAds"/> (a replay shows no advertisement).</summary>
    public void HideBannerAds()
    {
        if (bannerAd == null) return;
        // Pauses first, so the banner does not go on refreshing while it is hidden.
        bannerAd.PauseAutoRefresh();
        bannerAd.Hide();
        BannerShown = false;
    }

    /// <summary>Whether the banner exists: it is made once the ad network has started.</summary>
    public bool HasBanner => bannerAd != null;

    /// <summary>The banner's height in screen pixels; fails while there is no banner (<see cref="HasBanner"/>).</summary>
    public float GetHeightBanner() =>
        bannerAd?.Height ?? throw new InvalidOperationException("There is no banner.");

    // ---- rewarded events -------------------------------------------------------------------------

    private void RewardedVideoOnAdOpenedEvent(AdInfo info) => Log.Info("RewardedVideoOnAdOpenedEvent " + info);

    private void RewardedVideoOnAdClosedEvent(AdInfo info)
    {
        Log.Info("RewardedVideoOnAdClosedEvent " + info);
        // Fetches the ad for the next request. Closing is not what earns a yes; that comes from
        // the rewarded event.
        network?.Rewarded.Load();
    }

    private void RewardedVideoOnAdAvailable(AdInfo info) => Log.Info("RewardedVideoOnAdAvailable " + info);

    private void RewardedVideoOnAdUnavailable()
    {
        Log.Info("RewardedVideoOnAdUnavailable");
        network?.Rewarded.Load();
        onRewardFinish?.Invoke(false);
    }

    /// <summary>
    /// The info may be null, which string concatenation turns into empty text in the log line.
    /// </summary>
    private void RewardedVideoOnAdShowFailedEvent(AdError error, AdInfo? info)
    {
        Log.Info("RewardedVideoOnAdShowFailedEvent " + error + " " + info);
        network?.Rewarded.Load();
        onRewardFinish?.Invoke(false);
    }

    private void RewardedVideoOnAdRewardedEvent(AdPlacement placement, AdInfo info)
    {
        Log.Info("RewardedVideoOnAdRewardedEvent " + placement + " " + info);
        network?.Rewarded.Load();
        // The placement's name is sent as the event's ad_source, and its reward amount as
        // reward_amount.
        AnalyticsService.Instance?.TrackAdReward(info.AdUnit, "Rewarded", placement.PlacementName, info.AdNetwork, placement.RewardAmount);
        // Called last, so the next load and the analytics event are already under way when the
        // game's own code runs.
        onRewardFinish?.Invoke(true);
    }

    // ---- interstitial events ---------------------------------------------------------------------

    private void InterstitialOnAdLoadedEvent(AdInfo info) => Log.Info("InterstitialOnAdLoadedEvent " + info);

    private void InterstitialOnAdLoadFailedEvent(AdError error) => Log.Info("InterstitialOnAdLoadFailedEvent " + error);

    private void InterstitialOnAdDisplayedEvent(AdInfo info)
    {
        Log.Info("InterstitialOnAdDisplayedEvent " + info);
        // Both interstitials are reloaded as soon as either is displayed, so the next request of
        // either kind is more likely to find one ready.
        interstitialAdBreak?.Load();
        interstitialAdFail?.Load();
    }

    private void InterstitialOnAdDisplayFailedEvent(AdError error, AdInfo info)
    {
        Log.Info("InterstitialOnAdDisplayFailedEvent " + error + " " + info);
        // No ad was seen, so the caller hears false and can carry on.
        onInterstitialFinish?.Invoke(false);
        AnalyticsService.Instance?.TrackFailInterstitialAd();
        AnalyticsService.Instance?.TrackRetryInterstitialAd();
    }

    private void InterstitialOnAdClickedEvent(AdInfo info)
    {
        AnalyticsService.Instance?.TrackImmersiveAdClick();
        Log.Info("InterstitialOnAdClickedEvent " + info);
    }

    private void InterstitialOnAdClosedEvent(AdInfo info)
    {
        Log.Info("InterstitialOnAdClosedEvent " + info);
        // The yes comes at closing rather than at display, so the caller resumes only when the ad
        // is off the screen.
        onInterstitialFinish?.Invoke(true);
    }

    private void InterstitialOnAdInfoChangedEvent(AdInfo info) => Log.Info("InterstitialOnAdInfoChangedEvent " + info);

    /// <summary>
    /// Impression data goes to the log only, as text and in raw form; no analytics event is sent.
    /// </summary>
    private void ImpressionDataReadyEvent(AdImpression impression)
    {
        Log.Info("ImpressionDataReadyEvent " + impression.Text);
        Log.Info("ImpressionDataReadyEvent " + impression.RawData);
    }
}
