using System.Collections;
using Platform;
using Platform.Ads;
using Utilities;

namespace Services;

/// <summary>
/// When play-break interstitials appear: while a game runs it adds up scaled play time, and at the
/// interval runs a 3-2-1-0 countdown that the play scene shows, then asks for the play-break
/// interstitial. It shows the lost-game interstitial on every restart, the banner once the ads are
/// ready, takes the interval from remote settings, and asks for an app-open ad when the application
/// comes back to the foreground.
/// </summary>
public sealed class GameAdsService : ManualSingletonMono<GameAdsService>
{
    public AdMediationService? adMediationService;

    /// <summary>Play time accumulated towards the next break, seconds.</summary>
    public float playTimeCounter;

    /// <summary>Play time between breaks, seconds (remote settings replace it).</summary>
    public float adInterval = 15f;

    public bool isAdCountdownActive;
    public bool isCounting;

    /// <summary>Receives the countdown numbers 3, 2, 1, 0; set by the play scene.</summary>
    public Action<int>? onShowingAds;

    public int breakCounter;

    /// <summary>Supplies the current score; set by the play scene.</summary>
    public Func<int>? getCurrentScore;

    private IAdNetwork? notifier;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyRequested) return;
        notifier = Runtime.GetFacility<IAdNetwork>();
        if (notifier != null) notifier.AppStateChanged += OnNetworkAppState;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (notifier != null) notifier.AppStateChanged -= OnNetworkAppState;
    }

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        adMediationService = AdMediationService.Instance;
        while (adMediationService == null || !adMediationService.isInit)
        {
            yield return null;
            adMediationService ??= AdMediationService.IsInstanceValid() ? AdMediationService.Instance : null;
        }
        StartRoutine(RemoteInterval());
        adMediationService.ShowBannerAds();
    }

    private IEnumerator RemoteInterval()
    {
        // Heard when the settings arrive rather than asked every frame: a fetch that failed leaves the
        // default for the whole run. The service held is looked at once a second in case it went; while
        // there is none it is looked for every frame.
        var check = Wait.Seconds(1f);
        while (!remoteTaken)
        {
            if (remoteSource == null || remoteSource.IsDestroyed)
            {
                StopHearingRemoteSettings();
                var analytics = AnalyticsService.IsInstanceValid() ? AnalyticsService.Instance : null;
                if (analytics == null)
                {
                    yield return null;
                    continue;
                }
                if (analytics.fetchConfigSuccess)
                {
                    TakeRemoteInterval(analytics);
                    yield break;
                }
                remoteSource = analytics;
                analytics.ConfigFetched += OnRemoteSettings;
            }
            yield return check;
        }
    }

    private AnalyticsService? remoteSource;
    private bool remoteTaken;

    private void OnRemoteSettings()
    {
        if (remoteSource != null) TakeRemoteInterval(remoteSource);
    }

    private void TakeRemoteInterval(AnalyticsService analytics)
    {
        StopHearingRemoteSettings();
        remoteTaken = true;
        TrySetInterval(analytics.allConfigData.timeToShowAd, "the remote settings");
    }

    /// <summary>
    /// Takes <paramref name="seconds"/> as the play time between breaks when it is a positive number;
    /// anything else is refused with a log line and the interval in use is kept. The value comes from
    /// outside (a server, a settings file), and an interval of 0 or less would put a break on every frame.
    /// </summary>
    public bool TrySetInterval(float seconds, string from)
    {
        if (seconds > 0f)
        {
            adInterval = seconds;
            return true;
        }
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "The play-break interval {0} from {1} is refused (it must be more than 0 seconds); {2} s is kept.", seconds, from, adInterval));
        return false;
    }

    private void StopHearingRemoteSettings()
    {
        if (remoteSource != null) remoteSource.ConfigFetched -= OnRemoteSettings;
        remoteSource = null;
    }

    // Stopped like the routine that waits for it: a disabled service takes no interval.
    protected override void OnDisable() => StopHearingRemoteSettings();

    protected override void OnUpdate()
    {
        if (isAdCountdownActive || !isCounting || ReplayOnScreen.IsOn(Runtime)) return;
        playTimeCounter += Runtime.Clock.DeltaTime;
        if (playTimeCounter >= adInterval)
        {
            isAdCountdownActive = true;
            playTimeCounter = 0f;
            countdown = StartRoutine(ShowAdWithCountdown());
        }
    }

    // The countdown running, and whether it has asked for its interstitial yet.
    private RoutineHandle? countdown;
    private bool breakRequested;

    /// <summary>
    /// The play scene is gone (back home, a restart, a reload): pacing counts only while a game is
    /// played, so the timer stops and the next game's first break waits a whole interval. A countdown
    /// that has not yet asked for its interstitial is called off, since the scene it counts in is
    /// gone; one that has asked ends when the ad answers. The scene's handler and score go with it.
    /// </summary>
    public void LeavePlay()
    {
        Log.Info("Play-break pacing stops: the play scene is gone");
        isCounting = false;
        breakCounter = 0;
        playTimeCounter = 0f;
        if (countdown != null && isAdCountdownActive && !breakRequested)
        {
            StopRoutine(countdown.Value);
            isAdCountdownActive = false;
        }
        countdown = null;
        onShowingAds = null;
        getCurrentScore = null;
    }

    public IEnumerator ShowAdWithCountdown()
    {
        breakRequested = false;
        for (int n = 3; n >= 1; n--)
        {
            Log.Info("Ad Countdown: " + n);
            onShowingAds?.Invoke(n);
            yield return Wait.Seconds(1f);
        }
        onShowingAds?.Invoke(0);
        breakRequested = true;
        void Answered(bool result)
        {
            Log.Info("Received Interstitial: " + (result ? "True" : "False"));
            Runtime.Clock.TimeScale = 1f;
            isAdCountdownActive = false;
        }
        if (adMediationService != null) adMediationService.ShowInterstitialBreakGame(Answered);
        else Answered(false);
    }

    /// <summary>Starts or resumes the play-time timer; a given callback replaces the countdown handler.</summary>
    public void StartInterstitialTimer(Action<int>? callback = null)
    {
        // A replay is not play: its time brings no break.
        if (ReplayOnScreen.IsOn(Runtime)) return;
        Log.Info("START/RESUME COUNTER TIMER");
        isCounting = true;
        breakCounter++;
        int score = getCurrentScore?.Invoke() ?? 0;
        AnalyticsService.Instance?.TrackBreakInterstitialAd(breakCounter, score);
        if (callback != null) onShowingAds = callback;
    }

    /// <summary>Stops the timer; the time played so far counts after the next start.</summary>
    public void StopInterstitialTimer(bool endGame)
    {
        Log.Info("StopInterstitialTimer");
        breakCounter = 0;
        isCounting = false;
    }

    /// <summary>The lost-game interstitial before a restart; <paramref name="onDone"/> runs whatever the ad does.</summary>
    public void ShowInterstitialLevelFail(Action? onDone)
    {
        playTimeCounter = 0f;
        void Answered(bool _)
        {
            onDone?.Invoke();
            Runtime.Clock.TimeScale = 1f;
        }
        var mediation = adMediationService ?? (AdMediationService.IsInstanceValid() ? AdMediationService.Instance : null);
        if (mediation != null) mediation.ShowInterstitialFailGame(Answered);
        else Answered(false);
    }

    public enum AppState { Background, Foreground }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + state);
        if (state == AppState.Foreground) AppOpenAdService.Instance?.ShowAppOpenAd();
    }

    private void OnNetworkAppState(bool foreground) => OnAppStateChanged(foreground ? AppState.Foreground : AppState.Background);
}
