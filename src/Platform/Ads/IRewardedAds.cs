/*
 * Reports load results as Available or Unavailable, the latter without an error, and a reward
 * through Rewarded, an event separate from Closed.
 */
namespace Platform.Ads;

/// <summary>The one rewarded ad of the mediation layer.</summary>
public interface IRewardedAds
{
    bool IsAvailable();
    void Load();
    void Show(string? placementName = null);

    event Action<AdInfo>? Opened;
    event Action<AdInfo>? Closed;
    event Action<AdInfo>? Available;
    event Action? Unavailable;
    event Action<AdError, AdInfo?>? ShowFailed;
    event Action<AdPlacement, AdInfo>? Rewarded;
    event Action<AdPlacement, AdInfo>? Clicked;
}
