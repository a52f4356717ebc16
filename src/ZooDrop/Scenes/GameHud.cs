using Game;
using System.Numerics;
using MainScene.Component;
using MainScene.Popups;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Services;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace Scenes;

/// <summary>
/// Lays out the play scene's interface: the top bar (pause and help buttons, score, best score,
/// "+N", next-animal preview), the bottom bar (the four boosters with their count badges), the
/// guide overlay and the popup panels, and returns the <see cref="GameView"/> that drives them.
/// <para>
/// The view lives on its own object outside the canvases, so hiding the HUD canvas during a booster
/// does not stop its score routine. Callbacks that reach the controller are given as delegates,
/// because the controller is made after the view it is handed.
/// </para>
/// </summary>
public static class GameHud
{
    public const int HudSortOrder = 10;
    public const int PopupSortOrder = 20;
    public const float TopBarHeight = 270f;
    public const float BottomBarHeight = 230f;

    /// <summary>The levels the preview can show: the levels that are dropped.</summary>
    public const int PreviewLevels = 5;

    /// <summary>
    /// Builds the HUD into the scene being built and returns its view. <paramref name="onPause"/> is
    /// the pause button (and the Escape key with nothing open), <paramref name="onGuide"/> the help
    /// button, <paramref name="onCloseGuide"/> the guide's own close control (called with false),
    /// <paramref name="onCancelBooster"/> Escape or B while a booster waits with the HUD hidden.
    /// </summary>
    public static GameView Build(Scene scene, Action? onPause = null, Action? onGuide = null, Action<bool>? onCloseGuide = null,
        Func<bool>? onCancelBooster = null)
    {
        var runtime = SceneKit.Runtime;
        var hud = Ui.Canvas(runtime, "HUD", HudSortOrder);
        // The arrows and Enter aim and drop: the HUD's buttons take the keys only after Tab.
        hud.FocusOnRequest = true;
        var popups = Ui.Canvas(runtime, "Popups", PopupSortOrder);
        var parts = new HudParts();

        BuildTopBar(hud, parts, onPause, onGuide);
        BuildBottomBar(hud, parts);
        var guide = BuildGuide(popups, onCloseGuide);
        BuildPopups(popups, parts);

        var viewObject = new SceneObject(runtime, "GameView");
        var view = viewObject.AddComponent(new GameView
        {
            scoreText = parts.Score,
            scoreAdd = parts.ScoreAdd,
            scoreAddAnimator = parts.ScoreAddAnimator,
            bestScoreText = parts.Best,
            nextFruits = parts.NextFruits,
            btnBooters = parts.Boosters,
            textQuanlityBoosters = parts.BoosterCounts,
            settingPopup = parts.Setting,
            ratePopup = parts.Rate,
            endGamePopup = parts.EndGame,
            shop = parts.Shop,
            rewardPopup = parts.Reward,
            newFruitPopup = parts.NewFruit,
            continuePopup = parts.Continue,
            powerBootersPopup = parts.PowerBooters,
            topPanel = parts.TopPanel,
            canvas = hud.RectTransform,
            botPanel = parts.BottomPanel,
            guide = guide.SceneObject,
            pauseButton = parts.Pause,
            guideButton = parts.Help,
            thanks = FloatingMessage(popups, "Thanks", 0),
        });

        if (parts.Setting != null)
        {
            parts.Setting.onClickReward = view.OpenReward;
            parts.Setting.privacyURL = Entry.LinkSettings.From(runtime.GetFacility<Platform.Device.GameConfig>()).SettingsPrivacyUrl;
        }

        viewObject.AddComponent(new HudKeys
        {
            view = view,
            pauseButton = parts.Pause,
            hudCanvas = hud,
            guide = guide.SceneObject,
            onCloseGuide = onCloseGuide,
            onHudHidden = onCancelBooster,
            panels = [parts.PowerBooters, parts.Reward, parts.NewFruit, parts.Shop, parts.Rate, parts.Setting],
            blocking = [parts.Continue, parts.EndGame],
            overBlocking = [parts.LeaderBoard],
        });
        return view;
    }

    /// <summary>The references the builder collects on its way.</summary>
    private sealed class HudParts
    {
        public RectTransform TopPanel = null!;
        public RectTransform BottomPanel = null!;
        public Text Score = null!;
        public Text ScoreAdd = null!;
        public Animator ScoreAddAnimator = null!;
        public Text Best = null!;
        public Button Pause = null!;
        public Button Help = null!;
        public SceneObject?[] NextFruits = new SceneObject?[PreviewLevels];
        public Button?[] Boosters = new Button?[GameView.BoosterCount];
        public Text?[] BoosterCounts = new Text?[GameView.BoosterCount];
        public Setting Setting = null!;
        public RateUs Rate = null!;
        public EndGame EndGame = null!;
        public LeaderBoard LeaderBoard = null!;
        public Shop Shop = null!;
        public RewardPopup Reward = null!;
        public AdsNewFruit NewFruit = null!;
        public Continue Continue = null!;
        public PowerBooters PowerBooters = null!;
    }

    // ---- the bars --------------------------------------------------------------------------------

    private static void BuildTopBar(Canvas hud, HudParts parts, Action? onPause, Action? onGuide)
    {
        // The bar is pinned to the top and grows downwards around cut-outs; what it holds is pinned
        // to its bottom edge, so it moves down with it.
        var top = Ui.Panel(hud, "TopBar", UiRect.TopBand(TopBarHeight));
        parts.TopPanel = top;

        parts.Pause = RoundButton(top, "PauseButton", UiRect.At(Anchor.BottomLeft, 30, 120, 120, 120), "ui/icon_pause", onPause);
        parts.Help = RoundButton(top, "HelpButton", UiRect.At(Anchor.BottomLeft, 166, 134, 92, 92), null, WithClick(onGuide), "?");

        // The score in its frame, the best score under it and the "+N" beside it.
        var frame = Ui.Image(top, "ScoreFrame", UiRect.At(Anchor.Bottom, new Vector2(0, 110), new Vector2(400, 140)),
            SceneKit.Art("ui/score_frame"), raycastTarget: false);
        parts.Score = Ui.Text(frame, "Score", UiRect.Fill(44, 14, 44, 20), "0", 84, Brown);
        parts.Score.AutoShrink = true;
        parts.Score.MinFontSize = 40;

        var best = Ui.Panel(top, "Best", UiRect.At(Anchor.Bottom, new Vector2(0, 18), new Vector2(360, 72)));
        Ui.Image(best, "Trophy", UiRect.At(Anchor.Left, new Vector2(20, 0), new Vector2(64, 64), new Vector2(0, 0.5f)),
            SceneKit.Art("ui/icon_trophy"), raycastTarget: false);
        // The word ends where the number starts, shrinking in the languages where it is longer.
        var bestLabel = Ui.Text(best, "Label", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(96, 0), new Vector2(-160, 0)), T("hud.best"), 46, Color.White, TextAlign.Left);
        bestLabel.AutoShrink = true;
        Legible(bestLabel, 4f);
        parts.Best = Ui.Text(best, "Value", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(206, 0), Vector2.Zero), "0", 50, Gold, TextAlign.Left);
        parts.Best.AutoShrink = true;
        Legible(parts.Best, 4f);

        parts.ScoreAdd = Ui.Text(top, "ScoreAdd", UiRect.At(Anchor.Bottom, new Vector2(268, 135), new Vector2(140, 90)), "", 64, Gold);
        parts.ScoreAdd.AutoShrink = true;
        Legible(parts.ScoreAdd, 5f);
        parts.ScoreAddAnimator = parts.ScoreAdd.SceneObject.AddComponent<Animator>();
        parts.ScoreAddAnimator.AddClip(GameView.BounceTrigger, ScoreBounce());
        // The gain is news for a moment only: once the bounce has faded it out, nothing is left
        // beside the score until the next points.
        var scoreAdd = parts.ScoreAdd;
        parts.ScoreAddAnimator.ClipFinished += clip =>
        {
            if (clip == GameView.BounceTrigger) scoreAdd.Value = "";
        };

        // The next animal in its frame, under a small label.
        var next = Ui.Image(top, "NextFrame", UiRect.At(Anchor.BottomRight, new Vector2(-30, 40), new Vector2(170, 170)),
            SceneKit.Art("ui/next_frame"), raycastTarget: false);
        var nextLabel = Ui.Text(next, "Label", UiRect.At(Anchor.Top, new Vector2(0, 50), new Vector2(170, 50)), T("hud.next"), 42, Color.White);
        nextLabel.AutoShrink = true;
        Legible(nextLabel, 4f);
        for (int level = 0; level < PreviewLevels; level++)
        {
            var sprite = SceneKit.Art(AnimalArt(level));
            float size = PreviewSize(sprite.PixelWidth);
            var picture = Ui.Image(next, "Next" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
                UiRect.Centered(size, size), sprite, raycastTarget: false);
            picture.PreserveAspect = true;
            picture.SceneObject.SetActive(false);
            parts.NextFruits[level] = picture.SceneObject;
        }
    }

    private static void BuildBottomBar(Canvas hud, HudParts parts)
    {
        // Pinned to the bottom and grown upwards over the banner; the buttons hang from its top edge,
        // low enough to sit under the box's floor rather than over the animals resting on it.
        var bottom = Ui.Panel(hud, "BottomBar", UiRect.BottomBand(BottomBarHeight));
        parts.BottomPanel = bottom;
        const float size = 150f;
        for (int i = 0; i < GameView.BoosterCount; i++)
        {
            float x = 1080f * (i + 1) / (GameView.BoosterCount + 1) - 540f;
            var button = Ui.Button(bottom, "Booster" + i, UiRect.At(Anchor.Top, new Vector2(x, -78), new Vector2(size, size)),
                SceneKit.Art("ui/booster_" + i));
            parts.Boosters[i] = button;
            var badge = Ui.Image(button, "Badge", UiRect.At(Anchor.TopRight, new Vector2(8, 8), new Vector2(68, 68), new Vector2(1, 1)),
                SceneKit.Art("ui/badge"), raycastTarget: false);
            var count = Ui.Text(badge, "Count", UiRect.Fill(0, 4, 0, 0), "0", 38, Color.White);
            count.OutlineWidth = 2.5f;
            count.OutlineColor = new Color(120, 10, 20, 220);
            badge.SceneObject.SetActive(false);
            parts.BoosterCounts[i] = count;
        }
    }

    // ---- overlays --------------------------------------------------------------------------------

    private static RectTransform BuildGuide(Canvas popups, Action<bool>? onCloseGuide)
    {
        var root = Ui.Rect(popups, "Guide", UiRect.Fill(), Dim);
        var content = Card(root, "Content", 880, 1100, T("help.title"));
        var lines = Ui.Text(content, "Text", UiRect.Fill(70, 260, 70, 190),
            T("help.text"),
            46, Brown);
        lines.LineSpacing = 1.25f;
        lines.AutoShrink = true;
        PillButton(content, "Close", UiRect.At(Anchor.Bottom, 0, 70, 420, 140), "ui/button_green", T("help.close"), WithClick(() => onCloseGuide?.Invoke(false))).FocusPriority = 1;
        root.SceneObject.SetActive(false);
        return root.RectTransform;
    }

    private static void BuildPopups(Canvas popups, HudParts parts)
    {
        parts.PowerBooters = BuildPowerBooters(popups);
        parts.Reward = BuildReward(popups);
        parts.Continue = BuildContinue(popups);
        parts.EndGame = BuildEndGame(popups);
        parts.LeaderBoard = LeaderBoardPanel.Build(popups);
        parts.EndGame.leaderBoard = parts.LeaderBoard;
        parts.NewFruit = BuildNewFruit(popups);
        parts.Shop = BuildShop(popups);
        parts.Rate = BuildRate(popups);
        parts.Setting = BuildSetting(popups);
    }

    /// <summary>The settings card's height in pause mode, with the play buttons, and in settings mode without them.</summary>
    public const float PauseCardHeight = 1420f;
    public const float SettingsCardHeight = 1160f;

    /// <summary>A panel over the settings, with the privacy notice; its text is set when it opens.</summary>
    private static (Image Root, RectTransform Card, Text Text) BuildPrivacyNotice(Image root)
    {
        var panel = Ui.Rect(root, "PrivacyNotice", UiRect.Fill(), Dim);
        var card = Card(panel, "PrivacyCard", 900, 1300, T("privacy.title"));
        var text = Ui.Text(card, "Text", UiRect.Fill(70, 240, 70, 170), "", 44, Brown, TextAlign.Left);
        text.WrapWords = true;
        text.LineSpacing = 1.25f;
        text.AutoShrink = true;
        text.MinFontSize = 28;
        PillButton(card, "Ok", UiRect.At(Anchor.Bottom, 0, 70, 420, 140), "ui/button_green", T("privacy.ok"),
            WithClick(() => panel.SceneObject.SetActive(false))).FocusPriority = 1;
        panel.SceneObject.SetActive(false);
        return (panel, card, text);
    }

    /// <param name="switchClicks">Whether the switches click by themselves; the menu's handlers click for them.</param>
    internal static Setting BuildSetting(Canvas popups, bool switchClicks = true)
    {
        var (root, content) = Shell(popups, "SettingPopup", 880, PauseCardHeight, T("settings.title"));
        var close = CloseButton(content);

        var (music, sound, vibration) = Switches(content, switchClicks);
        // Opened from the menu the panel starts on its first switch, as the pause panel on Continue.
        music.GetComponent<Button>()!.FocusPriority = 1;

        // The daily reward is reached from here until the menu has its own button.
        var reward = PillButton(content, "Reward", UiRect.At(Anchor.Top, 0, -600, 520, 130), "ui/button_blue", T("settings.reward"), null, "ui/gift");
        var privacy = TextButton(content, "Privacy", UiRect.At(Anchor.Bottom, 0, 62, 420, 66), T("settings.privacy"));
        Ui.Text(content, "Version", UiRect.At(Anchor.Bottom, 0, 16, 420, 34),
            F("settings.version", Platform.Device.AppIdentity.VersionOf(typeof(GameHud).Assembly)), 26, LightBrown);

        var (languageGroup, languageButton, chooser, languageButtons) = LanguageChooser(root, content);

        var group = Ui.Panel(content, "PauseGroup", UiRect.At(Anchor.Bottom, new Vector2(0, 150), new Vector2(760, 480)));
        var (resume, restart, home) = PlayButtons(group, Anchor.Top, 0);
        resume.FocusPriority = 2;

        // Restarting throws the board away, so it asks first: a panel of its own over the pause panel.
        var confirm = Ui.Rect(root, "Confirm", UiRect.Fill(), Dim);
        var confirmCard = Card(confirm, "ConfirmCard", 820, 820, T("restart.title"));
        var question = Ui.Text(confirmCard, "Question", UiRect.At(Anchor.Top, 0, -170, 700, 170), T("restart.question"), 52, Brown);
        question.LineSpacing = 1.3f;
        question.AutoShrink = true;
        var yes = PillButton(confirmCard, "Yes", UiRect.At(Anchor.Bottom, 0, 240, 480, 140), "ui/button_orange", T("restart.yes"), null, "ui/icon_restart");
        // The safe answer has the focus, so a second Enter never throws the board away.
        PillButton(confirmCard, "No", UiRect.At(Anchor.Bottom, 0, 70, 480, 140), "ui/button_blue", T("restart.no"), WithClick(() => confirm.SceneObject.SetActive(false))).FocusPriority = 1;
        confirm.SceneObject.SetActive(false);

        // The privacy notice, shown in the game when no privacy page is set.
        var (privacyPanel, privacyCard, privacyText) = BuildPrivacyNotice(root);

        var setting = root.SceneObject.AddComponent(new Setting
        {
            transformContainer = content.Transform,
            music = music,
            sound = sound,
            vibration = vibration,
            closeButton = close,
            continueButton = resume,
            restartButton = restart,
            restartButton2 = yes,
            homeButton = home,
            groupObjectSetting = group.SceneObject,
            popupConfirm = confirm.SceneObject,
            confirmContainer = confirmCard.Transform,
            privacyPanel = privacyPanel.SceneObject,
            privacyContainer = privacyCard.Transform,
            privacyText = privacyText,
            settingsHeight = SettingsCardHeight,
            pauseHeight = PauseCardHeight,
            btnReward = reward.SceneObject,
            rewardButton = reward,
            privacyButton = privacy,
            title = content.Transform.Find("Title")?.SceneObject.GetComponent<Text>(),
            languageGroup = languageGroup.SceneObject,
            languageButton = languageButton,
            languageChooser = chooser.SceneObject,
            languageButtons = languageButtons,
            settingsTitle = T("settings.title"),
            pauseTitle = T("settings.pause"),
        });
        root.SceneObject.SetActive(false);
        return setting;
    }

    /// <summary>
    /// The language row of the settings (its name and a button with the language spoken, in its own
    /// name) and the chooser it opens over the panel: each language by its own name, the one spoken
    /// in green with the focus.
    /// </summary>
    private const float ChooserWidth = 620, ChooserFirstRow = 170, ChooserRowStep = 100, ChooserRowHeight = 90;

    private static (RectTransform Group, Button Open, Image Chooser, Button[] Choices) LanguageChooser(Image root, RectTransform content)
    {
        var group = Ui.Panel(content, "LanguageGroup", UiRect.At(Anchor.Top, new Vector2(0, -760), new Vector2(760, 230)));
        var caption = Ui.Text(group, "Caption", UiRect.At(Anchor.Top, 0, 0, 700, 70), T("settings.language"), 50, LightBrown);
        caption.AutoShrink = true;
        var current = Utilities.Texts.Current(SceneKit.Runtime);
        var open = PillButton(group, "Language", UiRect.At(Anchor.Top, 0, -85, 520, 130), "ui/button_blue", Utilities.Texts.NameOf(current), null);

        var chooser = Ui.Rect(root, "LanguageChooser", UiRect.Fill(), Dim);
        var languages = Utilities.Texts.Languages;
        // Well inside the settings card, as the restart question is inside the pause card: a card of
        // the same size left the frame and close of the one beneath showing at its edges.
        float height = ChooserFirstRow + (languages.Length - 1) * ChooserRowStep + ChooserRowHeight + 50;
        var card = Card(chooser, "ChooserCard", ChooserWidth, height, T("settings.language"));
        var close = CloseButton(card);
        close.OnClick.AddListener(WithClick(() => chooser.SceneObject.SetActive(false)));
        var choices = new Button[languages.Length];
        for (int i = 0; i < languages.Length; i++)
        {
            bool spoken = languages[i] == current;
            choices[i] = PillButton(card, "Language_" + languages[i], UiRect.At(Anchor.Top, 0, -ChooserFirstRow - i * ChooserRowStep, 460, ChooserRowHeight),
                spoken ? "ui/button_green" : "ui/button_blue", Utilities.Texts.NameOf(languages[i]));
            if (spoken) choices[i].FocusPriority = 1;
        }
        chooser.SceneObject.SetActive(false);
        return (group, open, chooser, choices);
    }

    /// <summary>
    /// A pause panel (close, continue, restart, home and the three switches) for a scene that
    /// places one; the play scene pauses with its settings panel instead.
    /// </summary>
    public static Pause BuildPause(Canvas popups)
    {
        var (root, content) = Shell(popups, "PausePopup", 880, 1180, T("settings.pause"));
        var close = CloseButton(content);
        var (music, sound, vibration) = Switches(content);
        var (resume, restart, home) = PlayButtons(content, Anchor.Bottom, 410);
        resume.FocusPriority = 1;
        var panel = root.SceneObject.AddComponent(new Pause
        {
            transformContainer = content.Transform,
            closeButton = close,
            continueButton = resume,
            restartButton = restart,
            homeButton = home,
            music = music,
            sound = sound,
            vibration = vibration,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The music, sound and vibration switches, one under the other near the top of a panel.</summary>
    private static (ToggleCustom Music, ToggleCustom Sound, ToggleCustom Vibration) Switches(RectTransform content, bool click = true)
    {
        var rows = Ui.Panel(content, "Switches", UiRect.At(Anchor.Top, new Vector2(0, -190), new Vector2(700, 390)));
        return (SwitchRow(rows, T("settings.music"), "ui/icon_music", 0, click),
            SwitchRow(rows, T("settings.sound"), "ui/icon_sound", 1, click),
            SwitchRow(rows, T("settings.vibration"), "ui/icon_vibrate", 2, click));
    }

    /// <summary>Continue, Restart and Home, one under the other, the first at <paramref name="y"/> from <paramref name="anchor"/>.</summary>
    private static (Button Resume, Button Restart, Button Home) PlayButtons(RectTransform parent, Vector2 anchor, float y) =>
        (PillButton(parent, "Continue", UiRect.At(anchor, 0, y, 520, 140), "ui/button_green", T("settings.continue"), null, "ui/icon_play"),
            PillButton(parent, "Restart", UiRect.At(anchor, 0, y - 170, 520, 140), "ui/button_orange", T("settings.restart"), null, "ui/icon_restart"),
            PillButton(parent, "Home", UiRect.At(anchor, 0, y - 340, 520, 140), "ui/button_blue", T("settings.home"), null, "ui/icon_home"));

    internal static RateUs BuildRate(Canvas popups)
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

    /// <summary>Width and height of the board picture's place on the end-of-game panel.</summary>
    public const float BoardPictureSize = 560f;

    internal static EndGame BuildEndGame(Canvas popups)
    {
        // As tall as what it holds: the buttons follow the scores and the line under them.
        var (root, content) = Shell(popups, "EndGamePopup", 900, EndCardHeight, T("end.title"));
        // The board as the game ended, in a frame.
        var frame = Ui.Rect(content, "PictureFrame", UiRect.At(Anchor.Top, 0, -160, BoardPictureSize + 24, BoardPictureSize + 24), Ink, raycastTarget: false);
        var picture = Ui.Panel(frame, "Picture", UiRect.Centered(BoardPictureSize, BoardPictureSize)).SceneObject.AddComponent<PictureImage>();
        var current = Ui.Text(content, "Score", UiRect.At(Anchor.Top, 0, -760, 760, 100), F("end.score", 0), 76, Brown);
        current.AutoShrink = true;
        var best = Ui.Text(content, "Best", UiRect.At(Anchor.Top, 0, -860, 760, 80), F("end.best", 0), 56, LightBrown);
        best.AutoShrink = true;
        // Where the shared picture went, readable, and a click away from the folder where the desktop can.
        // It takes the line under the scores, after a new best's celebration that was there.
        var messageButton = Ui.Button(content, "ShareMessage", UiRect.At(Anchor.Top, 0, -950, 820, 120), null, color: Color.Clear);
        var message = Ui.Text(messageButton, "Text", UiRect.Fill(), "", 40, LightBrown);
        message.AutoShrink = true;
        message.MinFontSize = 30;
        message.LineSpacing = 1.2f;
        messageButton.SceneObject.SetActive(false);
        // A new best score is celebrated on the line under the scores, clear of the picture.
        var newBest = Ui.Text(content, "NewBest", UiRect.At(Anchor.Top, 0, -955, 700, 110), T("end.new_best"), 88, Gold);
        newBest.AutoShrink = true;
        Legible(newBest, 6f);
        newBest.SceneObject.SetActive(false);
        var rank = PillButton(content, "Rank", UiRect.At(Anchor.Bottom, -195, 250, 370, 140), "ui/button_blue", T("end.rank"), null, "ui/icon_trophy");
        var share = PillButton(content, "Share", UiRect.At(Anchor.Bottom, 195, 250, 370, 140), "ui/button_orange", T("end.share"), null, "ui/icon_share");
        var again = PillButton(content, "PlayAgain", UiRect.At(Anchor.Bottom, 0, 70, 560, 150), "ui/button_green", T("end.again"), null, "ui/icon_restart");
        again.FocusPriority = 1;
        var panel = root.SceneObject.AddComponent(new EndGame
        {
            transformContainer = content.Transform,
            currentScore = current,
            highScore = best,
            playAgainButton = again,
            rankButton = rank,
            shareButton = share,
            shareMessage = message,
            shareMessageButton = messageButton,
            newBest = newBest,
            screenshotDisplay = picture,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }

    internal const float EndCardHeight = 1480f;

    private static Continue BuildContinue(Canvas popups)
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

    internal static AdsNewFruit BuildNewFruit(Canvas popups)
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

    private static PowerBooters BuildPowerBooters(Canvas popups)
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
        var sprites = new Sprite?[GameView.BoosterCount];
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

    internal static Shop BuildShop(Canvas popups)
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

    /// <summary>
    /// The seven days of the daily reward: coins and boosters growing over the week. Entry k is
    /// slot k; a booster's number (0 to 3) or <see cref="RewardModel.Coins"/>, and how many.
    /// </summary>
    public static readonly (int What, int Quantity)[][] DailyRewards =
    [
        [(RewardModel.Coins, 2), (0, 1)],
        [(RewardModel.Coins, 3), (1, 1)],
        [(RewardModel.Coins, 4), (2, 1)],
        [(RewardModel.Coins, 5), (3, 1)],
        [(RewardModel.Coins, 6), (0, 2)],
        [(RewardModel.Coins, 8), (1, 1), (2, 1)],
        [(RewardModel.Coins, 12), (0, 1), (1, 1), (2, 1), (3, 1)],
    ];

    /// <param name="createdWhenShown">Whether the panel meets its component only when first shown.</param>
    internal static RewardPopup BuildReward(Canvas popups, bool createdWhenShown = false)
    {
        var (root, content) = Shell(popups, "RewardPopup", 1000, RewardCardHeight, T("reward.title"));
        var close = CloseButton(content);
        var hintText = Ui.Text(content, "Hint", UiRect.At(Anchor.Top, 0, -150, 860, 70), T("reward.hint"), 46, LightBrown);
        hintText.AutoShrink = true;

        var slots = new List<ItemReward>(RewardPopup.Slots);
        // Tall enough for three rows of rewards under the day's name (days 6 and 7) and the tick of a
        // claimed day under them; the two rows of days reach down to the message over the buttons.
        const float tileW = 210f, tileH = DayTileHeight, gap = 20f;
        for (int i = 0; i < RewardPopup.Slots; i++)
        {
            bool last = i == RewardPopup.Slots - 1;
            int row = i < 4 ? 0 : 1;
            int col = i < 4 ? i : i - 4;
            float w = last ? 2f * tileW + gap : tileW;
            float rowLeft = -(4f * tileW + 3f * gap) * 0.5f;
            float x = rowLeft + col * (tileW + gap) + w * 0.5f;
            float y = -236f - row * (tileH + 20f);
            slots.Add(DayTile(content, i, DailyRewards[i], UiRect.At(Anchor.Top, new Vector2(x, y), new Vector2(w, tileH), new Vector2(0.5f, 1f)), last));
        }

        var start = Ui.Panel(content, "MessageStart", UiRect.At(Anchor.Bottom, 0, 300, 860, 80));
        var message = Ui.Text(content, "Message", UiRect.At(Anchor.Bottom, 0, 300, 860, 80), T("reward.not_yet"), 50, Color.White);
        Legible(message, 5f);
        var claim = PillButton(content, "Claim", UiRect.At(Anchor.Bottom, -215, 110, 400, 150), "ui/button_green", T("reward.claim"));
        claim.FocusPriority = 1;
        var twice = PillButton(content, "ClaimX2", UiRect.At(Anchor.Bottom, 215, 110, 400, 150), "ui/button_orange", T("reward.claim2"), null, "ui/icon_play");

        // Its creation reads and starts the schedule; the menu decides from the schedule whether to
        // show the panel, so there it must not have started it while the scene was built.
        if (createdWhenShown) root.SceneObject.SetActive(false);
        var panel = root.SceneObject.AddComponent(new RewardPopup
        {
            transformContainer = content.Transform,
            closeButton = close,
            item = slots,
            claim = claim,
            claimX2 = twice,
            messageFading = message,
            startLocation = start.Transform,
            nextRewardText = hintText,
        });
        root.SceneObject.SetActive(false);
        return panel;
    }

    internal const float RewardCardHeight = 1580f, DayTileHeight = 490f;
    private const float TickSize = 76f, TickStrip = 94f;

    /// <summary>One day: its number, its rewards, the gift of a day to come and the tick of a claimed one.</summary>
    private static ItemReward DayTile(RectTransform content, int index, (int What, int Quantity)[] rewards, in UiRect rect, bool wide)
    {
        var tile = Ui.Image(content, "Day" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rect,
            SceneKit.Art("ui/day_tile"), raycastTarget: false);
        Ui.Text(tile, "Label", UiRect.At(Anchor.Top, 0, -26, rect.SizeDelta.X - 30, 60),
            F("reward.day", index + 1), 46, Brown);
        var models = new List<RewardModel>(rewards.Length);
        int columns = wide ? 2 : 1;
        int rows = (rewards.Length + columns - 1) / columns;
        // The rows share the tile between its name and the strip kept for the tick, centred there.
        const float top = 92f, gapY = 8f;
        float room = rect.SizeDelta.Y - top - TickStrip;
        float rowH = Math.Min(96f, (room - gapY * (rows - 1)) / Math.Max(1, rows));
        float first = top + (room - (rows * rowH + (rows - 1) * gapY)) * 0.5f;
        for (int k = 0; k < rewards.Length; k++)
        {
            var (what, quantity) = rewards[k];
            models.Add(new RewardModel(what, quantity));
            int c = k % columns, r = k / columns;
            float cx = columns == 1 ? 0f : (c == 0 ? -105f : 105f);
            var line = Ui.Panel(tile, "Reward" + k, UiRect.At(Anchor.Top, new Vector2(cx, -first - r * (rowH + gapY)), new Vector2(180, rowH), new Vector2(0.5f, 1f)));
            string icon = what == RewardModel.Coins ? "ui/coin" : "ui/booster_" + what.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Ui.Image(line, "Icon", UiRect.At(Anchor.Left, new Vector2(14, 0), new Vector2(rowH - 6, rowH - 6), new Vector2(0, 0.5f)),
                SceneKit.Art(icon), raycastTarget: false).PreserveAspect = true;
            Ui.Text(line, "Count", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(rowH + 16, 0), Vector2.Zero),
                "x" + quantity.ToString(System.Globalization.CultureInfo.InvariantCulture), rowH * 0.62f, Brown, TextAlign.Left);
        }
        // A day to come: dimmed, with its gift; a claimed day: dimmed, with a tick.
        var hint = Ui.Rect(tile, "BoxHint", UiRect.Fill(10, 12, 10, 10), new Color(255, 246, 230, 150), raycastTarget: false);
        // The gift sits on the tile's top corner, clear of the rewards and of the day's name.
        Ui.Image(hint, "Gift", UiRect.At(Anchor.TopRight, new Vector2(14, 18), new Vector2(64, 64), new Vector2(1, 1)),
            SceneKit.Art("ui/gift"), raycastTarget: false);
        var check = Ui.Rect(tile, "Check", UiRect.Fill(10, 12, 10, 10), new Color(90, 60, 40, 110), raycastTarget: false);
        // Under the rewards, so a claimed day still shows what it gave.
        Ui.Image(check, "Tick", UiRect.At(Anchor.Bottom, new Vector2(0, 0), new Vector2(TickSize, TickSize), new Vector2(0.5f, 0f)),
            SceneKit.Art("ui/check"), raycastTarget: false);
        hint.SceneObject.SetActive(false);
        check.SceneObject.SetActive(false);
        return tile.SceneObject.AddComponent(new ItemReward { models = models, boxHint = hint.SceneObject, check = check.SceneObject });
    }

    /// <summary>Seconds the "+N" pops, stays readable, and fades out.</summary>
    internal const float ScorePopSeconds = 0.45f, ScoreHoldSeconds = 0.75f, ScoreFadeSeconds = 0.5f;

    /// <summary>The "+N" pops up large and settles with a small hop, stays a moment, then fades away.</summary>
    private static AnimationClip ScoreBounce()
    {
        const float total = ScorePopSeconds + ScoreHoldSeconds + ScoreFadeSeconds;
        return new(total, p =>
        {
            float s = p * total;
            if (s >= ScorePopSeconds)
            {
                float fade = Math.Clamp((s - ScorePopSeconds - ScoreHoldSeconds) / ScoreFadeSeconds, 0f, 1f);
                return new AnimationPose { Scale = Vector2.One, Offset = Vector2.Zero, Alpha = 1f - fade };
            }
            float q = s / ScorePopSeconds;
            float pop = q < 0.35f ? 0.4f + 0.95f * (q / 0.35f) : 1.35f - 0.35f * ((q - 0.35f) / 0.65f);
            return new AnimationPose
            {
                Scale = new Vector2(pop, pop),
                Offset = new Vector2(0, 24f * MathF.Sin(MathF.PI * q)),
                Alpha = 1f,
            };
        });
    }

    internal static string AnimalArt(int level) =>
        "animals/animal_" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "_calm";

    /// <summary>Preview pictures keep the animals' order of size while all staying readable in the frame.</summary>
    internal static float PreviewSize(float pixelWidth) => Math.Clamp(72f + (pixelWidth - 80f) * (118f - 72f) / (192f - 80f), 72f, 118f);
}
