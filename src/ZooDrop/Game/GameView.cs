using System.Collections;
using System.Globalization;
using MainScene.Popups;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Services;

namespace Game;

/// <summary>
/// The play scene's view: the score with its +N bounce, the best score, the next-animal preview, the
/// booster buttons with their count badges, the top and bottom bars fitted around cut-outs and the
/// banner, and the in-scene popup panels. It holds no game rules: the controller calls it and hands
/// it the callbacks it needs. Set the references before the component is added, so that the bars'
/// designed heights are read when it is created.
/// </summary>
public sealed class GameView : Component
{
    /// <summary>
    /// Set to 1 in the environment, the HUD writes every score it shows to the log: the end-to-end
    /// tests read there what the player sees, apart from what the scoring code reports.
    /// </summary>
    public const string TraceScoreVariable = "ZOODROP_TRACE_HUD";

    private static readonly bool TraceShownScore = Environment.GetEnvironmentVariable(TraceScoreVariable) == "1";

    public const string BounceTrigger = "bounce";
    public const float ScoreDelay = 0.3f;
    public const int BoosterCount = PowerBooters.BoosterCount;

    public Text? scoreText;
    public Text? scoreAdd;
    public Animator? scoreAddAnimator;
    public Text? bestScoreText;
    public SceneObject?[] nextFruits = [];
    public Button?[] btnBooters = new Button?[BoosterCount];
    public Text?[] textQuanlityBoosters = new Text?[BoosterCount];

    public Setting? settingPopup;
    public RateUs? ratePopup;
    public EndGame? endGamePopup;
    public Shop? shop;
    public RewardPopup? rewardPopup;
    public AdsNewFruit? newFruitPopup;

    /// <summary>The thank-you after a rating that opened no store page.</summary>
    public FloatingMessage? thanks;
    public Continue? continuePopup;
    public PowerBooters? powerBootersPopup;

    public RectTransform? topPanel;
    public RectTransform? canvas;
    public RectTransform? botPanel;
    public SceneObject? guide;

    /// <summary>The HUD's pause and help buttons, for whoever wires them.</summary>
    public Button? pauseButton;
    public Button? guideButton;

    public PlayerService? playerService;
    public RoutineHandle addScoreRoutine;
    public float dfSize;
    public float dfSize1;

    private readonly Action[] boosterHandlers = new Action[BoosterCount];
    private Action<int>? onUseBooster;
    private AudioService? audioService;

    protected override void OnCreate()
    {
        dfSize = topPanel?.Height ?? 0f;
        dfSize1 = botPanel?.Height ?? 0f;
        audioService = GameServices.Get<AudioService>();
        for (int i = 0; i < BoosterCount; i++)
        {
            int index = i;
            boosterHandlers[i] = () => OnClickBooster(index);
        }
    }

    /// <summary>
    /// Wires the booster buttons and the reward panel. Called at the start of a game and after every
    /// booster use; the old handlers go first, so each button keeps exactly one.
    /// </summary>
    public void Init(PlayerService playerService, Action<int> onUseBooster)
    {
        for (int i = 0; i < btnBooters.Length && i < BoosterCount; i++)
        {
            var button = btnBooters[i];
            if (button == null) continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(boosterHandlers[i]);
        }
        this.playerService = playerService;
        this.onUseBooster = onUseBooster;
        rewardPopup?.Initialized(SetQuanlityBooters);
    }

    /// <summary>The daily challenge's label in the bottom bar, shown in place of the boosters in a daily game.</summary>
    public Text? dailyLabel;

    /// <summary>A daily game: no boosters to press, the day's label where they were.</summary>
    public void ShowDaily(string label)
    {
        foreach (var button in btnBooters) button?.SceneObject.SetActive(false);
        if (dailyLabel == null) return;
        dailyLabel.Value = label;
        dailyLabel.SceneObject.SetActive(true);
    }

    /// <summary>Shows "+score" with a bounce when score is above 0, and the total 0.3 seconds after the last call.</summary>
    public void SetScore(int score, int totalScore)
    {
        if (score > 0)
        {
            if (scoreAdd != null) scoreAdd.Value = "+" + score.ToString(CultureInfo.InvariantCulture);
            scoreAddAnimator?.SetTrigger(BounceTrigger);
        }
        if (addScoreRoutine.IsRunning) StopRoutine(addScoreRoutine);
        addScoreRoutine = StartRoutine(ShowTotalLater(totalScore));
    }

    public void ShowBestScore(int bestScore)
    {
        if (bestScoreText != null) bestScoreText.Value = bestScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the preview of <paramref name="level"/> and hides every other; a level without a picture hides them all.</summary>
    public void SetNextFruitImge(int level)
    {
        for (int i = 0; i < nextFruits.Length; i++) nextFruits[i]?.SetActive(i == level);
        // The tests read the animals the player was shown coming, as they read the score.
        if (TraceShownScore) Log.Info("HUD shows next animal " + level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Updates the four count badges: a count above 0 is written and its badge shown, otherwise the badge hides.</summary>
    public void SetQuanlityBooters(List<int> vals)
    {
        for (int i = 0; i < textQuanlityBoosters.Length && i < BoosterCount; i++)
        {
            var text = textQuanlityBoosters[i];
            if (text == null) continue;
            // A short list (a damaged store) counts as none owned rather than failing the start-up.
            int count = i < vals.Count ? vals[i] : 0;
            var badge = text.Transform.Parent?.SceneObject;
            if (count > 0)
            {
                text.Value = count.ToString(CultureInfo.InvariantCulture);
                badge?.SetActive(true);
            }
            else
            {
                badge?.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Reports a popup as open, hides the panels that replace one another, then shows the one asked
    /// for. The daily-reward and boosters panels stay as they are, so a panel can open over them.
    /// </summary>
    public void OpenPopup(Popup popup)
    {
        playerService?.onOpenPopup?.Invoke(true);

        Replace(settingPopup, popup is Popup.Setting or Popup.Pause);
        Replace(ratePopup, popup == Popup.Rate);
        Replace(endGamePopup, popup == Popup.EndGame);
        Replace(newFruitPopup, popup == Popup.Ads);
        Replace(shop, popup == Popup.shop);
        Replace(continuePopup, popup == Popup.continuePopup);

        switch (popup)
        {
            case Popup.Rate:
                Show(ratePopup);
                break;
            case Popup.Setting:
                Show(settingPopup);
                settingPopup?.IsPause(false);
                break;
            case Popup.Pause:
                Show(settingPopup);
                settingPopup?.IsPause(true);
                break;
            case Popup.powerBooters:
                Show(powerBootersPopup);
                break;
            case Popup.shop:
                Show(shop);
                break;
            case Popup.continuePopup:
                Show(continuePopup);
                break;
            case Popup.reward:
                Show(rewardPopup);
                break;
        }
    }

    public void OpenContinue(int currentScore)
    {
        if (continuePopup != null) continuePopup.score = currentScore;
        OpenPopup(Popup.continuePopup);
    }

    public void OpenEndGame(int currentScore, int hightScore)
    {
        OpenPopup(Popup.EndGame);
        if (endGamePopup == null) return;
        Show(endGamePopup);
        endGamePopup.Show(currentScore, hightScore);
    }

    public void OpenNewFruit(string message, Sprite? fruit, float timeToClose)
    {
        OpenPopup(Popup.Ads);
        if (newFruitPopup == null) return;
        Show(newFruitPopup);
        newFruitPopup.Show(message, fruit, timeToClose);
    }

    public void OpenShop() => OpenPopup(Popup.shop);

    public void OpenReward()
    {
        Log.Info("open reward");
        OpenPopup(Popup.reward);
    }

    public void OpenGuide(bool isOn) => guide?.SetActive(isOn);

    /// <summary>Grows the top bar by the band to keep clear at the top (the safe area's y, screen pixels).</summary>
    public void AvoidCutouts(Rect safeArea)
    {
        if (topPanel == null) return;
        float scale = CanvasScaleY();
        if (scale <= 0f) return;
        topPanel.SetHeight(dfSize + safeArea.Y / scale);
    }

    /// <summary>Grows the bottom bar by the banner's height (screen pixels).</summary>
    public void AvoidBanner(float bannerHeigh)
    {
        if (botPanel == null) return;
        float scale = CanvasScaleY();
        if (scale <= 0f) return;
        botPanel.SetHeight(dfSize1 + bannerHeigh / scale);
    }

    public void InitSetting(bool isMsOn, bool isSoundOn, bool isVibrationOn, Action<bool> changeMusic, Action<bool> changeSound,
        Action<bool> changeVibration, Action onClickRestart, Action onClickHome) =>
        settingPopup?.Initialized(isMsOn, isSoundOn, isVibrationOn, changeMusic, changeSound, changeVibration, onClickRestart, onClickHome);

    public void InitRate(Action<int> onClickRate) => ratePopup?.Initialized(onClickRate);

    public void InitEndGame(Action onClickPlayAgain, Action onClickBackToMenu) =>
        endGamePopup?.Initialized(onClickPlayAgain, onClickBackToMenu);

    public void InitNewFruit(Action onClickWatchAds, Action? onClickClose) => newFruitPopup?.Initialized(onClickWatchAds, onClickClose);

    public void InitPowerBooters(Action<int>? eventButtonBuy, Action? eventButtonFree, Action<int>? onUseBooster,
        Func<int, bool>? canUseBooster = null) =>
        powerBootersPopup?.Initialized(eventButtonBuy, eventButtonFree, onUseBooster, canUseBooster);

    public void InitContinue(Action onClickContinue, Action onEndGame) => continuePopup?.Initialized(onClickContinue, onEndGame);

    private void OnClickBooster(int index)
    {
        PlayButtonSound();
        var skills = playerService?.SkillsOrNone();
        int owned = skills != null && index < skills.Count ? skills[index] : 0;
        if (owned <= 0)
        {
            OpenPopup(Popup.powerBooters);
            powerBootersPopup?.SetModel(index);
        }
        else
        {
            onUseBooster?.Invoke(index);
        }
    }

    private IEnumerator ShowTotalLater(int totalScore)
    {
        yield return Wait.Seconds(ScoreDelay);
        if (scoreText == null) yield break;
        scoreText.Value = totalScore.ToString(CultureInfo.InvariantCulture);
        if (TraceShownScore) Log.Info("HUD shows score " + scoreText.Value);
    }

    /// <summary>Screen pixels per canvas unit, vertically.</summary>
    private float CanvasScaleY()
    {
        if (canvas == null) return 1f;
        canvas.EnsureLayout();
        return canvas.Transform.LocalScale.Y;
    }

    private void PlayButtonSound()
    {
        try
        {
            audioService?.PlaySound(SoundType.Button);
        }
        catch (Exception e)
        {
            Log.Warning("Button sound failed: " + e.Message);
        }
    }

    /// <summary>
    /// Hides a panel that the one opening replaces. One that was showing (and not already closing) is
    /// told, so that it leaves the board as its own close would; the popup-open report has been made by
    /// then, so the board stays blocked behind the new panel. A panel shown again is not told.
    /// </summary>
    private static void Replace(PopupPanel? panel, bool showingAgain)
    {
        if (panel == null) return;
        if (!showingAgain && panel.SceneObject.ActiveSelf && !panel.IsClosing) panel.OnReplaced();
        panel.SceneObject.SetActive(false);
    }

    private static void Show(Component? panel)
    {
        if (panel is PopupPanel popup) popup.Open();
        else panel?.SceneObject.SetActive(true);
    }
}
