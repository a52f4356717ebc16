using Platform.Device;

namespace Platform.Ads;

/// <summary>
/// How the demo ad network behaves: how long loads take, how often they find an ad, how often a
/// display fails, how long its ads run (the "demoAds" section of the config file). Tests set these to make every path of the ad callbacks happen.
/// </summary>
public sealed class DemoAdSettings
{
    /// <summary>The config file's section these settings are read from.</summary>
    public const string SectionName = "demoAds";

    public static DemoAdSettings From(GameConfig? config) => config?.Section<DemoAdSettings>(SectionName) ?? new DemoAdSettings();

    /// <summary>The network's start-up fails (no ads for the whole run).</summary>
    public bool InitFails { get; set; }

    /// <summary>Seconds (real time) a start-up or a load takes.</summary>
    public double LoadSeconds { get; set; } = 1.0;

    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Share of shows that fail to display, 0 to 1.</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Seconds a rewarded ad runs before its reward is earned.</summary>
    public double RewardedSeconds { get; set; } = 5.0;

    /// <summary>Seconds an interstitial or app-open ad runs before it can be closed.</summary>
    public double InterstitialSeconds { get; set; } = 3.0;

    /// <summary>The banner's height in the game's screen pixels (reference pixels).</summary>
    public int BannerHeight { get; set; } = 160;

    /// <summary>Seed of the fill and failure draws; 0 draws a new one each run.</summary>
    public int Seed { get; set; }
}
