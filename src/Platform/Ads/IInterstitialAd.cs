/*
 * Lets a caller load, check, show and destroy one ad unit's interstitial; the calls return no
 * outcome, so loading and display results arrive only through the events.
 */
namespace Platform.Ads;

/// <summary>One interstitial ad object of an ad unit.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    void Load();
    bool IsReady();
    void Show(string? placementName = null);
    void Destroy();

    event Action<AdInfo>? Loaded;
    event Action<AdError>? LoadFailed;
    event Action<AdInfo>? Displayed;
    event Action<AdError, AdInfo>? DisplayFailed;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? Closed;
    event Action<AdInfo>? InfoChanged;
}
