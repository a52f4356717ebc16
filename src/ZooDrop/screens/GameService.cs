namespace Services;

/// <summary>Opens the outside links: the store page for rating, the terms of service and the privacy policy.</summary>
public sealed class GameService
{
    public readonly string tosURL;
    public readonly string privacyURL;
    public readonly string rateURL;

    public GameService(string tos, string privacy, string rate)
    {
        tosURL = tos;
        privacyURL = privacy;
        rateURL = rate;
    }

    public void Rate() => Open(rateURL);
    public void TOS() => Open(tosURL);
    public void Privacy() => Open(privacyURL);

    private static void Open(string url)
    {
        var browser = Platform.Runtime.Current?.GetFacility<Platform.Device.IBrowser>();
        if (browser == null)
        {
            Platform.Log.Warning("No browser to open a link");
            return;
        }
        browser.Open(url);
    }
}
