using Platform.Rendering;
using Platform.UI;
using Services;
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
}
