using System.Diagnostics;
using System.Text.RegularExpressions;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Journey;

/// <summary>
/// A player's whole journey in a real window with real X input: boot, the main menu, the loading
/// scene, a game with drops and merges played to its loss, the continue countdown, the end of the
/// game, the leaderboard, a new game through the loading scene again, and home. A picture of each
/// step is kept in the folder ZOODROP_E2E_SHOTS names (the CI run's results).
/// </summary>
public class JourneyTests
{
    // Places on screen, as fractions of the window (the reference picture is 1080 x 1920).
    private const double MenuLeaderBoardX = 0.778, MenuButtonsY = 0.706;
    private const double RankX = 0.31, RankY = 0.748;
    private const double PlayAgainX = 0.5, PlayAgainY = 0.810;
    private const double PauseX = 0.083, PauseY = 0.047;
    private const double HomeX = 0.5, HomeY = 0.771;

    [SkippableFact]
    public void Boot_menu_loading_a_game_to_its_loss_the_end_the_leaderboard_a_new_game_and_home()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = DataFolder(("frp", "int", 1), ("dcf", "string", Boards.NearTheTop), ("csc", "int", 40), ("scr", "int", 1234));
        using var game = GameProcess.Start(folder.Path, new Dictionary<string, string> { ["ZOODROP_TRACE_HUD"] = "1" });
        game.WaitForWindow(TimeSpan.FromSeconds(60));

        // Boot: the bar fills, then the main menu with its green Play button. The bar runs six
        // seconds of game time, which never runs ahead of the real time since the first frame.
        Thread.Sleep(1500);
        var boot = Keep(game.Capture(), "01-boot");
        Assert.True(IsLoading(boot), "no loading bar at boot:\n" + game.Output);
        game.WaitForLog("The main menu starts", Generous);
        var menu = game.WaitForPicture(IsMenu, Generous, "the main menu");
        Keep(menu, "02-main-menu");
        Assert.False(IsLoading(menu));

        // Play: the loading scene covers the menu, then the play scene starts behind it.
        var loading = ClickUntil(game, MainMenu.PlayX, MainMenu.PlayY, IsLoading, "the loading scene after Play");
        Keep(loading, "03-loading");
        game.WaitForLog(GameProcess.PlayStarts, Generous);
        game.WaitForLog("Restored the board: 12 animals, score 40", Generous);
        var play = game.WaitForPicture(s => !IsLoading(s) && !IsMenu(s), Generous, "the play scene");
        Keep(play, "04-game");

        // Drops: first in a narrow column in the middle, where small animals of a kind meet and merge,
        // then by turns against the two walls, on the tall sides of the pile, until the game is lost.
        double[] middle = [-0.04, 0.0, 0.04];
        double[] walls = [0.13, 0.87];
        var sw = Stopwatch.StartNew();
        for (int i = 0; !game.Output.Contains("The game is lost", StringComparison.Ordinal); i++)
        {
            // A dozen to two dozen drops fill the box; a slow machine may miss some while the next animal comes.
            Assert.True(i < 200 && sw.Elapsed < TimeSpan.FromMinutes(10), $"the game was not lost after {i} drops:\n" + game.Output);
            bool merged = game.Output.Contains("Merged into level", StringComparison.Ordinal);
            double x = i < 8 || !merged ? 0.5 + middle[i % middle.Length] : walls[i % walls.Length];
            game.MouseMoveTo(x, 0.2);
            Thread.Sleep(120);
            game.MouseDown();
            Thread.Sleep(80);
            game.MouseUp();
            Thread.Sleep(1200); // the next animal comes after a second
            if (i == 3) Keep(game.Capture(), "05-drops");
        }
        Assert.Matches(new Regex(@"Merged into level \d+: \+\d+"), game.Output);

        // The continue panel counts down.
        game.WaitForLog("the revive is offered", Generous);
        var (early, later) = ContinuePanel.CountdownMoves(game);
        Keep(early, "06-continue");

        // Left alone the game ends: the end-of-game panel.
        game.WaitForLog("Game over at score", Generous);
        var end = Keep(game.WaitForPicture(s => later.DifferenceIn(s, 0.26, 0.18, 0.74, 0.46) > 0.2, Generous, "the end-of-game panel"),
            "07-end-of-game");
        Thread.Sleep(1000); // the rest of its grow
        end = game.Capture();

        // The leaderboard over it, then back.
        game.Click(RankX, RankY);
        Keep(game.WaitForPicture(s => end.DifferenceIn(s, 0.1, 0.1, 0.9, 0.9) > 0.2, Generous, "the leaderboard"), "08-leaderboard");
        game.Key("Escape");
        game.WaitForPicture(s => s.DifferenceIn(end, 0.1, 0.1, 0.9, 0.9) < 0.1, Generous, "the end-of-game panel after the leaderboard");

        // Play again: a new game through the loading scene.
        int starts = game.LogCount(GameProcess.PlayStarts);
        var again = ClickUntil(game, PlayAgainX, PlayAgainY, IsLoading, "the loading scene after Play again");
        Keep(again, "09-loading-again");
        game.WaitForLog(GameProcess.PlayStarts, Generous, starts + 1);
        var fresh = game.WaitForPicture(s => !IsLoading(s), Generous, "the new game");
        Keep(fresh, "10-new-game");

        // Home from the pause panel: the main menu again. The first day's reward, opened on the first
        // visit, is due by now, so its panel shows over the menu.
        game.Click(PauseX, PauseY);
        Thread.Sleep(1200);
        Keep(game.Capture(), "11-pause");
        ClickUntilLogged(game, HomeX, HomeY, "The main menu starts", 2, "the main menu after Home");
        Assert.Contains("The daily reward is due", game.Output);
        Keep(game.WaitForPicture(s => !IsLoading(s) && menu.DifferenceIn(s, 0.1, 0.1, 0.9, 0.9) > 0.2, Generous, "the daily reward over the menu"),
            "12-home-daily-reward");
        Thread.Sleep(1000); // the rest of its grow, before its close button is pressed
        game.Click(MainMenu.RewardCloseX, MainMenu.RewardCloseY);
        var back = Keep(game.WaitForPicture(IsMenu, Generous, "the menu after the daily reward closed"), "13-home");
        Thread.Sleep(1000);
        back = game.Capture();

        // The menu's leaderboard button opens the leaderboard popup.
        game.Click(MenuLeaderBoardX, MenuButtonsY);
        Keep(game.WaitForPicture(s => back.DifferenceIn(s, 0.1, 0.1, 0.9, 0.9) > 0.2, Generous, "the menu's leaderboard"), "14-menu-leaderboard");
        Assert.False(game.HasExited, game.Output);
    }

    /// <summary>
    /// How long to wait for what the game shows or logs next. Slow frames on a busy machine stretch
    /// game time (a frame counts a tenth of a second at the most), so this is a bound, never a measure.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    private static Screenshot ClickUntilLogged(GameProcess game, double x, double y, string text, int count, string what)
    {
        for (int i = 0; i < 4; i++)
        {
            game.Click(x, y);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(5))
            {
                if (Regex.Matches(game.Output, Regex.Escape(text)).Count >= count) return game.Capture();
                Thread.Sleep(150);
            }
        }
        throw new TimeoutException($"{what} never came:\n" + game.Output);
    }

    private static bool IsMenu(Screenshot s) => MainMenu.IsShown(s);
    private static bool IsLoading(Screenshot s) => LoadingBar.IsShown(s);

    private static Screenshot ClickUntil(GameProcess game, double x, double y, Func<Screenshot, bool> seen, string what)
    {
        for (int i = 0; i < 4; i++)
        {
            game.Click(x, y);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(4))
            {
                var shot = game.Capture();
                if (seen(shot)) return shot;
                Thread.Sleep(150);
            }
        }
        throw new TimeoutException($"{what} never showed:\n" + game.Output);
    }

    /// <summary>Keeps the picture in the journey's folder of the shots folder.</summary>
    private static Screenshot Keep(Screenshot shot, string name) => shot.Keep(name, "journey");

    /// <summary>A data folder as an earlier run left it: no ads fill, the rating was answered.</summary>
    private static TestFolder DataFolder(params (string Key, string Type, object Value)[] rows)
    {
        var folder = TestFolder.Create("zoodrop-journey-");
        File.WriteAllText(folder.File("config.json"), """{"demoAds": {"fillRate": 0}}""");
        File.WriteAllText(folder.File("remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");
        return folder.Seed([("prk", "int", 0), .. rows]);
    }
}
