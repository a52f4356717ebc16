using System.Collections;
using System.Globalization;
using MainScene.Popups;
using Platform;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;
using Services;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

/// <summary>
/// After a loss: offers a revive for watching a rewarded advertisement, counting down five seconds;
/// when the count runs out the game ends. Shown and hidden at once, without the grow animation.
/// </summary>
public sealed class Continue : PopupPanel
{
    public const int Seconds = 5;

    public Image? fillImage;
    public Text? timeText;
    public Button? watchAdButton;
    public Button? noThanksButton;
    public Action? onClickContinue;
    public Action? onEndGame;
    public int score;

    protected override bool Animated => false;

    public void Initialized(Action onClickContinue, Action onEndGame)
    {
        FindServices();
        this.onClickContinue = onClickContinue;
        this.onEndGame = onEndGame;
        Bind(watchAdButton, ContinueGame);
        Bind(noThanksButton, Decline);
    }

    /// <summary>"No thanks": the game ends now, as when the countdown runs out.</summary>
    public void Decline()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StopAllRoutines();
        onEndGame?.Invoke();
        Close();
    }

    // Deactivation stops the panel's routines, so a revive ends the countdown with the panel.
    protected override void OnAppear() => StartRoutine(Countdown());

    /// <summary>
    /// Asks for the revive advertisement (reported to analytics first, whatever the ad then does).
    /// Only an earned reward revives; anything else lets the countdown go on.
    /// </summary>
    public void ContinueGame()
    {
        PlaySound(SoundType.Button);
        var analytics = Services.AnalyticsService.IsInstanceValid() ? Services.AnalyticsService.Instance : null;
        analytics?.TrackReviveRewardedAd(analytics.DeviceId, playerService?.CurrentScore ?? 0);
        var ads = Services.AdMediationService.IsInstanceValid() ? Services.AdMediationService.Instance : null;
        if (ads != null) ads.ShowRewardAds(Services.RewardAdsType.Revive, OnRewardedAd);
        else OnRewardedAd(false);
    }

    /// <summary>The rewarded advertisement's answer.</summary>
    internal void OnRewardedAd(bool rewarded)
    {
        if (!rewarded)
        {
            Log.Info("Revive advertisement not available");
            return;
        }
        onClickContinue?.Invoke();
        playerService?.SetRevive(false);
        Close();
    }

    /// <summary>The button sound, the closed report, and the panel hides at once.</summary>
    public override void Close()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        PlaySound(SoundType.Button);
        playerService?.onOpenPopup?.Invoke(false);
        SceneObject.SetActive(false);
    }

    private IEnumerator Countdown()
    {
        for (int i = 0; i < Seconds; i++)
        {
            SetTime(Seconds - i);
            // Each second's ring ends on the number of the next second, whichever of the two
            // (the wait or the ring) the frame finishes first.
            int next = Seconds - 1 - i;
            if (fillImage != null)
            {
                Runtime.Tweens.Kill(fillImage);
                fillImage.FillAmount = 1f;
                fillImage.TweenFill(0f, 1f, Ease.Linear).OnComplete(() => SetTime(next));
            }
            yield return Wait.Seconds(1f);
        }
        onEndGame?.Invoke();
        Close();
    }

    private void SetTime(int seconds)
    {
        if (timeText != null) timeText.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    public static Continue Build(Canvas popups)
    {
        var (root, content) = Shell(popups, "ContinuePopup", 880, 1100, T("continue.title"));
        var offer = Ui.Text(content, "Offer", UiRect.At(Anchor.Top, 0, -180, 760, 90), T("continue.offer"), 46, Brown);
        offer.WrapWords = true;
        offer.AutoShrink = true;
        // The seconds left, inside a ring that empties once a second.
        var piece = SceneKit.Art("ui/ring_piece");
        var track = Ui.Image(content, "Track", UiRect.At(Anchor.Top, 0, -290, 400, 400), piece, new Color(200, 160, 110, 120), raycastTarget: false);
        track.FillMethod = FillMethod.Radial;
        var fill = Ui.Image(content, "Ring", UiRect.At(Anchor.Top, 0, -290, 400, 400), piece, raycastTarget: false);
        fill.FillMethod = FillMethod.Radial;
        var time = Ui.Text(content, "Time", UiRect.At(Anchor.Top, 0, -390, 300, 200), "5", 170, Brown);
        var watch = PillButton(content, "Revive", UiRect.At(Anchor.Bottom, 0, 160, 560, 150), "ui/button_green", T("continue.revive"), null, "ui/icon_play");
        watch.FocusPriority = 1;
        var decline = TextButton(content, "NoThanks", UiRect.At(Anchor.Bottom, 0, 50, 360, 90), T("continue.no"));
        var panel = root.SceneObject.AddComponent(new Continue
        {
            transformContainer = content.Transform,
            fillImage = fill,
            timeText = time,
            watchAdButton = watch,
            noThanksButton = decline,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }
}
