using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Screens;

/// <summary>
/// The in-game panels in a real window under real X clicks: the daily reward claimed from the pause
/// panel, the booster it gave used from the HUD with its hint, the boosters panel for a booster owned
/// none of, and a settings switch that stays changed when the game is started again.
/// </summary>
public class PanelTests
{
    // Places as fractions of the window (the picture is 1080 x 1920 reference pixels).
    private const double MusicSwitchX = 0.731, MusicSwitchY = 0.260;
    private const double RewardButtonX = 0.5, RewardButtonY = 0.477;
    private const double ClaimX = 0.301, ClaimY = 0.789;
    private const double RewardCloseX = 0.93, RewardCloseY = 0.13;
    private const double PauseX = 0.08, PauseY = 0.045;
    private const double NoThanksX = 0.5, NoThanksY = 0.658;
    private const double BuyX = 0.5, BuyY = 0.615;

    private static Screenshot Keep(Screenshot shot, string name) => shot.Keep(name);

    /// <summary>A data folder that goes when the test ends (kept when it failed).</summary>
    private static TestFolder NewDataDir()
    {
        var folder = TestFolder.Create();
        // No play-break ad while the test clicks about.
        File.WriteAllText(folder.File("remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");
        return folder;
    }

    private static GameProcess StartInPlay(string dataDir) =>
        GameProcess.Start(dataDir).Ready(game =>
        {
            game.WaitForWindow(TimeSpan.FromSeconds(60));
            // The loading bar, then the main menu (a daily reward that came due is closed), then play.
            game.WaitForMainMenu();
            game.StartPlay();
        });

    // The HUD's booster buttons along the bottom bar, over the banner.
    private const double BoosterY = 0.855;
    private static double BoosterX(int i) => 0.2 * (i + 1);

    [SkippableFact]
    public void The_daily_reward_is_claimed_its_booster_used_from_the_HUD_and_a_booster_owned_none_of_opens_its_panel()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = NewDataDir();
        var dataDir = folder.Path;
        using var game = StartInPlay(dataDir);

        // The pause panel leads to the daily reward; day one is claimed.
        game.Key("Escape");
        Thread.Sleep(800);
        game.Click(RewardButtonX, RewardButtonY);
        Thread.Sleep(800);
        var open = Keep(game.Capture(), "daily-reward-open");
        game.Click(ClaimX, ClaimY);
        Assert.True(Poll.Until(() => StoredSettings.Read(dataDir, "sk") == "1~0~0~0"), "the claim gave no booster:\n" + game.Output);
        Thread.Sleep(500);
        var claimed = Keep(game.Capture(), "daily-reward-claimed");
        Assert.Equal("2", StoredSettings.Read(dataDir, "coin"));
        // Day one's tile now carries the green tick.
        var dayOne = (0.05, 0.38, 0.27, 0.47); // the tile's lower part, where the tick goes
        Assert.True(claimed.ShareWhere(Screenshot.IsGreen, dayOne.Item1, dayOne.Item2, dayOne.Item3, dayOne.Item4)
            > open.ShareWhere(Screenshot.IsGreen, dayOne.Item1, dayOne.Item2, dayOne.Item3, dayOne.Item4) + 0.03);
        game.Click(RewardCloseX, RewardCloseY);
        Thread.Sleep(800);

        // Through the first game's tutorial, then a few animals into the box.
        double[] columns = { 0.5, 0.5, 0.5, 0.3, 0.45, 0.6, 0.7, 0.35 };
        foreach (var x in columns) game.DropAt(x, 0.25);
        Thread.Sleep(1500);
        var board = game.Capture();

        // Booster 0 from the HUD: its hint replaces the HUD until the next tap on the board.
        game.Click(BoosterX(0), BoosterY);
        Assert.True(Poll.Until(() => game.Output.Contains("Booster 0 in use", StringComparison.Ordinal)), game.Output);
        Thread.Sleep(500);
        var hint = Keep(game.Capture(), "booster-hint");
        Assert.True(hint.DifferenceIn(board, 0.0, 0.0, 1.0, 0.2) > 0.2, "the hint card did not replace the top bar");
        Assert.True(Poll.Until(() => StoredSettings.Read(dataDir, "sk") == "0~0~0~0"));
        game.Click(0.5, 0.5);
        Assert.True(Poll.Until(() => game.Output.Contains("Removed the smallest animals", StringComparison.Ordinal)), game.Output);
        Thread.Sleep(1200);
        var used = Keep(game.Capture(), "booster-used");
        Assert.True(used.DifferenceIn(hint, 0.0, 0.0, 1.0, 0.2) > 0.2, "the HUD did not come back");

        // Booster 3 is owned none of: its panel opens with its picture and the coin balance.
        int popups = game.LogCount("popup  True");
        game.Click(BoosterX(3), BoosterY);
        Assert.True(Poll.Until(() => game.LogCount("popup  True") > popups), game.Output);
        Thread.Sleep(600);
        var panel = Keep(game.Capture(), "boosters-popup-count-0");
        Assert.True(panel.DifferenceIn(used, 0.1, 0.3, 0.9, 0.7) > 0.3, "no panel over the board");
        Assert.DoesNotContain("Booster 3 in use", game.Output);
        Assert.False(game.HasExited, game.Output);
    }

    [SkippableFact]
    public void A_settings_switch_changed_in_the_pause_panel_is_still_changed_after_the_game_starts_again()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = NewDataDir();
        var dataDir = folder.Path;
        var musicSwitch = (MusicSwitchX - 0.07, MusicSwitchY - 0.02, MusicSwitchX + 0.07, MusicSwitchY + 0.02);
        var soundSwitch = (musicSwitch.Item1, musicSwitch.Item2 + 0.068, musicSwitch.Item3, musicSwitch.Item4 + 0.068);
        double Green(Screenshot s, (double, double, double, double) r) => s.ShareWhere(Screenshot.IsGreen, r.Item1, r.Item2, r.Item3, r.Item4);

        using (var game = StartInPlay(dataDir))
        {
            game.Click(PauseX, PauseY);
            Thread.Sleep(800);
            var before = Keep(game.Capture(), "settings-before");
            Assert.True(Green(before, musicSwitch) > 0.15, "the music switch is not shown on");
            game.Click(MusicSwitchX, MusicSwitchY);
            Assert.True(Poll.Until(() => StoredSettings.Read(dataDir, "mok") == "0"), "the music switch was not stored:\n" + game.Output);
            Thread.Sleep(300);
            var after = Keep(game.Capture(), "settings-music-off");
            Assert.True(Green(after, musicSwitch) < 0.05, "the music switch still shows on");
            Assert.True(Green(after, soundSwitch) > 0.15, "the sound switch changed too");
        }

        using (var again = StartInPlay(dataDir))
        {
            // The second start may greet the player with the rating prompt: "No thanks" first.
            if (again.Output.Contains("popup  True", StringComparison.Ordinal))
            {
                Keep(again.Capture(), "rating-prompt");
                again.Click(NoThanksX, NoThanksY);
                Thread.Sleep(800);
            }
            again.Click(PauseX, PauseY);
            Thread.Sleep(800);
            var shot = Keep(again.Capture(), "settings-after-restart");
            Assert.True(Green(shot, musicSwitch) < 0.05, "after the restart the music switch shows on");
            Assert.True(Green(shot, soundSwitch) > 0.15, "after the restart the sound switch shows off");
            Assert.Equal("0", StoredSettings.Read(dataDir, "mok"));
        }
    }

    [SkippableFact]
    public void A_booster_bought_for_a_coin_from_its_panel_is_used_at_once_the_shake_with_its_lid_and_then_a_chosen_upgrade()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        // A game under way, past the first game's tutorial: animals in the box to shake and upgrade.
        using var folder = NewDataDir().Seed(("frp", "int", 1), ("prk", "int", 0), ("dcf", "string", Boards.OnTheFloor), ("csc", "int", 40));
        var dataDir = folder.Path;
        using var game = StartInPlay(dataDir);
        game.WaitForLog("Restored the board: 5 animals, score 40", TimeSpan.FromSeconds(60));
        // Two coins from the first day of the daily reward.
        game.Click(PauseX, PauseY);
        Thread.Sleep(800);
        game.Click(RewardButtonX, RewardButtonY);
        Thread.Sleep(800);
        game.Click(ClaimX, ClaimY);
        Assert.True(Poll.Until(() => StoredSettings.Read(dataDir, "coin") == "2"), game.Output);
        game.Click(RewardCloseX, RewardCloseY);
        Thread.Sleep(800);
        // The shake, bought: the lid closes and the camera steps back while the box shakes.
        game.Click(BoosterX(3), BoosterY);
        Thread.Sleep(800);
        game.Click(BuyX, BuyY);
        Assert.True(Poll.Until(() => game.Output.Contains("Booster 3 in use", StringComparison.Ordinal)), game.Output);
        Assert.Contains("Buy 1", game.Output);
        Thread.Sleep(500);
        var hint = Keep(game.Capture(), "shake-hint");
        game.Click(0.5, 0.5);
        Thread.Sleep(2000);
        var shaking = Keep(game.Capture(), "shake-under-way");
        Assert.True(shaking.DifferenceIn(hint, 0.0, 0.0, 1.0, 0.2) > 0.2, "the view did not change for the shake");
        Thread.Sleep(5500);
        var after = Keep(game.Capture(), "shake-over");
        Assert.True(after.DifferenceIn(shaking, 0.0, 0.0, 1.0, 0.2) > 0.2, "the HUD did not come back after the shake");

        // The upgrade, bought with the last coin: the markers show on the bodies.
        game.Click(BoosterX(2), BoosterY);
        Thread.Sleep(800);
        game.Click(BuyX, BuyY);
        Assert.True(Poll.Until(() => game.Output.Contains("Booster 2 in use", StringComparison.Ordinal)), game.Output);
        Thread.Sleep(500);
        Keep(game.Capture(), "upgrade-choosing");
        Assert.Equal("0", StoredSettings.Read(dataDir, "coin"));
        // Bought boosters are used, never owned.
        Assert.Equal("1~0~0~0", StoredSettings.Read(dataDir, "sk"));
        Assert.False(game.HasExited, game.Output);
    }
}
