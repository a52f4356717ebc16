/*
 * Simulates an ad network inside the game's own process, with made-up load times, empty loads and
 * failed shows. It all hangs on one timer list: the ad classes queue results and events through
 * After, and the Ticker component calls Tick on each update, which moves the clock, advances the
 * full-screen ad on show and then runs what is due. Rewarded, interstitial and app-open ads share
 * one full-screen slot, taken by Open and freed by Closed, while banners have a slot of their own.
 * Rewarded, interstitial and banner loads succeed only once Initialize has finished well. Nothing
 * locks, so calls belong on the thread that runs the updates.
 */
using System.Globalization;

namespace Platform.Ads;

/// <summary>
/// An ad network that runs on this machine and shows only the game's own house ads. It behaves
/// towards the game as a real network does: loads take time and may find nothing, shows may fail,
/// events come on the main thread on a later frame, a rewarded ad pays only when it has run its
/// whole countdown, and the game clock stands still while a full-screen ad covers it. What the ads
/// look like is the <see cref="Presenter"/>'s business; the timing runs in real (unscaled) time.
/// <para>
/// A rewarded ad can be closed at any time; closed early it pays nothing. Its reward event comes
/// when the player closes it after the countdown, just before the closed event. Interstitials and
/// app-open ads can be closed once their countdown has run out.
/// </para>
/// </summary>
public sealed class DemoAdNetwork : IAdNetwork
{
    public const string NetworkName = "HouseAds";
    public const string DefaultPlacement = "DefaultRewardedVideo";

    private readonly Runtime runtime;
    private readonly Random random;
    /// <summary>
    /// Frame is the frame the work was queued in, and At is its due time on the scale of now.
    /// Entries keep the order they were added in, and those that fall due in the same tick run in
    /// that order, even if their At values differ.
    /// </summary>
    private readonly List<(long Frame, double At, Action Work)> timers = new();
    /// <summary>
    /// Filled and emptied within one Tick. Work runs from here and not from timers, because
    /// callbacks queue more timers and a list must not change while it is enumerated.
    /// </summary>
    private readonly List<Action> due = new();
    private readonly DemoRewarded rewarded;
    /// <summary>
    /// The sum of the unscaled seconds given to Tick, from zero; it has nothing to do with the time
    /// of day.
    /// </summary>
    private double now;
    private long frame;
    /// <summary>
    /// Set by the first Initialize and never cleared, so a failed start is not tried again on this
    /// object.
    /// </summary>
    private bool initStarted;
    private bool initialised;
    private FullScreenAd? showing;
    /// <summary>
    /// Read from the clock in Open and given back in Closed; it has meaning only while an ad holds
    /// the slot.
    /// </summary>
    private float savedTimeScale = 1f;
    private DemoBanner? bannerShown;

    public DemoAdNetwork(Runtime runtime, DemoAdSettings settings)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        // A seed of 0 gives a different run each time; any other seed repeats the same sequence of
        // draws, and so the same fills and failures as long as the calls come in the same order.
        random = settings.Seed == 0 ? new Random() : new Random(settings.Seed);
        rewarded = new DemoRewarded(this);
        var host = new SceneObject(runtime, "DemoAdNetwork");
        host.MakePersistent();
        // Tick is called only from this component, so without its updates no load finishes, no
        // queued event is raised and no countdown moves.
        host.AddComponent(new Ticker(this));
    }

    public DemoAdSettings Settings { get; }

    /// <summary>Draws the ads; the game sets it when it starts.</summary>
    public IAdPresenter? Presenter { get; set; }

    public string Version => "house-ads 1.0";

    public bool ManualRewardedLoad { get; private set; }

    /// <summary>
    /// A view of the live dictionary: a later SetMetaData shows through it, and setting a key again
    /// replaces its value. Keys differ by case.
    /// </summary>
    public IReadOnlyDictionary<string, string> MetaData => metaData;
    private readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);

    public bool Paused { get; private set; }

    /// <summary>The consent last given to the partner adapter.</summary>
    public (bool Gdpr, string Version, bool Ccpa)? PartnerConsent { get; private set; }

    public bool FullScreenAdShowing => showing != null;

    /// <summary>The full-screen ad up now, if any.</summary>
    public FullScreenAd? Showing => showing;

    /// <summary>The banner shown now, if any.</summary>
    public BannerView? BannerShown => bannerShown?.View;

    public IRewardedAds Rewarded => rewarded;

    public event Action<string>? InitSucceeded;
    public event Action<AdError>? InitFailed;
    public event Action<AdImpression>? ImpressionDataReady;
    public event Action<bool>? AppStateChanged;

    public bool ValidateIntegration()
    {
        Log.Info("Demo ad network: integration complete, house ads only.");
        return true;
    }

    /// <summary>
    /// Read when start-up succeeds and each time a rewarded ad closes. Switching to manual stops
    /// later automatic loads but does not cancel one already under way.
    /// </summary>
    public void SetManualRewardedLoad(bool manual) => ManualRewardedLoad = manual;

    public void SetMetaData(string key, string value) => metaData[key] = value;

    /// <summary>
    /// Start-up takes LoadSeconds, the same as a load. An interstitial loaded right after this
    /// call, with the setting unchanged, falls due in the same tick but was queued later, so it
    /// already finds the network initialised.
    /// </summary>
    public void Initialize(string appKey, IReadOnlyList<AdFormat> formats)
    {
        if (initStarted) return;
        initStarted = true;
        After(Settings.LoadSeconds, () =>
        {
            // Read when the timer fires, not when Initialize is called, so the setting can still
            // be changed in between. On failure initialised stays false, and later loads of
            // rewarded, interstitial and banner ads cannot succeed.
            if (Settings.InitFails)
            {
                InitFailed?.Invoke(new AdError(AdError.InitFailed, "The demo network was told to fail its start-up."));
                return;
            }
            initialised = true;
            InitSucceeded?.Invoke(JsonText.Object(w =>
            {
                w.WriteString("network", NetworkName);
                w.WriteString("appKey", appKey);
                w.WriteStartArray("formats");
                foreach (var f in formats) w.WriteStringValue(f.ToString());
                w.WriteEndArray();
            }));
            // Comes after InitSucceeded, so a handler of that event can still switch to manual
            // loading and prevent this first load.
            if (!ManualRewardedLoad) rewarded.Load();
        });
    }

    /// <summary>
    /// Only records the flag; AppStateChanged is raised from the Ticker's own pause hook instead.
    /// </summary>
    public void OnApplicationPause(bool paused) => Paused = paused;

    public void LaunchTestSuite() => Log.Info("Demo ad network test suite: every ad here is a house ad; nothing to test.");

    public IInterstitialAd CreateInterstitial(string adUnitId) => new DemoInterstitial(this, adUnitId, AdFormat.Interstitial);

    public IBannerAd CreateBanner(string adUnitId, bool displayOnLoad, bool respectSafeArea) => new DemoBanner(this, adUnitId, displayOnLoad);

    /// <summary>
    /// Separate from Initialize: it neither needs it nor sets initialised. The answer maps the one
    /// network name to whether start-up is set to succeed.
    /// </summary>
    public void InitializeAppOpen(Action<IReadOnlyDictionary<string, bool>> onDone)
    {
        After(0, () => onDone(new Dictionary<string, bool> { [NetworkName] = !Settings.InitFails }));
    }

    public void SetPartnerConsent(bool gdprConsent, string consentMessageVersion, bool ccpaConsent) =>
        PartnerConsent = (gdprConsent, consentMessageVersion, ccpaConsent);

    /// <summary>
    /// Looks at InitFails and not at Initialised, so app-open ads load without Initialize. The
    /// callback gets either an ad or an error, with the other null. Calls are not merged: each one
    /// queues its own load and can yield its own ad.
    /// </summary>
    public void LoadAppOpenAd(string adUnitId, Action<IAppOpenAd?, AdError?> onLoaded)
    {
        After(Settings.LoadSeconds, () =>
        {
            if (Settings.InitFails) onLoaded(null, new AdError(AdError.NotInitialised, "The demo network did not start."));
            else if (Fills()) onLoaded(new DemoAppOpen(this, adUnitId), null);
            else onLoaded(null, new AdError(AdError.NoFill, "No app-open ad to show."));
        });
    }

    // ---- the machinery ---------------------------------------------------------------------------

    internal bool Initialised => initialised;

    /// <summary>
    /// NextDouble is at least 0 and below 1, so a rate of 0.25 fills about one load in four and a
    /// rate of 0 none. A rate of 1 or more fills without using up a random number.
    /// </summary>
    internal bool Fills() => Settings.FillRate >= 1.0 || random.NextDouble() < Settings.FillRate;

    /// <summary>
    /// Each call with a rate above 0 draws a new random number, so callers ask once per show and
    /// keep the answer; asking again could contradict it.
    /// </summary>
    internal bool DisplayFails() => Settings.DisplayFailureRate > 0 && random.NextDouble() < Settings.DisplayFailureRate;

    /// <summary>Runs <paramref name="work"/> after <paramref name="seconds"/> of real time, on a later frame.</summary>
    internal void After(double seconds, Action work) => timers.Add((frame, now + Math.Max(0, seconds), work));

    internal void Impression(AdInfo info) =>
        ImpressionDataReady?.Invoke(new AdImpression($"{info} shown", JsonText.Object(w =>
        {
            w.WriteString("adUnit", info.AdUnit);
            w.WriteString("adNetwork", info.AdNetwork);
            w.WriteString("format", info.Format.ToString());
            w.WriteNumber("revenue", 0.0);
        })));

    /// <summary>Puts a full-screen ad up, unless one is up already; the game clock stops under it.</summary>
    internal bool Open(FullScreenAd ad)
    {
        // One slot serves all full-screen formats. A second ad must not get past this line, or
        // savedTimeScale would be overwritten with the 0 set for the first and the clock would
        // stay stopped.
        if (showing != null) return false;
        showing = ad;
        savedTimeScale = runtime.Clock.TimeScale;
        runtime.Clock.TimeScale = 0f;
        Presenter?.ShowFullScreen(ad);
        return true;
    }

    internal void Closed(FullScreenAd ad)
    {
        // Ignores an ad that does not hold the slot, including one closed a second time, so it can
        // neither take down another ad nor touch the clock.
        if (!ReferenceEquals(showing, ad)) return;
        showing = null;
        Presenter?.HideFullScreen();
        // Something else may have set the clock meanwhile; only a clock still stopped by us is restarted.
        if (runtime.Clock.TimeScale == 0f) runtime.Clock.TimeScale = savedTimeScale;
    }

    internal void ShowBanner(DemoBanner banner)
    {
        // A banner already up is simply replaced: it gets no event, and its own later Hide does
        // nothing because it no longer holds the slot.
        bannerShown = banner;
        Presenter?.ShowBanner(banner.View);
    }

    internal void HideBanner(DemoBanner banner)
    {
        // Lets a banner be hidden or destroyed at any time without removing another one that has
        // taken its place.
        if (!ReferenceEquals(bannerShown, banner)) return;
        bannerShown = null;
        Presenter?.HideBanner();
    }

    /// <summary>
    /// The order matters: time and frame are set first, so that whatever Advance or a callback
    /// queues is stamped with this frame and waits for a later one.
    /// </summary>
    private void Tick(double seconds, long currentFrame)
    {
        now += seconds;
        frame = currentFrame;
        showing?.Advance((float)seconds);
        if (timers.Count == 0) return;
        for (int i = 0; i < timers.Count;)
        {
            var t = timers[i];
            // The frame test holds back work with no delay. Queued in frame 100 with 0 seconds, it
            // is already due by time, but 100 < 100 is false, so it runs in frame 101. What it
            // queues there is stamped 101 and runs in 102 at the earliest.
            if (t.Frame < currentFrame && t.At <= now)
            {
                due.Add(t.Work);
                // The next entry moves into this index, so i stays put; raising it here would skip
                // that entry for this tick.
                timers.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        foreach (var work in due)
        {
            // Caught for each piece of work, so a handler that throws does not keep the rest from
            // running or due from being cleared, which would run the same work again next tick.
            try
            {
                work();
            }
            catch (Exception e)
            {
                runtime.ReportHookError(e, null, "the demo ad network");
            }
        }
        due.Clear();
    }

    private void AppState(bool foreground) => AppStateChanged?.Invoke(foreground);

    /// <summary>Gives the network its frames and hears the application go to the background and back.</summary>
    private sealed class Ticker(DemoAdNetwork network) : Component
    {
        /// <summary>
        /// Unscaled time is essential: Open sets the time scale to 0, and with scaled time the
        /// countdown under a full-screen ad would never end.
        /// </summary>
        protected override void OnUpdate() => network.Tick(Runtime.Clock.UnscaledDeltaTime, Runtime.Clock.FrameCount);

        protected override void OnPause(bool paused) => network.AppState(!paused);
    }
}

/// <summary>
/// One rewarded ad at a time, which is either absent, loading or available. A load turns absent
/// into available or back into absent, and Show uses the ad up.
/// </summary>
internal sealed class DemoRewarded(DemoAdNetwork network) : IRewardedAds
{
    private bool available;
    private bool loading;

    public event Action<AdInfo>? Opened;
    public event Action<AdInfo>? Closed;
    public event Action<AdInfo>? Available;
    public event Action? Unavailable;
    public event Action<AdError, AdInfo?>? ShowFailed;
    public event Action<AdPlacement, AdInfo>? Rewarded;
    public event Action<AdPlacement, AdInfo>? Clicked;

    private AdInfo Info => new("rewarded", DemoAdNetwork.NetworkName, AdFormat.Rewarded);

    private static AdPlacement Placement => new(DemoAdNetwork.DefaultPlacement, "Reward", 1);

    public bool IsAvailable() => available;

    public void Load()
    {
        // Makes repeated calls harmless, such as a handler of Closed that loads by hand just
        // before the automatic load.
        if (available || loading) return;
        loading = true;
        network.After(network.Settings.LoadSeconds, () =>
        {
            // Cleared before the events, so a handler of Unavailable can call Load again at once.
            loading = false;
            if (network.Initialised && network.Fills())
            {
                available = true;
                Available?.Invoke(Info);
            }
            else
            {
                Unavailable?.Invoke();
            }
        });
    }

    public void Show(string? placementName = null)
    {
        if (!available)
        {
            network.After(0, () => ShowFailed?.Invoke(new AdError(AdError.NotReady, "No rewarded ad is loaded."), null));
            return;
        }
        // The ad is spent even if the show then fails, so another Load is needed before the next
        // Show.
        available = false;
        if (network.DisplayFails() || network.FullScreenAdShowing)
        {
            // Asks only about the slot again and not DisplayFails, which would draw a new random
            // number. If both causes hold, the other ad is the one reported.
            var error = network.FullScreenAdShowing
                ? new AdError(AdError.AnotherAdShowing, "Another ad is showing.")
                : new AdError(AdError.DisplayFailed, "The rewarded ad failed to show.");
            network.After(0, () => ShowFailed?.Invoke(error, Info));
            return;
        }
        var info = Info;
        var ad = new FullScreenAd(AdFormat.Rewarded, info.AdUnit, (float)network.Settings.RewardedSeconds, closesAnyTime: true,
            closed => network.After(0, () =>
            {
                // The slot is freed and the clock restarted before any event, so a handler can
                // open another ad straight away. The reward then precedes Closed, and the next
                // load comes last.
                network.Closed(closed);
                if (closed.RewardEarned) Rewarded?.Invoke(Placement, info);
                Closed?.Invoke(info);
                if (!network.ManualRewardedLoad) Load();
            }),
            () => network.After(0, () => Clicked?.Invoke(Placement, info)));
        // The result can be ignored: the slot was found free just above, so Open succeeds.
        network.Open(ad);
        network.After(0, () =>
        {
            Opened?.Invoke(info);
            network.Impression(info);
        });
    }
}

/// <summary>
/// A reusable ad object: each successful Load allows one Show, after which Load must be called
/// again. Destroy ends it for good, and later Load and Show calls return without raising an event.
/// </summary>
internal sealed class DemoInterstitial(DemoAdNetwork network, string adUnitId, AdFormat format) : IInterstitialAd
{
    private bool ready;
    private bool loading;
    private bool destroyed;

    public string AdUnitId => adUnitId;

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdError, AdInfo>? DisplayFailed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? Closed;
    public event Action<AdInfo>? InfoChanged;

    private AdInfo Info => new(adUnitId, DemoAdNetwork.NetworkName, format);

    public void Load()
    {
        if (destroyed || ready || loading) return;
        loading = true;
        network.After(network.Settings.LoadSeconds, () =>
        {
            loading = false;
            // Destroy does not remove the queued timer, so the load still lands here and has to be
            // dropped silently.
            if (destroyed) return;
            if (!network.Initialised)
            {
                LoadFailed?.Invoke(new AdError(AdError.NotInitialised, "The network has not started."));
            }
            else if (network.Fills())
            {
                ready = true;
                Loaded?.Invoke(Info);
                InfoChanged?.Invoke(Info);
            }
            else
            {
                LoadFailed?.Invoke(new AdError(AdError.NoFill, "No interstitial to show."));
            }
        });
    }

    public bool IsReady() => ready && !destroyed;

    public void Show(string? placementName = null)
    {
        if (destroyed) return;
        var info = Info;
        // The draw in DisplayFails comes last and is made only when the ad is ready and the slot
        // free, so reaching the final error below means that the draw failed.
        if (!ready || network.FullScreenAdShowing || network.DisplayFails())
        {
            var error = !ready ? new AdError(AdError.NotReady, "The interstitial is not loaded.")
                : network.FullScreenAdShowing ? new AdError(AdError.AnotherAdShowing, "Another ad is showing.")
                : new AdError(AdError.DisplayFailed, "The interstitial failed to show.");
            // A failed show also uses up the loaded ad, even when the cause was another ad on
            // screen.
            ready = false;
            network.After(0, () => DisplayFailed?.Invoke(error, info));
            return;
        }
        ready = false;
        var ad = new FullScreenAd(format, adUnitId, (float)network.Settings.InterstitialSeconds, closesAnyTime: false,
            closed => network.After(0, () =>
            {
                network.Closed(closed);
                Closed?.Invoke(info);
            }),
            () => network.After(0, () => Clicked?.Invoke(info)));
        network.Open(ad);
        network.After(0, () =>
        {
            Displayed?.Invoke(info);
            network.Impression(info);
        });
    }

    /// <summary>
    /// An ad already on screen is left up, and its Closed event still comes when it is closed.
    /// </summary>
    public void Destroy()
    {
        destroyed = true;
        ready = false;
    }
}

/// <summary>
/// A banner loads once and can then be shown and hidden repeatedly without loading again. Several
/// can exist, but the network shows one at a time.
/// </summary>
internal sealed class DemoBanner : IBannerAd
{
    private readonly DemoAdNetwork network;
    private readonly bool displayOnLoad;
    private bool loaded;
    private bool loading;
    /// <summary>
    /// Remembers a Show that came before the load finished, so that the load's callback can display
    /// the banner; Hide takes the wish back.
    /// </summary>
    private bool wantShown;
    private bool destroyed;

    public DemoBanner(DemoAdNetwork network, string adUnitId, bool displayOnLoad)
    {
        this.network = network;
        this.displayOnLoad = displayOnLoad;
        AdUnitId = adUnitId;
        // The fields above must be set first, because Height reads the settings through network.
        // The view keeps the height of this moment, while the Height property follows later
        // changes to BannerHeight.
        View = new BannerView(adUnitId, ScreenInfo.ReferenceWidth, Height, () => network.After(0, () => Clicked?.Invoke(Info)));
    }

    public string AdUnitId { get; }
    public int Height => network.Settings.BannerHeight;
    public int Width => ScreenInfo.ReferenceWidth;
    public bool AutoRefresh { get; private set; } = true;
    internal BannerView View { get; }

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdError, AdInfo>? DisplayFailed;
    public event Action<AdInfo>? Clicked;
    // House banners neither expand nor leave the game: these never come.
    public event Action<AdInfo>? Collapsed { add { } remove { } }
    public event Action<AdInfo>? LeftApplication { add { } remove { } }
    public event Action<AdInfo>? Expanded { add { } remove { } }

    private AdInfo Info => new(AdUnitId, DemoAdNetwork.NetworkName, AdFormat.Banner);

    public void Load()
    {
        if (destroyed || loaded || loading) return;
        loading = true;
        network.After(network.Settings.LoadSeconds, () =>
        {
            loading = false;
            if (destroyed) return;
            // If the network has not started, Fills is not asked and no random number is used; the
            // error code below tells the two cases apart.
            if (!network.Initialised || !network.Fills())
            {
                LoadFailed?.Invoke(new AdError(network.Initialised ? AdError.NoFill : AdError.NotInitialised, "No banner to show."));
                return;
            }
            loaded = true;
            Loaded?.Invoke(Info);
            if (displayOnLoad || wantShown) Display();
        });
    }

    public void Show()
    {
        if (destroyed) return;
        wantShown = true;
        if (loaded) Display();
    }

    public void Hide()
    {
        wantShown = false;
        network.HideBanner(this);
    }

    public void ResumeAutoRefresh() => AutoRefresh = true;

    public void PauseAutoRefresh() => AutoRefresh = false;

    public void Destroy()
    {
        destroyed = true;
        network.HideBanner(this);
    }

    private void Display()
    {
        // Showing a banner that is already up raises no second Displayed event and counts no
        // second impression.
        if (network.BannerShown == View) return;
        // A failure leaves loaded set, so a later Show tries again with a new draw.
        if (network.DisplayFails())
        {
            DisplayFailed?.Invoke(new AdError(AdError.DisplayFailed, "The banner failed to show."), Info);
            return;
        }
        network.ShowBanner(this);
        Displayed?.Invoke(Info);
        network.Impression(Info);
    }
}

/// <summary>
/// An ad that exists is already loaded, and it can be shown successfully once. For another, call
/// LoadAppOpenAd again.
/// </summary>
internal sealed class DemoAppOpen(DemoAdNetwork network, string adUnitId) : IAppOpenAd
{
    private bool shown;

    public bool IsDestroyed { get; private set; }

    public string ResponseInfo => $"{DemoAdNetwork.NetworkName} app-open ad for {adUnitId}, loaded {DateTime.Now.ToString("O", CultureInfo.InvariantCulture)}";

    public event Action<long, string>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    public bool CanShowAd() => !shown && !IsDestroyed;

    public void Show()
    {
        // A failed attempt leaves shown false, so the same ad can be tried again, unlike an
        // interstitial, which has to be loaded anew.
        if (!CanShowAd() || network.FullScreenAdShowing || network.DisplayFails())
        {
            var error = network.FullScreenAdShowing ? new AdError(AdError.AnotherAdShowing, "Another ad is showing.")
                : !CanShowAd() ? new AdError(AdError.NotReady, "This app-open ad was shown or destroyed.")
                : new AdError(AdError.DisplayFailed, "The app-open ad failed to show.");
            network.After(0, () => FullScreenContentFailed?.Invoke(error));
            return;
        }
        shown = true;
        var info = new AdInfo(adUnitId, DemoAdNetwork.NetworkName, AdFormat.AppOpen);
        var ad = new FullScreenAd(AdFormat.AppOpen, adUnitId, (float)network.Settings.InterstitialSeconds, closesAnyTime: false,
            closed => network.After(0, () =>
            {
                network.Closed(closed);
                FullScreenContentClosed?.Invoke();
            }),
            () => network.After(0, () => Clicked?.Invoke()));
        network.Open(ad);
        network.After(0, () =>
        {
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            // House ads earn nothing, so the payment is zero, in step with the revenue of 0.0 in
            // the impression data.
            Paid?.Invoke(0, "USD");
            network.Impression(info);
        });
    }

    /// <summary>
    /// Only blocks later shows; an ad already on screen stays up and still reports its closing.
    /// </summary>
    public void Destroy() => IsDestroyed = true;
}
