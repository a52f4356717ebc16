using System.Text.RegularExpressions;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Journey;

/// <summary>
/// The journey with the keyboard alone, in a real window with real X key events and never the
/// mouse: the main menu, Play, drops aimed with the arrows, the pause panel, a switch turned off
/// there (and found stored), back to the game, a restart through its question, home, and Escape's
/// question to quit; on the way, an animal removed by a booster picked with the keys, and a booster
/// called off by Escape. A picture of each step is kept in the shots folder's "keyboard" folder.
/// </summary>
public class KeyboardJourneyTests
{
    [SkippableFact]
    public void Menu_play_drops_pause_a_setting_back_restart_home_and_quit_with_the_keys_alone()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-keys-").Seed(("frp", "int", 1), ("prk", "int", 0), ("sk", "string", "1~1~1~1"));
        File.WriteAllText(folder.File("config.json"), """{"demoAds": {"fillRate": 0}}""");
        File.WriteAllText(folder.File("remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");
        using var game = GameProcess.Start(folder.Path);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        var menu = game.WaitForMainMenu();
        Keep(menu, "01-menu");

        // The first key shows the focus on Play, drawn round it; Enter plays.
        game.Key("Down");
        Thread.Sleep(700);
        var focused = Keep(game.Capture(), "02-menu-focus-on-play");
        Assert.True(RingAround(menu, focused, 0.22, 0.54, 0.78, 0.66), "no focus ring round Play");
        Assert.True(IsMenu(focused), "Down left the menu");
        game.Key("Return");
        game.WaitForLog("The play scene starts", Generous);
        var play = game.WaitForPicture(s => !IsMenu(s) && !IsLoading(s), Generous, "the play scene");
        Keep(play, "03-game");

        // Three drops, aimed with the arrows: they reach the stored board.
        foreach (var (key, ms) in new[] { ("Left", 500), ("Right", 900), ("Left", 250) })
        {
            game.HoldKey(key, TimeSpan.FromMilliseconds(ms));
            Thread.Sleep(150);
            game.Key("space");
            Thread.Sleep(1400);
        }
        Assert.True(Poll.Until(() => BoardSize(folder.Path) >= 3), "the drops did not reach the board: " + Stored(folder.Path, "dcf"));
        var dropped = Keep(game.Capture(), "04-drops");

        // Remove one animal: Tab across the HUD (pause, help, the boosters) to it, Enter; the ring
        // goes on an animal, Right moves it and Enter removes that one.
        for (int i = 0; i < 4; i++)
        {
            game.Key("Tab");
            Thread.Sleep(250);
        }
        game.Key("Return");
        game.WaitForLog("Booster 1 in use", Generous);
        Thread.Sleep(700);
        Keep(game.Capture(), "04a-booster-ring-on-an-animal");
        game.Key("Right");
        Thread.Sleep(500);
        Keep(game.Capture(), "04b-booster-ring-moved");
        game.Key("Return");
        game.WaitForLog("Booster 1 used on an animal", Generous);
        Assert.True(Poll.Until(() => Stored(folder.Path, "sk") == "1~0~1~1"), "the booster's count: " + Stored(folder.Path, "sk"));
        Thread.Sleep(800);

        // Upgrade one, called off by Escape: its count comes back.
        for (int i = 0; i < 5; i++)
        {
            game.Key("Tab");
            Thread.Sleep(250);
        }
        game.Key("Return");
        game.WaitForLog("Booster 2 in use", Generous);
        Assert.True(Poll.Until(() => Stored(folder.Path, "sk") == "1~0~0~1"), "the booster's count: " + Stored(folder.Path, "sk"));
        game.Key("Escape");
        game.WaitForLog("Booster 2 called off", Generous);
        Assert.True(Poll.Until(() => Stored(folder.Path, "sk") == "1~0~1~1"), "the count was not given back: " + Stored(folder.Path, "sk"));
        Thread.Sleep(800);
        dropped = Keep(game.Capture(), "04c-booster-called-off");

        // Escape pauses, with the focus on Continue; up to the music switch, left turns it off.
        game.Key("Escape");
        Thread.Sleep(1000);
        var paused = Keep(game.Capture(), "05-pause-focus-on-continue");
        Assert.True(dropped.DifferenceIn(paused, 0.15, 0.2, 0.85, 0.8) > 0.2, "the pause panel did not open:\n" + game.Output);
        Assert.Equal("1", Stored(folder.Path, "mok") ?? "1");
        // Continue, then up: the daily reward, vibration, sound, music.
        for (int i = 0; i < 4; i++)
        {
            game.Key("Up");
            Thread.Sleep(250);
        }
        game.Key("Left");
        Assert.True(Poll.Until(() => Stored(folder.Path, "mok") == "0"), "the music switch was not stored off:\n" + game.Output);
        Thread.Sleep(400);
        Keep(game.Capture(), "06-music-off");

        // Back to the game.
        game.Key("Escape");
        Thread.Sleep(1000);
        var resumed = Keep(game.Capture(), "07-back-in-game");
        Assert.True(resumed.DifferenceIn(paused, 0.15, 0.2, 0.85, 0.8) > 0.2, "Escape did not close the pause panel");

        // Restart: pause, down to Restart, its question starts on Cancel, up to Restart and Enter.
        int starts = game.LogCount("The play scene starts");
        game.Key("Escape");
        Thread.Sleep(1000);
        game.Key("Down");
        Thread.Sleep(300);
        game.Key("Return");
        Thread.Sleep(900);
        Keep(game.Capture(), "08-restart-question");
        game.Key("Up");
        Thread.Sleep(300);
        game.Key("Return");
        game.WaitForLog("The play scene starts", Generous, starts + 1);
        var fresh = game.WaitForPicture(s => !IsMenu(s) && !IsLoading(s), Generous, "the new game");
        Keep(fresh, "09-new-game");
        Assert.True(Poll.Until(() => BoardSize(folder.Path) == 0), "the restart kept the board: " + Stored(folder.Path, "dcf"));

        // Home: pause, down twice to Home, Enter.
        int menus = game.LogCount("The main menu starts");
        game.Key("Escape");
        Thread.Sleep(1000);
        game.Key("Down");
        Thread.Sleep(300);
        game.Key("Down");
        Thread.Sleep(300);
        Keep(game.Capture(), "10-pause-focus-on-home");
        game.Key("Return");
        game.WaitForLog("The main menu starts", Generous, menus + 1);
        Thread.Sleep(1500);
        // The first day's reward, opened on the first visit, is due by now: Escape closes its panel.
        if (game.LogCount("The daily reward is due") > 0)
        {
            Keep(game.Capture(), "11-home-daily-reward");
            game.Key("Escape");
            Thread.Sleep(1200);
        }
        var home = Keep(game.Capture(), "12-home");
        Assert.True(IsMenu(home), "not back at the main menu:\n" + game.Output);

        // Escape asks whether to quit, staying first; down to Quit and Enter ends the game.
        game.Key("Escape");
        Thread.Sleep(1000);
        var question = Keep(game.Capture(), "13-quit-question");
        Assert.True(home.DifferenceIn(question, 0.2, 0.3, 0.8, 0.65) > 0.2, "Escape did not ask to quit");
        game.Key("Down");
        Thread.Sleep(300);
        game.Key("Return");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("The player quits from the main menu", game.Output);
        Assert.Equal("0", Stored(folder.Path, "mok"));
    }

    /// <summary>
    /// A keyboard player holds and presses Space and Enter as they come: a panel that opens under a
    /// held key, or an ad's countdown, never takes the press that was meant for a drop. The boosters
    /// panel's free booster is got for a rewarded ad and the revive for another, with the keys alone.
    /// </summary>
    [SkippableFact]
    public void A_rewarded_ad_and_a_revive_with_space_and_enter_held_and_pressed_as_they_come()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        // A game near its end whose animals cannot merge with each other in the shake, and no new
        // animal's offer to come up under the held keys.
        using var folder = TestFolder.Create("zoodrop-keys-ads-").Seed(("frp", "int", 1), ("prk", "int", 0), ("sk", "string", "0~0~0~0"),
            ("dcf", "string", Boards.OneOfEachLevel), ("csc", "int", 40), ("nao", "string", Boards.AllOffered));
        File.WriteAllText(folder.File("config.json"), """{"demoAds": {"loadSeconds": 0.3, "rewardedSeconds": 3}}""");
        File.WriteAllText(folder.File("remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");
        using var game = GameProcess.Start(folder.Path);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        game.Key("Down");
        Thread.Sleep(700);
        game.Key("Return");
        game.WaitForLog("The play scene starts", Generous);
        game.WaitForLog("Restored the board", Generous);
        game.WaitForPicture(s => !IsMenu(s) && !IsLoading(s), Generous, "the play scene");
        Thread.Sleep(1500);

        // Tab to the shake (none owned) and open its panel with Enter held down: the panel opens on
        // "Free" under the held key, which does not press it however long it is held.
        for (int i = 0; i < 6; i++)
        {
            game.Key("Tab");
            Thread.Sleep(250);
        }
        int shows = game.LogCount("SHOW REWARD!");
        game.HoldKey("Return", TimeSpan.FromMilliseconds(1500));
        Thread.Sleep(300);
        var panel = Keep(game.Capture(), "20-boosters-panel-under-held-enter");
        Assert.Equal(shows, game.LogCount("SHOW REWARD!"));
        Assert.Contains("popup  True", game.Output, StringComparison.Ordinal);

        // A fresh press takes the free booster: its rewarded ad. Space and Enter, pressed and held
        // during the countdown, do not close it.
        game.Key("Return");
        game.WaitForLog("SHOW REWARD!", Generous, shows + 1);
        Thread.Sleep(400);
        Keep(game.Capture(), "21-rewarded-ad");
        foreach (var key in new[] { "space", "Return", "space" })
        {
            game.Key(key);
            Thread.Sleep(350);
        }
        game.HoldKey("space", TimeSpan.FromMilliseconds(800));
        Assert.Equal(0, game.LogCount("RewardedVideoOnAdClosedEvent"));
        // Once the reward is earned the close has the focus; Enter closes and pays.
        Thread.Sleep(3500);
        Keep(game.Capture(), "22-rewarded-ad-earned");
        game.Key("Return");
        game.WaitForLog("RewardedVideoOnAdRewardedEvent", Generous);
        game.WaitForLog("Booster 3 in use", Generous);
        Thread.Sleep(800);
        // The shake runs at the next press, as a tap on the box does.
        game.Key("space");
        Thread.Sleep(7500);

        // Drops with Space against the right wall, where they pile on the largest animal, each held
        // until the next, so the loss comes under a held key: the continue panel's Revive is not pressed by it.
        game.HoldKey("Right", TimeSpan.FromMilliseconds(1500));
        int before = game.LogCount("SHOW REWARD!");
        for (int i = 0; !game.Output.Contains("the revive is offered", StringComparison.Ordinal); i++)
        {
            Assert.True(i < 80, "the game was not lost:\n" + game.Output);
            Tools.Run("xdotool", "keyup", "space");
            Thread.Sleep(60);
            Tools.Run("xdotool", "windowfocus", game.WindowId!);
            Tools.Run("xdotool", "keydown", "space");
            Thread.Sleep(1300);
        }
        Thread.Sleep(1200);
        var offer = Keep(game.Capture(), "23-continue-under-held-space");
        Tools.Run("xdotool", "keyup", "space");
        Assert.Equal(before, game.LogCount("SHOW REWARD!"));
        Assert.DoesNotContain("Game over", game.Output, StringComparison.Ordinal);

        // Enter, pressed on purpose, asks for the revive's ad; Space pressed in its countdown closes nothing.
        game.Key("Return");
        game.WaitForLog("SHOW REWARD!", Generous, before + 1);
        Thread.Sleep(500);
        int closes = game.LogCount("RewardedVideoOnAdClosedEvent");
        game.Key("space");
        Thread.Sleep(400);
        game.Key("space");
        Thread.Sleep(300);
        Assert.Equal(closes, game.LogCount("RewardedVideoOnAdClosedEvent"));
        Thread.Sleep(3500);
        Keep(game.Capture(), "24-revive-ad-earned");
        int rewards = game.LogCount("RewardedVideoOnAdRewardedEvent");
        game.Key("Return");
        game.WaitForLog("RewardedVideoOnAdRewardedEvent", Generous, rewards + 1);
        Assert.True(Poll.Until(() => Stored(folder.Path, "crv") == "0"), "the revive was not used: " + Stored(folder.Path, "crv"));
        Thread.Sleep(1500);
        Keep(game.Capture(), "25-revived");
        Assert.DoesNotContain("Game over", game.Output, StringComparison.Ordinal);
        _ = panel;
        _ = offer;
    }

    // The focus ring: warm gold pixels that were not there, in a band round a control.
    private static bool RingAround(Screenshot before, Screenshot after, double x0, double y0, double x1, double y1)
    {
        static bool Gold(byte r, byte g, byte b) => r > 200 && g > 150 && b < 140;
        return after.ShareWhere(Gold, x0, y0, x1, y1) > before.ShareWhere(Gold, x0, y0, x1, y1) + 0.03;
    }

    private static bool IsMenu(Screenshot s) => MainMenu.IsShown(s);
    private static bool IsLoading(Screenshot s) => LoadingBar.IsShown(s);

    private static int BoardSize(string dataDir)
    {
        var board = Stored(dataDir, "dcf");
        return string.IsNullOrEmpty(board) ? 0 : Regex.Matches(board, "\":").Count;
    }

    private static string? Stored(string dataDir, string key) => StoredSettings.Read(dataDir, key);

    private static Screenshot Keep(Screenshot shot, string name) => shot.Keep(name, "keyboard");

    /// <summary>How long to wait for what the game shows or logs next: a bound, never a measure.</summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
}
