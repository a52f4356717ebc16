using MainScene.Popups;
using Platform;
using Platform.UI;
using Services;
using Utilities;

namespace MainScene;

/// <summary>
/// The main menu: the best score, the music, the daily reward when one is due, and the settings,
/// rating, shop and leaderboard panels of the scene. Play switches to the play scene behind the
/// loading scene. Started without the services object (the scene opened on its own), it goes
/// through boot first.
/// </summary>
public sealed class MainController : Platform.Component
{
    public MainView? mainView;
    public Button? playButton;
    public Button? settingButton;
    public Button? achievementButton;
    public Button? themeButton;
    public Button? rateButton;
    public Button? leaderBoardButton;
    public Setting? settingPopup;

    /// <summary>The thank-you after a rating that opened no store page.</summary>
    public FloatingMessage? thanks;
    public RateUs? rateUsPopup;
    public EndGame? endGamePopup;
    public AdsNewFruit? adsNewFruitPopup;
    public Shop? shop;
    public RewardPopup? rewardPopup;
    public LeaderBoard? leaderBoard;
    public Button? dailyButton;
    public DailyChallengePanel? dailyPopup;

    public AudioService? audioService;
    public DisplayService? displayService;
    public GameService? gameService;
    public PlayerService? playerService;
    public LeaderBoardService? leaderBoardService;

    private bool booting;

    /// <summary>Asked first when the menu starts: true when it has sent the player elsewhere (a replay to watch), so no daily reward opens over it.</summary>
    public Func<bool>? startInstead;

    /// <summary>Whether the menu, built again in a newly chosen language, opens with its settings panel as it was left.</summary>
    public sealed class Reopen
    {
        public bool Settings;
    }

    protected override void OnCreate()
    {
        var services = GameServices.Find();
        if (services == null)
        {
            booting = true;
            Runtime.Scenes.LoadSceneAsync(Constants.EntryScene, LoadSceneMode.Single);
            return;
        }
        audioService = services.GetService<AudioService>();
        displayService = services.GetService<DisplayService>();
        gameService = services.GetService<GameService>();
        leaderBoardService = services.GetService<LeaderBoardService>();
        playerService = services.GetService<PlayerService>();

        playButton?.OnClick.AddListener(OnClickLoadGame);
        settingButton?.OnClick.AddListener(OnClickSetting);
        achievementButton?.OnClick.AddListener(OnClickAchievement);
        themeButton?.OnClick.AddListener(OnClickTheme);
        rateButton?.OnClick.AddListener(OnClickRateUs);
        if (leaderBoardButton == null) throw new InvalidOperationException("The main menu has no leaderboard button.");
        leaderBoardButton.OnClick.AddListener(OnClickLeaderBoard);
        dailyButton?.OnClick.AddListener(OnClickDaily);
        if (dailyPopup != null) dailyPopup.onPlay = PlayDaily;

        // The restart and home buttons of the settings panel serve the play scene.
        settingPopup?.Initialized(audioService?.MusicOn ?? true, audioService?.SoundOn ?? true, audioService?.VibrateOn ?? true,
            OnClickChangeMusic, OnClickChangeSound, OnClickChangeVibration, () => { }, () => { });
        settingPopup?.IsPause(false);
        if (settingPopup != null) settingPopup.onChooseLanguage = ShowInLanguage;
        rateUsPopup?.Initialized(OnClickRateUsInPopup);
        adsNewFruitPopup?.Initialized(() => Log.Info("WatchAds"), null);
    }

    protected override void OnStart()
    {
        if (booting) return;
        Log.Info("The main menu starts");
        // The menu's Play is the ordinary game; the Daily panel asks for the daily each time.
        DailyPlay.End(Runtime);
        if (displayService != null) mainView?.AvoidCutout(displayService.SafeArea());
        if (playerService != null) mainView?.UpdateHighScore(playerService.GetHighScore());
        audioService?.PlayMusic();
        // The tests read what the Play button says in the log, as they read the score the HUD shows.
        if (Environment.GetEnvironmentVariable(Game.GameView.TraceScoreVariable) == "1" && playButton?.SceneObject.GetComponentInChildren<Text>() is { } label)
        {
            Log.Info($"The Play button reads \"{label.Value}\"");
        }
        if (startInstead?.Invoke() == true) return;
        var reopen = Runtime.State<Reopen>();
        if (reopen.Settings)
        {
            // Back from choosing a language: the panel as it was, and no daily reward over it.
            reopen.Settings = false;
            settingPopup?.SceneObject.SetActive(true);
            return;
        }
        CheckShowRewardPopup();
    }

    /// <summary>The menu built again in the language just chosen, with the settings panel open.</summary>
    public void ShowInLanguage(string language)
    {
        Runtime.State<Reopen>().Settings = true;
        Runtime.Scenes.LoadSceneAsync(Constants.MainScene, LoadSceneMode.Single);
    }

    public void OnClickLoadGame()
    {
        Click();
        PopupHelpers.LoadSceneWithLoaidng(Constants.GameScene, SceneObject.Scene);
    }

    /// <summary>The daily challenge's panel: today's game, its board and yesterday's winner.</summary>
    public void OnClickDaily()
    {
        Click();
        dailyPopup?.Open();
    }

    /// <summary>The daily challenge of <paramref name="day"/> in the play scene, behind the loading scene: a new game, or the one left unfinished.</summary>
    public void PlayDaily(DateOnly day)
    {
        Log.Info("The daily challenge of " + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + " is chosen");
        DailyPlay.Begin(Runtime, day);
        PopupHelpers.LoadSceneWithLoaidng(Constants.GameScene, SceneObject.Scene);
    }

    public void OnClickSetting()
    {
        Click();
        settingPopup?.SceneObject.SetActive(true);
    }

    public void OnClickAchievement()
    {
        Click();
        shop?.SceneObject.SetActive(true);
    }

    public void OnClickTheme()
    {
        Click();
        RankingBackendService.Instance?.GetLeaderboardData();
    }

    public void OnClickRateUs()
    {
        Click();
        rateUsPopup?.SceneObject.SetActive(true);
    }

    /// <summary>Asks for a fresh download and shows at once what the last one brought, then the fresh one when it lands.</summary>
    public void OnClickLeaderBoard()
    {
        Click();
        RankingBackendService.Instance?.GetLeaderboardData();
        if (leaderBoard == null) return;
        leaderBoard.ShowRankingList();
        leaderBoard.SceneObject.SetActive(true);
    }

    public void OnClickChangeMusic(bool isOn)
    {
        Click();
        if (audioService != null) audioService.MusicOn = isOn;
    }

    // The switch first: turned off, the click that follows is already silent.
    public void OnClickChangeSound(bool isOn)
    {
        if (audioService != null) audioService.SoundOn = isOn;
        Click();
    }

    public void OnClickChangeVibration(bool isOn)
    {
        Runtime.Settings.SetInt("vok", isOn ? 1 : 0);
        audioService?.SetVibrate(isOn);
        Click();
    }

    public void OnClickRateUsInPopup(int star)
    {
        Click();
        bool opened = star > 3 && gameService != null && gameService.Rate();
        // With no store page to show, the player still hears back.
        if (!opened) thanks?.Show(Utilities.Texts.T("rate.thanks"));
    }

    /// <summary>
    /// Shows the daily reward when the next one is due: on the first run the first day opens now,
    /// and the panel shows once the clock has passed the moment the latest open day was unlocked.
    /// </summary>
    public void CheckShowRewardPopup()
    {
        if (playerService == null) return;
        List<long> rewards;
        try
        {
            rewards = new List<long>(playerService.Rewards);
        }
        catch (Exception e) when (e is not HookException)
        {
            Log.Warning("The daily reward schedule cannot be read: " + e.Message);
            rewardPopup?.SceneObject.SetActive(false);
            return;
        }
        if (rewards.Count == 0) return;
        DailySchedule.Pad(rewards);
        bool changed = DailySchedule.Cap(rewards, TimeNow());
        if (rewards[0] == 0)
        {
            rewards[0] = TimeNow();
            changed = true;
        }
        if (changed) playerService.Rewards = rewards;
        int current = DailySchedule.Current(rewards);
        bool show = current >= 0 && rewards[current] < TimeNow();
        if (show) Log.Info("The daily reward is due: its panel shows");
        rewardPopup?.SceneObject.SetActive(show);
    }

    public long TimeNow() => WallClock.UnixSeconds(Runtime);

    private void Click() => audioService?.PlaySound(SoundType.Button);
}
