using Platform;
using Platform.Ads;
using Platform.Device;
using Utilities;

namespace Services;

/// <summary>
/// The app-open ad: one loaded ad at most, good for four hours after its load, shown when the
/// application comes back to the foreground, reloaded when it is missing, used or too old.
/// On the desktop "back to the foreground" is the window restored after being minimised (a pause
/// and its end); a focus change alone, such as a click in another window, is not an absence.
/// </summary>
public sealed class AppOpenAdService : ManualSingletonMono<AppOpenAdService>
{
    public static readonly TimeSpan AdLifetime = TimeSpan.FromHours(4);

    public string androidAppOpenAdId = new AdSettings().AndroidAppOpenAdId;
    public string adUnitId = "";
    public DateTime expireTime;
    public IAppOpenAd? appOpenAd;

    /// <summary>The local clock; tests move it.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    private IAdNetwork? network;
    private bool partnerConsent;

    public bool IsAdAvailable => appOpenAd != null && appOpenAd.CanShowAd() && now() < expireTime;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyRequested) return;
        var settings = AdSettings.From(Runtime.GetFacility<GameConfig>());
        androidAppOpenAdId = settings.AndroidAppOpenAdId;
        partnerConsent = settings.PartnerConsentGiven;
        adUnitId = androidAppOpenAdId;
    }

    protected override void OnStart()
    {
        Log.Info("App open ads: start");
        network = Runtime.GetFacility<IAdNetwork>();
        if (network == null)
        {
            Log.Error("App open ads: no ad network is plugged in.");
            return;
        }
        network.InitializeAppOpen(OnInitialised);
        LoadAppOpenAd();
    }

    private void OnInitialised(IReadOnlyDictionary<string, bool> adapters)
    {
        foreach (var (name, ready) in adapters) Log.Info("Adapter " + name + ": " + (ready ? "initialised" : "not ready"));
        InitPartnerConsent();
        Log.Info("App open ads initialised: " + JsonText.Flags(adapters));
    }

    /// <summary>Tells the partner adapter the consent the player gave; nobody asks on the desktop, so none unless the config says so.</summary>
    public void InitPartnerConsent() => network?.SetPartnerConsent(partnerConsent, "v1.0.0", partnerConsent);

    public void LoadAppOpenAd()
    {
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        Log.Info("Loading the app open ad.");
        network?.LoadAppOpenAd(adUnitId, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                var line = "App open ad failed to load an ad with error : " + (error?.Message ?? "");
                // No ad to fill the slot is an ordinary answer of the network, not a fault.
                if (error?.Code == AdError.NoFill) Log.Info(line);
                else Log.Error(line);
                return;
            }
            Log.Info("App open ad loaded with response : " + ad.ResponseInfo);
            expireTime = now() + AdLifetime;
            appOpenAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void RegisterEventHandlers(IAppOpenAd ad)
    {
        ad.Paid += (value, currency) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value, currency));
        ad.ImpressionRecorded += () => Log.Info("App open ad recorded an impression.");
        ad.Clicked += () => Log.Info("App open ad was clicked.");
        ad.FullScreenContentOpened += () => Log.Info("App open ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            AnalyticsService.Instance?.TrackAppOpenAdClose();
            Log.Info("App open ad full screen content closed.");
        };
        ad.FullScreenContentFailed += error => Log.Error("App open ad failed to open full screen content with error : " + error.Message);
    }

    public void ShowAppOpenAd()
    {
        if (ReplayOnScreen.IsOn(Runtime)) return;
        if (IsAdAvailable)
        {
            Log.Info("Showing app open ad.");
            AnalyticsService.Instance?.TrackAppOpenAdOpen();
            appOpenAd!.Show();
        }
        else
        {
            // Usual when the last load found no ad, or it expired: it is loaded again.
            Log.Info("App open ad is not ready yet. Reload");
            LoadAppOpenAd();
        }
    }
}
