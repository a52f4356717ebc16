using System.Globalization;
using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// Opens when the player taps a booster they own none of: shows the booster's picture and what it
/// does, the coin balance, and offers it for one coin or for a rewarded advertisement, used at once.
/// </summary>
public sealed class PowerBooters : PopupPanel
{
    /// <summary>The boosters, numbered 0 to 3, each with its picture here and its button on the HUD.</summary>
    public const int BoosterCount = 4;

    public Button? closeButton;
    public Button? btnBuy;
    public Button? btnFree;
    public Image? model;
    public Sprite?[] modelSprite = new Sprite?[BoosterCount];
    public Text? textCoin;
    public Text? textInfo;
    public Action<int>? onUseBooster;
    public Action<int>? onBuyBooster;
    public int currentBooster = -1;

    public readonly List<string> infos =
    [
        T("booster.info.0"),
        T("booster.info.1"),
        T("booster.info.2"),
        T("booster.info.3"),
    ];

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(btnBuy, BuyBooster);
        Bind(btnFree, UseBoosterAds);
    }

    /// <summary>Shown instead of what the booster does when it has nothing to work on yet.</summary>
    public static string NothingToPick => T("booster.nothing");

    /// <summary>Whether a booster can run now; when it cannot, neither a coin nor an advertisement is spent on it.</summary>
    public Func<int, bool>? canUseBooster;

    /// <summary>
    /// The free-booster callback is not used: the free booster comes from an advertisement.
    /// <paramref name="canUseBooster"/>, when given, is asked before a coin or an advertisement is spent.
    /// </summary>
    public void Initialized(Action<int>? eventButtonBuy, Action? eventButtonFree, Action<int>? onUseBooster,
        Func<int, bool>? canUseBooster = null)
    {
        FindServices();
        Bind(closeButton, Close);
        onBuyBooster = eventButtonBuy;
        this.onUseBooster = onUseBooster;
        this.canUseBooster = canUseBooster;
    }

    protected override void OnAppear()
    {
        if (textCoin != null && playerService != null) textCoin.Value = playerService.Coin.ToString(CultureInfo.InvariantCulture);
        if (textInfo != null && currentBooster >= 0 && currentBooster < infos.Count) textInfo.Value = infos[currentBooster];
    }

    /// <summary>False, with the reason shown, when the booster offered has nothing to work on.</summary>
    private bool Usable()
    {
        if (canUseBooster == null || canUseBooster(currentBooster)) return true;
        if (textInfo != null) textInfo.Value = NothingToPick;
        return false;
    }

    /// <summary>Offers booster <paramref name="index"/>; offering the same one again changes nothing.</summary>
    public void SetModel(int index)
    {
        if (index == currentBooster || index < 0 || index >= infos.Count) return;
        if (model != null)
        {
            model.Sprite = index < modelSprite.Length ? modelSprite[index] : null;
            model.SetNativeSize();
        }
        if (textInfo != null) textInfo.Value = infos[index];
        currentBooster = index;
    }

    public void BuyBooster()
    {
        if (!Usable()) return;
        onBuyBooster?.Invoke(currentBooster);
        Close();
    }

    public void UseBooster()
    {
        if (!Usable()) return;
        onUseBooster?.Invoke(currentBooster);
        Close();
    }

    /// <summary>
    /// Asks for a rewarded advertisement; an earned reward uses the booster at once, anything else
    /// changes nothing and the panel stays open.
    /// </summary>
    public void UseBoosterAds()
    {
        PlaySound(Services.SoundType.Button);
        if (!Usable()) return;
        var ads = Services.AdMediationService.IsInstanceValid() ? Services.AdMediationService.Instance : null;
        if (ads != null) ads.ShowRewardAds(Services.RewardAdsType.Booster, OnRewardedAd);
        else OnRewardedAd(false);
    }

    internal void OnRewardedAd(bool rewarded)
    {
        if (!rewarded)
        {
            Platform.Log.Info("Booster advertisement not available");
            return;
        }
        var analytics = Services.AnalyticsService.IsInstanceValid() ? Services.AnalyticsService.Instance : null;
        analytics?.TrackNewBoosterByRewardedAd(analytics.DeviceId, "Booster_" + currentBooster.ToString(CultureInfo.InvariantCulture));
        onUseBooster?.Invoke(currentBooster);
        Close();
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static PowerBooters Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "PowerBootersPopup", 880, 1080, T("booster.title"));
        var close = CloseButton(content);
        var model = Ui.Image(content, "Model", UiRect.At(Anchor.Top, new Vector2(0, -300), new Vector2(120, 120), new Vector2(0.5f, 0.5f)), null, Color.White, raycastTarget: false);
        var info = Ui.Text(content, "Info", UiRect.At(Anchor.Top, 0, -450, 760, 90), "", 50, Brown);
        info.AutoShrink = true;
        var coins = CoinRow(content, UiRect.At(Anchor.Top, 0, -560, 220, 90));
        var buy = PillButton(content, "Buy", UiRect.At(Anchor.Bottom, 0, 250, 520, 140), "ui/button_orange", T("booster.buy"), null, "ui/coin");
        var free = PillButton(content, "Free", UiRect.At(Anchor.Bottom, 0, 80, 520, 140), "ui/button_green", T("booster.free"), null, "ui/icon_play");
        // Not Buy: a second Enter should not spend a coin.
        free.FocusPriority = 1;
        var sprites = new Sprite?[BoosterCount];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = SceneKit.Art("ui/booster_" + i);
        var panel = root.SceneObject.AddComponent(new PowerBooters
        {
            transformContainer = content.Transform,
            closeButton = close,
            btnBuy = buy,
            btnFree = free,
            model = model,
            modelSprite = sprites,
            textCoin = coins,
            textInfo = info,
        });
        // The panel sizes the picture to the art; shown twice as large, it fills its place.
        model.Transform.LocalScale = new Vector2(2f, 2f);
        root.SceneObject.SetActive(false);
        return panel;
    }
}
