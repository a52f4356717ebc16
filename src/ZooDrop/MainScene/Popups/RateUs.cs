using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// The rating prompt: five stars (all five chosen when it opens), rate, close and no-thanks. It
/// reports the number of stars chosen; its owner decides whether to open the store page.
/// </summary>
public sealed class RateUs : PopupPanel
{
    public Button? rateButton;
    public Button? closeButton;
    public Button? noThankButton;
    public Sprite? activeStar;
    public Sprite? unActiveStar;
    public Image?[] starImage = new Image?[5];
    public readonly UiEvent<int> rateAction = new();
    public int starIndex = 4;

    public void Initialized(Action<int> onClickRate)
    {
        FindServices();
        UpdateStarDisplay();
        rateAction.RemoveAllListeners();
        rateAction.AddListener(onClickRate);
        if (rateButton != null)
        {
            rateButton.OnClick.RemoveAllListeners();
            rateButton.OnClick.AddListener(OnClickRate);
            rateButton.OnClick.AddListener(Close);
        }
        Bind(closeButton, Close);
        Bind(noThankButton, Close);
    }

    protected override void OnAppear()
    {
        starIndex = 4;
        UpdateStarDisplay();
    }

    public void OnClickStar(int index)
    {
        starIndex = index;
        UpdateStarDisplay();
    }

    /// <summary>How an unchosen star is dimmed, for when both pictures are the same.</summary>
    public Color unActiveTint = new(120, 110, 130, 110);

    public void UpdateStarDisplay()
    {
        for (int i = 0; i < starImage.Length; i++)
        {
            var image = starImage[i];
            if (image == null) continue;
            bool chosen = i <= starIndex;
            image.Sprite = chosen ? activeStar : unActiveStar;
            image.Color = chosen ? Color.White : unActiveTint;
        }
    }

    /// <summary>Hides the panel at once and reports the stars, 1 to 5.</summary>
    public void OnClickRate()
    {
        SceneObject.SetActive(false);
        rateAction.Invoke(starIndex + 1, this);
    }

    /// <summary>Closing after a rating has already hidden the panel still reports it closed, once.</summary>
    public override void Close()
    {
        if (IsClosing) return;
        if (SceneObject.ActiveInHierarchy)
        {
            base.Close();
            return;
        }
        PlaySound(Services.SoundType.Button);
        playerService?.onOpenPopup?.Invoke(false);
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static RateUs Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "RatePopup", 880, 820, T("rate.title"));
        var close = CloseButton(content);
        Ui.Text(content, "Ask", UiRect.At(Anchor.Top, 0, -200, 760, 90), T("rate.ask"), 54, Brown);
        var stars = new Image?[5];
        var starSprite = SceneKit.Art("ui/star");
        var rate = root.SceneObject.AddComponent(new RateUs
        {
            transformContainer = content.Transform,
            closeButton = close,
            activeStar = starSprite,
            unActiveStar = starSprite,
            starImage = stars,
        });
        for (int i = 0; i < stars.Length; i++)
        {
            int index = i;
            var star = Ui.Button(content, "Star" + i, UiRect.At(Anchor.Top, new Vector2((i - 2) * 140f, -310), new Vector2(124, 124)), starSprite,
                onClick: WithClick(() => rate.OnClickStar(index)));
            stars[i] = star.GetComponent<Image>();
        }
        rate.rateButton = PillButton(content, "Rate", UiRect.At(Anchor.Bottom, 0, 170, 460, 140), "ui/button_green", T("rate.rate"));
        rate.rateButton.FocusPriority = 1;
        rate.noThankButton = TextButton(content, "NoThanks", UiRect.At(Anchor.Bottom, 0, 60, 360, 90), T("rate.no"));
        root.SceneObject.SetActive(false);
        return rate;
    }
}
