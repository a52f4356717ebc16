namespace Platform.Ads;

/// <summary>The kinds of advertisement.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>What the network says about the ad an event is about.</summary>
public sealed record AdInfo(string AdUnit, string AdNetwork, AdFormat Format)
{
    public override string ToString() => $"{Format} ad of unit {AdUnit} from {AdNetwork}";
}

/// <summary>A failure of the network: a code and a text.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NotInitialised = 501;
    public const int NoFill = 509;
    public const int NotReady = 510;
    public const int DisplayFailed = 520;
    public const int AnotherAdShowing = 521;
    public const int InitFailed = 508;

    public string ToJson() => JsonText.Object(w =>
    {
        w.WriteNumber("code", Code);
        w.WriteString("message", Message);
    });

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The reward of a rewarded placement.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, double RewardAmount);

/// <summary>What one shown ad earned, as the network reports it.</summary>
public sealed record AdImpression(string Text, string RawData);

/// <summary>
/// The ad network with its mediation layer: the rewarded ad, interstitial and banner objects, and the
/// app-open ads. Everything is called on the main thread, and every event is raised there, on a later
/// frame than the call that caused it.
/// </summary>
public interface IAdNetwork
{
    string Version { get; }

    /// <summary>Logs what the integration lacks; the answer is true when nothing is missing.</summary>
    bool ValidateIntegration();

    /// <summary>With manual loading the rewarded ad loads only when asked to.</summary>
    void SetManualRewardedLoad(bool manual);

    void SetMetaData(string key, string value);

    /// <summary>Starts the mediation layer; <see cref="InitSucceeded"/> or <see cref="InitFailed"/> follows.</summary>
    void Initialize(string appKey, IReadOnlyList<AdFormat> formats);

    /// <summary>The configuration the network started with, as JSON.</summary>
    event Action<string>? InitSucceeded;
    event Action<AdError>? InitFailed;
    event Action<AdImpression>? ImpressionDataReady;

    /// <summary>The application was paused (true) or resumed.</summary>
    void OnApplicationPause(bool paused);

    /// <summary>Opens the network's test screen.</summary>
    void LaunchTestSuite();

    IRewardedAds Rewarded { get; }

    IInterstitialAd CreateInterstitial(string adUnitId);

    IBannerAd CreateBanner(string adUnitId, bool displayOnLoad, bool respectSafeArea);

    /// <summary>Starts the app-open side; the answer maps each adapter's name to whether it is ready.</summary>
    void InitializeAppOpen(Action<IReadOnlyDictionary<string, bool>> onDone);

    /// <summary>Tells one partner's adapter the player's consent.</summary>
    void SetPartnerConsent(bool gdprConsent, string consentMessageVersion, bool ccpaConsent);

    /// <summary>Loads an app-open ad: the answer is the ad, or null and the error.</summary>
    void LoadAppOpenAd(string adUnitId, Action<IAppOpenAd?, AdError?> onLoaded);

    /// <summary>The application went to the background (false) or came back to the foreground (true).</summary>
    event Action<bool>? AppStateChanged;

    /// <summary>True while a full-screen ad covers the game.</summary>
    bool FullScreenAdShowing { get; }
}
