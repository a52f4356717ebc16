namespace Platform.Ads;

/// <summary>A loaded app-open ad; it can be shown once, until it is destroyed.</summary>
public interface IAppOpenAd
{
    bool CanShowAd();
    void Show();
    void Destroy();
    bool IsDestroyed { get; }
    string ResponseInfo { get; }

    event Action<long, string>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<AdError>? FullScreenContentFailed;
}
