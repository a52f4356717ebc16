using System.Globalization;
using Platform.UI;

namespace MainScene.Popups;

/// <summary>The shop panel: for now it shows the coin balance; the offers come with the store work.</summary>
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
        if (textCoin != null && playerService != null) textCoin.Value = playerService.Coin.ToString(CultureInfo.InvariantCulture);
    }
}
