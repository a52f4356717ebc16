namespace Platform.Ads;

/// <summary>The banner at the bottom of the screen.</summary>
public interface IBannerAd
{
    string AdUnitId { get; }

    /// <summary>The banner's height in the game's screen pixels.</summary>
    int Height { get; }
    int Width { get; }

    void Load();
    void Show();
    void Hide();
    void ResumeAutoRefresh();
    void PauseAutoRefresh();
    void Destroy();

    event Action<AdInfo>? Loaded;
    event Action<AdError>? LoadFailed;
    event Action<AdInfo>? Displayed;
    event Action<AdError, AdInfo>? DisplayFailed;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? Collapsed;
    event Action<AdInfo>? LeftApplication;
    event Action<AdInfo>? Expanded;
}
