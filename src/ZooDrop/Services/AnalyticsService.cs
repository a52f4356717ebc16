using System.Globalization;
using Platform;
using Platform.Analytics;
using Platform.Device;
using Utilities;

namespace Services;

/// <summary>The remote tuning values.</summary>
public sealed class ConfigData
{
    /// <summary>Play time between play-break interstitials, seconds.</summary>
    public int timeToShowAd = 150;
}

/// <summary>
/// Turns game moments into named analytics events with typed parameters, forwards most of them by
/// name to the attribution service, records the first open once per data folder, and fetches the
/// remote settings once per run after the collector's dependency check.
/// </summary>
public sealed class AnalyticsService : ManualSingletonMono<AnalyticsService>
{
    public const string NewUserKey = "isNewUser";
    public const string AdBreakKey = "time_to_show_ad_break";

    public ConfigData allConfigData = new();

    /// <summary>Whether the remote settings arrived and were applied; <see cref="ConfigFetched"/> is raised when it turns true.</summary>
    public bool fetchConfigSuccess
    {
        get => configFetched;
        set
        {
            bool arrived = value && !configFetched;
            configFetched = value;
            if (arrived) ConfigFetched?.Invoke();
        }
    }

    /// <summary>Raised when the remote settings have arrived and been applied.</summary>
    public event Action? ConfigFetched;

    private bool configFetched;

    private IAnalyticsSdk? sdk;
    private IRemoteSettings? remote;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyRequested) return;
        allConfigData = new ConfigData();
        // Events may come before the first run (a scene made in the same frame), so the collector is found now.
        sdk = Runtime.GetFacility<IAnalyticsSdk>();
        remote = Runtime.GetFacility<IRemoteSettings>();
        Log.Info("Analytics: initialisation begins");
    }

    protected override void OnStart()
    {
        Log.Info("Analytics: initialisation starts");
        if (sdk == null) Log.Error("Analytics: no analytics collector is plugged in; events are only logged.");
        sdk?.SetCollectionEnabled(true);
        sdk?.CheckDependencies(OnDependencies);

        var settings = Runtime.Settings;
        if (settings.GetInt(NewUserKey, 1) == 1)
        {
            TrackFirstOpen(DeviceId);
            settings.SetInt(NewUserKey, 0);
        }
    }

    private void OnDependencies(bool available)
    {
        if (!available) return;
        Log.Info("Analytics: dependencies are available");
        CheckRemoteConfigValues();
        TrackOpenApp();
    }

    /// <summary>The device's unique identifier, which is also the user id of every event.</summary>
    public string DeviceId => Runtime.GetFacility<DeviceInfo>()?.DeviceId ?? "unknown-device";

    /// <summary>Now in UTC, ISO 8601 with seven fractional digits and Z.</summary>
    public static string Timestamp() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    // ---- remote settings -------------------------------------------------------------------------

    /// <summary>Fetches the remote values with no cache; the answer goes to <see cref="FetchComplete"/>.</summary>
    public void CheckRemoteConfigValues()
    {
        Log.Info("Fetching data...");
        if (remote == null)
        {
            Log.Error("Remote settings: no source is plugged in.");
            return;
        }
        remote.Fetch(TimeSpan.Zero, FetchComplete);
    }

    public void FetchComplete(RemoteFetchStatus status)
    {
        if (remote == null) return;
        if (status == RemoteFetchStatus.Pending)
        {
            Log.Error("Retrieval hasn't finished.");
            return;
        }
        if (status != RemoteFetchStatus.Success && remote.LastFetchFoundNoOptionalSource)
        {
            // The data folder's settings file is optional; without it the built-in values stand.
            Log.Info("Remote settings: there is no optional settings file (" + remote.LastFetchError + "); the built-in values stand.");
            return;
        }
        if (status != RemoteFetchStatus.Success)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} was unsuccessful\n{1}: {2}", "FetchComplete", "LastFetchStatus", status)
                      + (remote.LastFetchError.Length > 0 ? " (" + remote.LastFetchError + ")" : ""));
            return;
        }
        remote.Activate(_ =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready for use. Last fetch time {0}.",
                remote.LastFetchTime.ToString("O", CultureInfo.InvariantCulture)));
            var text = remote.GetString(AdBreakKey);
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
            {
                Log.Error($"Remote setting '{AdBreakKey}' is {(text == null ? "missing" : "not a whole number")}; the interval is left as it is.");
                return;
            }
            allConfigData.timeToShowAd = seconds;
            fetchConfigSuccess = true;
        });
    }

    // ---- sending ---------------------------------------------------------------------------------

    /// <summary>
    /// Sends one event with its parameters in order. Text, 32-bit integers, 32-bit floats and doubles
    /// become typed parameters; any other value, or none, is left out. A failure is logged and the
    /// event is lost.
    /// </summary>
    public void SendTrackingEvent(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        if (ReplayOnScreen.IsOn(Runtime)) return;
        try
        {
            var list = new List<AnalyticsParameter>(parameters.Count);
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case string s: list.Add(AnalyticsParameter.Of(key, s)); break;
                    case int i: list.Add(AnalyticsParameter.Of(key, (long)i)); break;
                    case float f: list.Add(AnalyticsParameter.Of(key, (double)f)); break;
                    case double d: list.Add(AnalyticsParameter.Of(key, d)); break;
                }
            }
            sdk?.LogEvent(eventName, list);
            Log.Info("Event " + eventName + " sent with parameters: "
                     + string.Join(", ", parameters.Select(p => "[" + p.Key + ", " + Describe(p.Value) + "]")));
        }
        catch (Exception e)
        {
            Log.Error("Analytics: event " + eventName + " could not be sent: " + e.Message);
        }
    }

    private static string Describe(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    /// <summary>An ordered list of parameters starting with the timestamp.</summary>
    private static List<KeyValuePair<string, object?>> Stamped() => [new("timestamp", Timestamp())];

    private void Send(string name, List<KeyValuePair<string, object?>> parameters, bool forward = true)
    {
        if (ReplayOnScreen.IsOn(Runtime)) return;
        SendTrackingEvent(name, parameters);
        if (forward) AttributionService.Instance?.SendEvent(name);
    }

    private void SendWithUser(string name, string userId, params KeyValuePair<string, object?>[] more)
    {
        var p = Stamped();
        p.Add(new("user_id", userId));
        p.AddRange(more);
        Send(name, p);
    }

    // ---- the tracking operations, in the order of the event table --------------------------------

    public void TrackFirstOpen(string deviceId)
    {
        var p = Stamped();
        p.Add(new("device_id", deviceId));
        Send("first_open", p);
    }

    public void TrackTutorialStart(string userId) => SendWithUser("tutorial_start", userId);

    public void TrackTutorialComplete(string userId, float completionTime) =>
        SendWithUser("tutorial_complete", userId, P("completion_time", completionTime));

    public void TrackOpenApp()
    {
        var p = Stamped();
        p.Add(new("device_id", DeviceId));
        Send("open_app", p);
    }

    public void TrackSessionStart() => SendWithUser("session_start", DeviceId);

    public void TrackSessionComplete(string userId, float sessionTime, int score) =>
        SendWithUser("session_complete", userId, P("session_time", sessionTime), P("score", score));

    public void TrackAdReward(string adUnitId, string adFormat, string adSource, string adNetwork, double rewardAmount)
    {
        Send("ad_reward",
        [
            new("ad_unit_id", adUnitId), new("ad_format", adFormat), new("ad_source", adSource), new("ad_network", adNetwork),
            new("reward_amount", rewardAmount), new("timestamp", Timestamp()),
        ]);
    }

    public void TrackShopButton(string userId) => SendWithUser("shop_button", userId);

    public void TrackShareButton(string userId) => SendWithUser("share_button", userId);

    public void TrackRankingButton(string userId) => SendWithUser("ranking_button", userId);

    public void TrackDailyCheckinReward(string userId, string loginDay) =>
        SendWithUser("daily_checkin_reward", userId, P("login_day", loginDay));

    public void TrackDailyCheckinRewardedAd(string userId, string loginDay) =>
        SendWithUser("daily_checkin_rewarded_ad", userId, P("login_day", loginDay));

    public void TrackImmersiveAdClick() => SendWithUser("immersive_ad_click", DeviceId);

    public void TrackNewBoosterByRewardedAd(string userId, string boosterId) =>
        SendWithUser("new_booster_by_rewarded_ad", userId, P("booster_id", boosterId));

    public void TrackBannerAdClick(string userId) => SendWithUser("banner_ad_click", userId);

    public void TrackReviveRewardedAd(string userId, int score) => SendWithUser("revive_rewarded_ad", userId, P("score", score));

    public void TrackFailInterstitialAd() => SendWithUser("fail_interstitial_ad", DeviceId);

    public void TrackRetryInterstitialAd() => SendWithUser("retry_interstitial_ad", DeviceId);

    /// <summary>"break_interstitial_ad"; its two counters' names end in a blank, as the collector has them.</summary>
    public void TrackBreakInterstitialAd(int breakCount, int score) =>
        SendWithUser("break_interstitial_ad", DeviceId, P("break_count ", breakCount), P("score ", score));

    public void TrackAppOpenAdOpen() => SendWithUser("app_open_ad_first", DeviceId);

    public void TrackAppOpenAdClose() => SendWithUser("app_open_ad_return", DeviceId);
}
