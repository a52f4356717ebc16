namespace Platform.Ads;

/// <summary>The banner as the presenter draws it.</summary>
public sealed class BannerView
{
    private readonly Action onClicked;

    internal BannerView(string adUnit, int width, int height, Action onClicked)
    {
        AdUnit = adUnit;
        Width = width;
        Height = height;
        this.onClicked = onClicked;
    }

    public string AdUnit { get; }
    public int Width { get; }

    /// <summary>Height in the game's screen pixels.</summary>
    public int Height { get; }

    public void Click() => onClicked();
}
