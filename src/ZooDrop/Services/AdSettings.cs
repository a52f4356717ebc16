using Platform.Device;

namespace Services;

/// <summary>The advertising keys and ad units: the "ads" section of the config file.</summary>
public sealed class AdSettings
{
    public const string SectionName = "ads";

    public static AdSettings From(GameConfig? config) => config?.Section<AdSettings>(SectionName) ?? new AdSettings();

    /// <summary>The mediation app key.</summary>
    public string AppKey { get; set; } = "zd-mediation-app";

    public string BannerAdUnitId { get; set; } = "zd-banner-bottom";
    public string InterstitialBreakAdUnitId { get; set; } = "zd-interstitial-break";
    public string InterstitialFailAdUnitId { get; set; } = "zd-interstitial-fail";

    /// <summary>When true the test key and test ad units below replace the ones above.</summary>
    public bool UseTestKey { get; set; }

    /// <summary>An 8-character lower-case hexadecimal test key.</summary>
    public string TestAppKey { get; set; } = "1f0c9e2a";
    public string TestBannerAdUnitId { get; set; } = "thnfvcsog13bhn08";
    public string TestInterstitialAdUnitId { get; set; } = "aeyqi3vqlv6o8sh9";

    /// <summary>The app-open ad unit (its name comes from the phone platform it was first made for).</summary>
    public string AndroidAppOpenAdId { get; set; } = "zd-app-open";

    /// <summary>
    /// Play time between play-break interstitials until remote settings say otherwise, seconds. A
    /// break every quarter of a minute is more advert than game, so the default is the remote
    /// setting's own starting value.
    /// </summary>
    public float BreakIntervalSeconds { get; set; } = 150f;

    /// <summary>
    /// The consent told to the partner network's adapter. Nobody asks the player on the desktop, so
    /// none is claimed unless this is set.
    /// </summary>
    public bool PartnerConsentGiven { get; set; }
}
