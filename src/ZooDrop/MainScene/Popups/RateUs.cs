using Platform.Rendering;
using Platform.UI;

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
}
