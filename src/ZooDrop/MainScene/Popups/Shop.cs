using System.Globalization;
using Platform.UI;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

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

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static Shop Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "ShopPopup", 880, 900, T("shop.title"));
        var close = CloseButton(content);
        Ui.Text(content, "Label", UiRect.At(Anchor.Top, 0, -180, 760, 70), T("shop.coins"), 50, LightBrown);
        var coins = CoinRow(content, UiRect.At(Anchor.Top, 0, -280, 300, 120));
        var how = Ui.Text(content, "HowToEarn", UiRect.At(Anchor.Top, 0, -450, 760, 220), T("shop.how"), 48, Brown);
        how.LineSpacing = 1.25f;
        how.AutoShrink = true;
        var ok = PillButton(content, "Ok", UiRect.At(Anchor.Bottom, 0, 70, 420, 140), "ui/button_green", T("shop.ok"));
        ok.FocusPriority = 1;
        // Hidden before the panel meets it: each showing reports the shop to analytics, the build is none.
        root.SceneObject.SetActive(false);
        var panel = root.SceneObject.AddComponent(new Shop
        {
            transformContainer = content.Transform,
            closeButton = close,
            textCoin = coins,
        });
        ok.OnClick.AddListener(panel.Close);
        root.SceneObject.SetActive(false);
        return panel;
    }
}
