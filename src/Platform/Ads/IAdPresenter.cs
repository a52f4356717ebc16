namespace Platform.Ads;

/// <summary>
/// Draws the demo network's ads: the game gives one, so that what the player sees is in the game's
/// own style. Without one the ads still run their course, unseen.
/// </summary>
public interface IAdPresenter
{
    /// <summary>Covers the screen with <paramref name="ad"/> until <see cref="HideFullScreen"/>.</summary>
    void ShowFullScreen(FullScreenAd ad);
    void HideFullScreen();

    void ShowBanner(BannerView banner);
    void HideBanner();
}
