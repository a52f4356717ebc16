using System.Numerics;
using MainScene;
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
/// The main menu: the title, the best score, a pile of the animals, Play, and the round buttons of
/// the settings, shop, rating and leaderboard panels.
/// </summary>
public static class MainMenuScene
{
    public const int MenuSortOrder = 0;
    public const int PopupSortOrder = 20;

    /// <summary>Centre of the Play button, in reference pixels from the middle of the screen; the end-to-end test clicks it.</summary>
    public static readonly Vector2 PlayCenter = new(0, -192);

    /// <summary>Centre of the Daily button, between the best score and Play; the end-to-end test clicks it.</summary>
    public static readonly Vector2 DailyCenter = new(0, -4);

    /// <summary>Centres of the round buttons along the bottom row, from left to right: settings, shop, rating, leaderboard.</summary>
    public static readonly float[] RoundButtonXs = [-300f, -100f, 100f, 300f];
    public const float RoundButtonY = -395f;
    public const float RoundButtonSize = 150f;

    public static void Build(Scene scene)
    {
        var runtime = SceneKit.Runtime;
        SceneKit.MainCamera(Color.FromHex(0x8ED3F0));
        Ui.EventSystem(runtime);

        var canvas = Ui.Canvas(runtime, "Canvas", MenuSortOrder);
        Ui.Image(canvas, "Background", UiRect.Fill(), SceneKit.Art("menu_background"), raycastTarget: false);
        // The bars around the picture, where the window is wider or taller than the game, show it too.
        runtime.Screen.Backdrop = SceneKit.Art("menu_background");
        // Everything but the background keeps clear of a notch and, when asked, of the banner.
        var safe = Ui.Panel(canvas, "SafeArea", UiRect.Fill());

        var logo = SceneKit.Art("logo");
        Ui.Image(safe, "Logo", UiRect.At(Anchor.Top, new Vector2(0, -110), new Vector2(logo.PixelWidth * 0.85f, logo.PixelHeight * 0.85f)), logo, raycastTarget: false);

        var best = Ui.Panel(safe, "Best", UiRect.Centered(560, 190, 0, 205));
        Ui.Image(best, "Frame", UiRect.Fill(), SceneKit.Art("ui/score_frame"), raycastTarget: false);
        var bestLabel = Ui.Text(best, "Label", UiRect.Stretch(new(0, 0.5f), new(1, 1), new(0, 0), new(0, -8)), T("menu.best"), 52, Color.FromHex(0x7A4A1E));
        bestLabel.VerticalAlignment = VerticalAlign.Middle;
        var bestValue = Ui.Text(best, "Value", UiRect.Stretch(new(0, 0), new(1, 0.55f), new(0, 10), new(0, 0)), "0", 80, Color.FromHex(0x5A3314));
        bestValue.AutoShrink = true;

        BuildAnimals(safe);

        var play = PillButton(safe, "PlayButton", UiRect.Centered(560, 190, PlayCenter.X, PlayCenter.Y), "ui/button_green", T("menu.play"), null, "ui/icon_play");
        play.FocusPriority = 1;
        var daily = PillButton(safe, "DailyButton", UiRect.Centered(440, 128, DailyCenter.X, DailyCenter.Y), "ui/button_orange", T("menu.daily"), null, "ui/icon_trophy");

        var setting = RoundButton(safe, "SettingButton", RoundAt(0), "ui/icon_settings", null);
        var shop = RoundButton(safe, "ShopButton", RoundAt(1), "ui/coin", null);
        var rate = RoundButton(safe, "RateButton", RoundAt(2), "ui/star", null);
        var leaderBoard = RoundButton(safe, "LeaderBoardButton", RoundAt(3), "ui/icon_trophy", null);

        var message = Ui.Text(safe, "MessageFading", UiRect.Centered(760, 90, 0, 40), T("menu.soon"), 56, Color.White);
        message.OutlineWidth = 5f;
        message.OutlineColor = Ink;
        message.SceneObject.SetActive(false);
        var start = new SceneObject("MessageStart", safe.Transform);
        start.AddComponent<RectTransform>().Apply(UiRect.Centered(10, 10, 0, 40));

        var popups = Ui.Canvas(runtime, "Popups", PopupSortOrder);
        var settingPopup = Setting.Build(popups, switchClicks: false);
        var ratePopup = RateUs.Build(popups);
        var shopPopup = Shop.Build(popups);
        var rewardPopup = RewardPopup.Build(popups, createdWhenShown: true);
        var endGame = EndGame.Build(popups);
        var newFruit = AdsNewFruit.Build(popups);
        // The day's panel first: the leaderboard it opens draws over it.
        var dailyPopup = DailyChallengePanel.Build(popups, null);
        var board = LeaderBoard.Build(popups);
        dailyPopup.leaderBoard = board;
        // Over the leaderboard: that a row's game is on its way, or why it cannot be watched.
        var watchMessage = FloatingMessage(popups, "WatchMessage", 0);
        board.onWatch = (statistic, row) => WatchFromBoard.Start(runtime, scene, statistic, row, watchMessage.Show);
        var quit = QuitConfirm.Build(popups);
        var replayNotice = ReplayNotice.Build(popups);
        settingPopup.onClickReward = () => rewardPopup.SceneObject.SetActive(true);
        settingPopup.privacyURL = Entry.LinkSettings.From(runtime.GetFacility<Platform.Device.GameConfig>()).SettingsPrivacyUrl;

        var root = new SceneObject("Main");
        var view = root.AddComponent(new MainView
        {
            rootCanvas = canvas,
            canvasAvoid = [safe],
            userHighScore = bestValue,
            messageFading = message,
            startLocation = start.Transform,
        });
        // Escape closes the top panel; with none open it asks whether to quit.
        root.AddComponent(new Game.HudKeys
        {
            panels = [settingPopup, ratePopup, shopPopup, rewardPopup, endGame, newFruit, dailyPopup, board, quit, replayNotice],
            onNothingOpen = quit.Open,
        });
        root.AddComponent(new MainController
        {
            mainView = view,
            playButton = play,
            settingButton = setting,
            achievementButton = shop,
            rateButton = rate,
            leaderBoardButton = leaderBoard,
            settingPopup = settingPopup,
            // Between the best score and Play, over nothing that must be read.
            thanks = FloatingMessage(popups, "Thanks", -40),
            rateUsPopup = ratePopup,
            endGamePopup = endGame,
            adsNewFruitPopup = newFruit,
            shop = shopPopup,
            rewardPopup = rewardPopup,
            leaderBoard = board,
            // A replay asked for on the command line is watched from here, or refused with its reason.
            startInstead = () => ReplayPlayback.WatchAsked(runtime, root.Scene, replayNotice.Show),
            dailyButton = daily,
            dailyPopup = dailyPopup,
        });
    }

    private static UiRect RoundAt(int i) =>
        UiRect.Centered(RoundButtonSize, RoundButtonSize, RoundButtonXs[i], RoundButtonY);

    // A heap of animals at the foot of the screen, the big ones behind, as after a good game.
    private static void BuildAnimals(RectTransform parent)
    {
        // Its foot sits on the banner's top edge, so the banner never hides the pile.
        var heap = Ui.Panel(parent, "Animals", UiRect.At(Anchor.Bottom, new Vector2(0, Utilities.Constants.BannerSize), new Vector2(1080, 300), new Vector2(0.5f, 0)));
        (int level, float x, float y, float size)[] pile =
        [
            (9, -330, 60, 230), (10, 310, 50, 250), (7, 0, 50, 200),
            (5, -450, 0, 150), (3, -200, 0, 130), (6, 450, 0, 160),
            (1, 120, 0, 105), (4, -50, 0, 125), (2, 250, 0, 110), (0, -330, 0, 90),
        ];
        foreach (var (level, x, y, size) in pile)
        {
            var art = SceneKit.Art(GameHud.AnimalArt(level));
            var image = Ui.Image(heap, "Animal" + level, UiRect.At(Anchor.Bottom, new Vector2(x, y), new Vector2(size, size), new Vector2(0.5f, 0)), art, raycastTarget: false);
            image.PreserveAspect = true;
        }
    }
}
