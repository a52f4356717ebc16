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
        adInterval = analytics.allConfigData.timeToShowAd;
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
        if (isAdCountdownActive || !isCounting) return;
        playTimeCounter += Runtime.Clock.DeltaTime;
        if (playTimeCounter >= adInterval)
        {
            isAdCountdownActive = true;
            playTimeCounter = 0f;
            StartRoutine(ShowAdWithCountdown());
        }
    }

    /// <summary>Starts a break at once.</summary>
    public void StartAdCountdown()
    {
        isAdCountdownActive = true;
        playTimeCounter = 0f;
        StartRoutine(ShowAdWithCountdown());
    }

    public IEnumerator ShowAdWithCountdown()
    {
        for (int n = 3; n >= 1; n--)
        {
            Log.Info("Ad Countdown: " + n);
            onShowingAds?.Invoke(n);
            yield return Wait.Seconds(1f);
        }
        onShowingAds?.Invoke(0);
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

    public void PauseGame() => Runtime.Clock.TimeScale = 0f;

    public void ResumeGame() => Runtime.Clock.TimeScale = 1f;

    public enum AppState { Background, Foreground }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + state);
        if (state == AppState.Foreground) AppOpenAdService.Instance?.ShowAppOpenAd();
    }

    private void OnNetworkAppState(bool foreground) => OnAppStateChanged(foreground ? AppState.Foreground : AppState.Background);
}
