using Platform.Rendering;
using Platform.UI;
using Services;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// Announces a newly reached animal and offers an advertisement; its close control appears only
/// after a delay.
/// </summary>
public sealed class AdsNewFruit : PopupPanel
{
    public const string Message = "New Animal Unlocked";

    public Platform.SceneObject? messageNoThanks;
    public Text? messageText;
    public Image? fruitImage;
    public Button? watchAds;
    public bool closeAble;
    public Action? onClickClose;

    private Action? onClickWatchAds;

    public void Initialized(Action onClickWatchAds, Action? onClickClose)
    {
        FindServices();
        this.onClickWatchAds = onClickWatchAds;
        this.onClickClose = onClickClose;
        Bind(watchAds, WatchAds);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlaySound(SoundType.Ads);
    }

    /// <summary>Shows the panel with the animal's picture; the close control waits <paramref name="timeToClose"/> seconds.</summary>
    public void Show(string message, Sprite? fruit, float timeToClose)
    {
        if (messageText != null) messageText.Value = T("newanimal.message");
        if (fruitImage != null) fruitImage.Sprite = fruit;
        Open();
        closeAble = false;
        messageNoThanks?.SetActive(false);
        CancelInvoke(ActiveCloseAble);
        Invoke(ActiveCloseAble, timeToClose);
    }

    public void ActiveCloseAble()
    {
        messageNoThanks?.SetActive(true);
        closeAble = true;
    }

    public override void Close()
    {
        if (!closeAble || IsClosing) return;
        PlaySound(SoundType.Button);
        onClickClose?.Invoke();
        DisAppearAnim();
        playerService?.onOpenPopup?.Invoke(false);
    }

    // Replaced by another panel (the continue panel after a loss), the offer is declined as by its
    // close: the board must not wait for an answer that can no longer come.
    public override void OnReplaced() => onClickClose?.Invoke();

    // The panel goes away here as well, so it reports itself closed: the board would otherwise stay
    // blocked behind a popup that is no longer there.
    private void WatchAds()
    {
        if (IsClosing) return;
        onClickWatchAds?.Invoke();
        DisAppearAnim();
        playerService?.onOpenPopup?.Invoke(false);
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static AdsNewFruit Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "NewFruitPopup", 880, 1080, "");
        var message = Ui.Text(content, "Message", UiRect.At(Anchor.Top, 0, -70, 760, 100), T("newanimal.message"), 62, Brown);
        message.AutoShrink = true;
        var fruit = Ui.Image(content, "Fruit", UiRect.At(Anchor.Top, 0, -190, 280, 280), null, Color.White, raycastTarget: false);
        fruit.PreserveAspect = true;
        var gives = Ui.Text(content, "Gives", UiRect.At(Anchor.Top, 0, -490, 780, 130), T("newanimal.gives"), 44, LightBrown);
        gives.WrapWords = true;
        gives.LineSpacing = 1.25f;
        gives.AutoShrink = true;
        var watch = PillButton(content, "Watch", UiRect.At(Anchor.Bottom, 0, 180, 560, 150), "ui/button_green", T("newanimal.watch"), null, "ui/icon_play");
        watch.FocusPriority = 1;
        var noThanks = TextButton(content, "NoThanks", UiRect.At(Anchor.Bottom, 0, 60, 360, 90), T("newanimal.no"));
        var panel = root.SceneObject.AddComponent(new AdsNewFruit
        {
            transformContainer = content.Transform,
            messageText = message,
            fruitImage = fruit,
            watchAds = watch,
            messageNoThanks = noThanks.SceneObject,
        });
        noThanks.OnClick.AddListener(panel.Close);
        noThanks.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return panel;
    }
}
