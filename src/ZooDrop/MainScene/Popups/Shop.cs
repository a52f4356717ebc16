using System.Globalization;
using Platform.UI;

namespace MainScene.Popups;

/// <summary>The shop panel: the coin balance and how coins are earned (the daily reward); it opens when a booster costs more coins than the player has.</summary>
public sealed class Shop : PopupPanel
{
    public Button? closeButton;
    public Text? textCoin;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(closeButton, Close);
    }

    protected override void OnAppear()
    {
        var analytics = Services.AnalyticsService.IsInstanceValid() ? Services.AnalyticsService.Instance : null;
        analytics?.TrackShopButton(analytics.DeviceId);
        if (textCoin != null && playerService != null) textCoin.Value = playerService.Coin.ToString(CultureInfo.InvariantCulture);
    }
}
