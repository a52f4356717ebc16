using System.Numerics;
using Game;
using MainScene.Popups;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace Scenes;

/// <summary>
/// Lays out the play scene's interface: the top bar (pause and help buttons, score, best score,
/// "+N", next-animal preview), the bottom bar (the four boosters with their count badges) and the
/// guide overlay, places the popup panels (each built by its own <c>Build</c>, in MainScene/Popups,
/// which the main menu calls too), and returns the <see cref="GameView"/> that drives them.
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
            dailyLabel = parts.DailyLabel,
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
        public Text? DailyLabel;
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
        // A daily game has no boosters: its day is written where they were.
        var daily = Ui.Text(bottom, "DailyLabel", UiRect.At(Anchor.Top, new Vector2(0, -78), new Vector2(900, 110)), "", 60, Color.White);
        daily.AutoShrink = true;
        daily.OutlineWidth = 5f;
        daily.OutlineColor = MainScene.Popups.Theme.Ink;
        daily.SceneObject.SetActive(false);
        parts.DailyLabel = daily;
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
        parts.PowerBooters = PowerBooters.Build(popups);
        parts.Reward = RewardPopup.Build(popups);
        parts.Continue = Continue.Build(popups);
        parts.EndGame = EndGame.Build(popups);
        parts.LeaderBoard = LeaderBoard.Build(popups);
        parts.EndGame.leaderBoard = parts.LeaderBoard;
        parts.NewFruit = AdsNewFruit.Build(popups);
        parts.Shop = Shop.Build(popups);
        parts.Rate = RateUs.Build(popups);
        parts.Setting = Setting.Build(popups);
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
