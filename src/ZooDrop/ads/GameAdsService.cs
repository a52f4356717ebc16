using Platform;
using Utilities;

namespace Services;

/// <summary>
/// Interstitial pacing, MINIMAL: made for the play controller's calls ahead of the
/// advertising issue, which completes it (the break countdown at <see cref="adInterval"/>, the
/// play-break and lost-game interstitials, the banner, remote settings, app-open ads).
/// Now: the timer really accumulates scaled play time while it runs; no break is started, and the
/// lost-game interstitial answers at once (there is no ad network yet).
/// </summary>
public sealed class GameAdsService : ManualSingletonMono<GameAdsService>
{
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

    /// <summary>Starts or resumes the play-time timer; a given callback replaces the countdown handler.</summary>
    public void StartInterstitialTimer(Action<int>? callback)
    {
        Log.Info("START/RESUME COUNTER TIMER");
        isCounting = true;
        breakCounter++;
        if (callback != null) onShowingAds = callback;
    }

    /// <summary>Stops the timer; the time played so far counts after the next start.</summary>
    public void StopInterstitialTimer(bool endGame)
    {
        Log.Info("StopInterstitialTimer");
        breakCounter = 0;
        isCounting = false;
    }

    /// <summary>The lost-game interstitial before a restart; with no ad network yet, <paramref name="onDone"/> runs at once.</summary>
    public void ShowInterstitialLevelFail(Action? onDone)
    {
        playTimeCounter = 0f;
        onDone?.Invoke();
        Runtime.Clock.TimeScale = 1f;
    }

    protected override void OnUpdate()
    {
        if (!isAdCountdownActive && isCounting) playTimeCounter += Runtime.Clock.DeltaTime;
    }
}
