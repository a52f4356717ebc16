using System.Numerics;
using MainScene.Popups;
using Platform;
using Platform.UI;
using Services;
using Utilities;

namespace ZooDrop.Tests.Screens;

/// <summary>The main menu scene, headless: its start, its buttons and the panels they open.</summary>
public class MainMenuTests : IDisposable
{
    /// <summary>
    /// Fixed, with a zero offset, so Unix seconds computed from it are the same on every machine.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 30, 6, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so one case's clock, settings
    /// and rewards don't reach the next.
    /// </summary>
    private readonly MenuFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up on each use, so an assertion sees the player's current list even after it has been
    /// replaced.
    /// </summary>
    private List<long> Rewards => game.Services.Player.Rewards;

    [Fact]
    public void The_menu_shows_the_best_score_and_starts_the_music()
    {
        game.Settings.SetInt("scr", 4321);
        var menu = game.LoadMenu();
        Assert.Equal("4321", menu.mainView!.userHighScore!.Value);
        Assert.True(game.Services.Audio.IsMusicPlaying());
    }

    [Fact]
    public void The_first_start_opens_the_first_day_now_and_a_later_start_shows_the_reward_once_the_clock_is_past_it()
    {
        // A slow start: the scene is built a second before it starts. Nothing may start the schedule
        // while it is built, or the start would find the first day already due.
        game.Clock.Now = Now.AddSeconds(-1);
        // Loaded directly instead of through LoadMenu, so that the clock can move between building
        // the scene and the steps that start it.
        game.Runtime.Scenes.LoadSceneNow(Constants.MainScene);
        game.Clock.Now = Now;
        game.Step(2);
        var menu = game.Menu;
        Assert.Equal(Now.ToUnixTimeSeconds(), Rewards[0]);
        // Zero marks a day that has no time yet; the first start may only fill in the first.
        Assert.All(Rewards.Skip(1), r => Assert.Equal(0, r));
        Assert.False(menu.rewardPopup!.SceneObject.ActiveSelf);

        // The same second is not past it; one second later is.
        menu = game.LoadMenu(Now);
        Assert.False(menu.rewardPopup!.SceneObject.ActiveSelf);
        // Loading again must not write the entry anew, or the reward would keep moving away from
        // the player.
        Assert.Equal(Now.ToUnixTimeSeconds(), Rewards[0]);

        menu = game.LoadMenu(Now.AddSeconds(1));
        Assert.True(menu.rewardPopup!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The last non-zero entry decides, compared with the clock in Unix seconds; small numbers such
    /// as 1_000 lie in 1970 and so are long past. In the last case 8 is past as well, yet nothing
    /// shows: an eighth entry means the week is used up.
    /// </summary>
    public static TheoryData<long[], bool> RewardLists => new()
    {
        // Day 3 unlocked an hour ago: due.
        { [100, 200, 1_000, 0, 0, 0, 0], true },
        // Day 3 unlocks within the next day: not yet.
        { [100, 200, Now.ToUnixTimeSeconds() + 3600, 0, 0, 0, 0], false },
        // Day 7 unlocked, as a week six days in was stored with seven entries: due.
        { [1, 2, 3, 4, 5, 6, 7], true },
        // Day 7 claimed: nothing left to offer.
        { [1, 2, 3, 4, 5, 6, 7, 8], false },
    };

    [Theory]
    [MemberData(nameof(RewardLists))]
    public void The_reward_shows_when_the_last_unlocked_day_is_due(long[] stored, bool shown)
    {
        // ToList copies the array, so the comparison at the end would notice if loading the menu
        // had changed the player's list.
        game.Services.Player.Rewards = stored.ToList();
        var menu = game.LoadMenu(Now);
        Assert.Equal(shown, menu.rewardPopup!.SceneObject.ActiveSelf);
        Assert.Equal(stored, Rewards);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    [InlineData(365)]
    public void A_day_scheduled_by_a_clock_that_ran_ahead_waits_a_day_at_most_once_the_clock_is_right(int daysAhead)
    {
        long now = Now.ToUnixTimeSeconds();
        // Day one is already past and day two lies daysAhead days off. With 2 the stored value is
        // now + 172800, and loading must cut it to now + 86400.
        game.Services.Player.Rewards = [now - 3600, now + daysAhead * 86400L, 0, 0, 0, 0, 0];
        var menu = game.LoadMenu(Now);
        Assert.False(menu.rewardPopup!.SceneObject.ActiveSelf);
        Assert.Equal(now + 86400, Rewards[1]);

        // One second beyond the day, because a reward is due only when the clock is past its
        // entry, not equal to it.
        menu = game.LoadMenu(Now.AddSeconds(86401));
        Assert.True(menu.rewardPopup!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(3, "https://zoodrop.test/store", false)]
    [InlineData(4, "https://zoodrop.test/store", true)]
    [InlineData(5, "url", false)] // no store page set: the thank-you instead
    [InlineData(1, "url", false)]
    public void Rating_from_the_menu_opens_the_store_page_only_above_three_stars_and_thanks_the_player_otherwise(int stars, string store, bool opens)
    {
        var browser = new RecordingBrowser();
        // Takes the place of the browser, so requested addresses are recorded and can be compared.
        game.Runtime.SetFacility<Platform.Device.IBrowser>(browser);
        var menu = game.LoadMenu();
        // Only http and https links open.
        menu.gameService = new GameService("https://zoodrop.test/tos", "https://zoodrop.test/privacy", store);
        game.Click(menu.rateButton!);
        game.Run(0.3);
        var rate = menu.rateUsPopup!;
        Assert.True(rate.SceneObject.ActiveSelf);
        // The stars are indexed from zero: a rating of 4 clicks starImage[3].
        game.Click(rate.starImage[stars - 1]!);
        game.Click(rate.rateButton!);
        game.Run(0.3);
        Assert.Equal(opens ? ["https://zoodrop.test/store"] : [], browser.Opened);
        Assert.False(rate.SceneObject.ActiveSelf);
        var thanks = menu.thanks!.text!;
        Assert.Equal(!opens, thanks.SceneObject.ActiveSelf);
        if (!opens) Assert.Equal("Thank you for rating Zoo Drop!", thanks.Value);
        // Outlasts the message's display time. Where the store page opened, the label was never
        // active and simply has to stay that way.
        game.Run(FloatingMessage.Seconds + 0.2);
        Assert.False(thanks.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_quit_questions_two_answers_are_lettered_alike()
    {
        game.LoadMenu();
        var quit = game.Runtime.Objects.First(o => o.Name == "QuitPopup").GetComponent<QuitConfirm>()!;
        quit.Open();
        game.Run(0.3);
        var renderer = new Platform.Testing.RecordingRenderer();
        // Draws a frame with a renderer before the effective font sizes are read.
        game.Runtime.Step(MenuFixture.Frame, renderer);
        var stay = quit.stayButton!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        var leave = quit.quitButton!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // Without this, two labels that both reported a size of 0 would pass as alike.
        Assert.True(stay.EffectiveFontSize > 0);
        Assert.Equal(stay.EffectiveFontSize, leave.EffectiveFontSize);
    }

    [Fact]
    public void The_sound_switch_clicks_only_when_turned_on_and_the_music_switch_always_clicks_first()
    {
        var menu = game.LoadMenu();
        game.Click(menu.settingButton!);
        game.Run(0.3);
        var setting = menu.settingPopup!;
        Assert.True(setting.SceneObject.ActiveSelf);
        // Counted after the settings are open, so clicks played on the way there don't matter.
        int clicks = game.Plays(SoundType.Button);

        game.Click(setting.sound!);
        Assert.False(game.Services.Audio.SoundOn);
        Assert.Equal(clicks, game.Plays(SoundType.Button));
        game.Click(setting.sound!);
        Assert.True(game.Services.Audio.SoundOn);
        Assert.Equal(clicks + 1, game.Plays(SoundType.Button));

        // Music off: the click is requested while the sound is still on, so it plays.
        game.Click(setting.music!);
        Assert.False(game.Services.Audio.MusicOn);
        Assert.Equal(clicks + 2, game.Plays(SoundType.Button));

        game.Click(setting.vibration!);
        // The fallback of 1 differs from the expected 0, so a switch that stored nothing would
        // fail here.
        Assert.Equal(0, game.Settings.GetInt("vok", 1));
        Assert.False(game.Services.Audio.VibrateOn);
        Assert.Equal(clicks + 3, game.Plays(SoundType.Button));
    }

    [Fact]
    public void The_open_leaderboard_shows_the_fresh_download_when_it_lands_and_a_second_opening_shows_it_at_once()
    {
        var menu = game.LoadMenu();
        // Past the login and the download that follows it.
        game.Run(RankingBackendService.FirstDownloadDelay + 1);
        RankingBackendService.Instance!.SubmitLeaderBoardScore(777);
        game.Run(1);
        // Nothing has been downloaded since the score went in.
        RankingBackendService.Instance.cacheLeaderBoard = [];

        game.Click(menu.leaderBoardButton!);
        var board = menu.leaderBoard!;
        Assert.True(board.SceneObject.ActiveSelf);
        Assert.Empty(Rows(board));
        Assert.True(board.emptyMessage!.ActiveSelf);
        // The download asked for by the opening lands while the panel is open.
        game.Run(0.5);
        Assert.Equal("777", Assert.Single(Rows(board)).scoreText!.Value);
        Assert.False(board.emptyMessage.ActiveSelf);
        board.Close();
        game.Run(0.5);

        game.Click(menu.leaderBoardButton!);
        game.Run(0.5);
        // Exactly one row also shows that the second opening replaced the earlier rows instead of
        // adding to them.
        var row = Assert.Single(Rows(board));
        Assert.Equal("777", row.scoreText!.Value);
    }

    [Fact]
    public void The_panels_keep_clear_of_the_notch_and_move_by_the_banner_each_time_they_are_asked()
    {
        var menu = game.LoadMenu();
        var view = menu.mainView!;
        var panel = view.canvasAvoid[0];
        view.AvoidCutout(new Rect(0, 90, 1080, 1830));
        Assert.Equal(-90f, panel.OffsetMax.Y);
        // Taken after the cutout is applied, so only the banner's shifts are measured.
        float before = panel.OffsetMin.Y;
        view.AvoidBanner(true);
        view.AvoidBanner(true);
        // Calls add up instead of setting a state: two with true raise the bottom edge by two
        // banners, and one with false leaves it one banner up. Callers must therefore pair them.
        // Dividing by the scale factor turns the banner's size into canvas units.
        Assert.Equal(before + 2 * Constants.BannerSize / view.rootCanvas!.ScaleFactor, panel.OffsetMin.Y, 3);
        view.AvoidBanner(false);
        Assert.Equal(before + Constants.BannerSize / view.rootCanvas.ScaleFactor, panel.OffsetMin.Y, 3);
    }

    [Fact]
    public void The_floating_message_rises_fades_and_hides()
    {
        var view = game.LoadMenu().mainView!;
        var label = view.messageFading!;
        Assert.False(label.SceneObject.ActiveSelf);
        view.ShowMessageComingSoon();
        game.Step(2);
        Assert.True(label.SceneObject.ActiveSelf);
        float startY = view.startLocation!.Position.Y;
        game.Run(0.75);
        // The bounds stay 1 away from both ends of the 30 unit rise, so a label that hadn't moved,
        // or had jumped straight to the end, would fail.
        Assert.InRange(label.Transform.Position.Y, startY + 1f, startY + 29f);
        game.Run(1);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(startY + 30f, label.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_shop_opens_from_its_button_and_the_theme_button_asks_for_a_download()
    {
        var menu = game.LoadMenu();
        game.Click(menu.achievementButton!);
        game.Run(0.3);
        Assert.True(menu.shop!.SceneObject.ActiveSelf);
        int clicks = game.Plays(SoundType.Button);
        // Emptied so that a line left by an earlier download can't satisfy the last check.
        game.Log.Clear();
        menu.OnClickTheme();
        game.Run(1);
        Assert.Equal(clicks + 1, game.Plays(SoundType.Button));
        Assert.Contains(game.Log, l => l.Text == "Successfully retrieved leaderboard data.");
    }

    private static List<ItemLeaderBoard> Rows(LeaderBoard board)
    {
        var rows = new List<ItemLeaderBoard>();
        foreach (var child in board.contentParent!.Children)
        {
            var obj = child.SceneObject;
            // Skips destroyed rows that are still listed as children, and children that aren't
            // rows at all.
            if (!obj.IsDestroyed && obj.GetComponent<ItemLeaderBoard>() is { } row) rows.Add(row);
        }
        return rows;
    }

    private sealed class RecordingBrowser : Platform.Device.IBrowser
    {
        public readonly List<string> Opened = new();

        /// <summary>
        /// Reports success without opening anything, and records every address unfiltered.
        /// </summary>
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
