using Utilities;

namespace Services;

/// <summary>
/// The ad mediation gateway, MINIMAL: made for the play controller's call ahead of
/// the advertising issue, which completes it. Now: no ad network, so never initialised and no banner.
/// </summary>
public sealed class AdMediationService : ManualSingletonMono<AdMediationService>
{
    /// <summary>False until the ad objects exist (never, until the advertising issue).</summary>
    public bool isInit;

    /// <summary>The banner's height; fails while there is no banner (the play scene catches it).</summary>
    public float GetHeightBanner() => throw new InvalidOperationException("There is no banner.");
}
