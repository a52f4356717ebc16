using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using ZooDrop.EndToEnd.Gameplay;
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
    private const double PlayX = 0.5, PlayY = 0.6;
    private const double MenuLeaderBoardX = 0.778, MenuButtonsY = 0.706;
    private const double RankX = 0.31, RankY = 0.748;
    private const double PlayAgainX = 0.5, PlayAgainY = 0.841;
    private const double PauseX = 0.083, PauseY = 0.047;
    private const double HomeX = 0.5, HomeY = 0.771;

    // The loading bar's fill colour and row (the boot and loading scenes share them).
    private const uint BarFill = 0xFFB13B, BarTrack = 0xFFF0D6;
    private const double BarLeft = 0.2, BarRight = 0.8, BarTop = 0.715, BarBottom = 0.725;

    /// <summary>The lower part of the high pile: it rests below the lose line until the player's drops pile on it.</summary>
    private const string LowPile =
        "{\"-2.5~-4.4~0\":9,\"2.7~-4.6~0\":8,\"-2.9~-0.8~0\":7,\"0.4~-1~0\":6,\"3.4~-1.2~0\":2,\"-3.2~2.2~0\":5,\"-1~2.2~0\":4," +
        "\"1~2~0\":3,\"2.8~1.8~0\":1,\"3.9~1.8~0\":0}";

    [SkippableFact]
    public void Boot_menu_loading_a_game_to_its_loss_the_end_the_leaderboard_a_new_game_and_home()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        var dir = DataFolder(("frp", "int", 1), ("dcf", "string", LowPile), ("csc", "int", 40), ("scr", "int", 1234));
        using var game = GameProcess.Start(dir, new Dictionary<string, string> { ["ZOODROP_TRACE_HUD"] = "1" });
        game.WaitForWindow(TimeSpan.FromSeconds(60));

        // Boot: the bar fills, then the main menu with its green Play button.
        Thread.Sleep(1500);
        var boot = Keep(game.Capture(), "01-boot");
        Assert.True(IsLoading(boot), "no loading bar at boot:\n" + game.Output);
        WaitForLog(game, "The main menu starts", TimeSpan.FromSeconds(40));
        var menu = WaitForPicture(game, s => IsMenu(s), TimeSpan.FromSeconds(30), "the main menu");
        Keep(menu, "02-main-menu");
        Assert.False(IsLoading(menu));

        // Play: the loading scene covers the menu, then the play scene starts behind it.
        var loading = ClickUntil(game, PlayX, PlayY, IsLoading, "the loading scene after Play");
        Keep(loading, "03-loading");
        WaitForLog(game, "The play scene starts", TimeSpan.FromSeconds(20));
        WaitForLog(game, "Restored the board: 10 animals, score 40", TimeSpan.FromSeconds(20));
        var play = WaitForPicture(game, s => !IsLoading(s) && !IsMenu(s), TimeSpan.FromSeconds(20), "the play scene");
        Keep(play, "04-game");

        // Drops: first in a narrow column in the middle, where small animals of a kind meet and merge,
        // then by turns against the two walls, on the tall sides of the pile, until the game is lost.
        double[] middle = [-0.04, 0.0, 0.04];
        double[] walls = [0.13, 0.87];
        var sw = Stopwatch.StartNew();
        for (int i = 0; !game.Output.Contains("The game is lost", StringComparison.Ordinal); i++)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(150), "the game was never lost:\n" + game.Output);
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

        // The continue panel counts down: two looks two seconds apart see different numbers.
        WaitForLog(game, "the revive is offered", TimeSpan.FromSeconds(10));
        Thread.Sleep(600);
        var early = Keep(game.Capture(), "06-continue");
        Thread.Sleep(2000);
        var later = game.Capture();
        Assert.True(early.DifferenceIn(later, 0.45, 0.45, 0.55, 0.55) > 0.05, "the countdown did not move");

        // Left alone the game ends: the end-of-game panel.
        WaitForLog(game, "Game over at score", TimeSpan.FromSeconds(15));
        Thread.Sleep(1500);
        var end = Keep(game.Capture(), "07-end-of-game");
        Assert.True(later.DifferenceIn(end, 0.26, 0.18, 0.74, 0.46) > 0.2, "the end-of-game panel did not show");

        // The leaderboard over it, then back.
        game.Click(RankX, RankY);
        Thread.Sleep(1500);
        var board = Keep(game.Capture(), "08-leaderboard");
        Assert.True(end.DifferenceIn(board, 0.1, 0.1, 0.9, 0.9) > 0.2, "the leaderboard did not open:\n" + game.Output);
        game.Key("Escape");
        Thread.Sleep(1000);
        Assert.True(game.Capture().DifferenceIn(end, 0.1, 0.1, 0.9, 0.9) < 0.1, "the end-of-game panel is not back after the leaderboard");

        // Play again: a new game through the loading scene.
        int starts = Regex.Matches(game.Output, "The play scene starts").Count;
        var again = ClickUntil(game, PlayAgainX, PlayAgainY, IsLoading, "the loading scene after Play again");
        Keep(again, "09-loading-again");
        WaitForLog(game, "The play scene starts", TimeSpan.FromSeconds(20), starts + 1);
        var fresh = WaitForPicture(game, s => !IsLoading(s), TimeSpan.FromSeconds(20), "the new game");
        Keep(fresh, "10-new-game");

        // Home from the pause panel: the main menu again. The first day's reward, opened on the first
        // visit, is due by now, so its panel shows over the menu.
        game.Click(PauseX, PauseY);
        Thread.Sleep(1200);
        Keep(game.Capture(), "11-pause");
        ClickUntilLogged(game, HomeX, HomeY, "The main menu starts", 2, "the main menu after Home");
        Assert.Contains("The daily reward is due", game.Output);
        Thread.Sleep(1500);
        var home = Keep(game.Capture(), "12-home-daily-reward");
        Assert.True(menu.DifferenceIn(home, 0.1, 0.1, 0.9, 0.9) > 0.2, "the daily reward did not show over the menu:\n" + game.Output);
        game.Click(MainMenu.RewardCloseX, MainMenu.RewardCloseY);
        Thread.Sleep(1200);
        var back = Keep(game.Capture(), "13-home");
        Assert.True(IsMenu(back), "the menu is not uncovered after the daily reward closed");

        // The menu's leaderboard button opens the leaderboard popup.
        game.Click(MenuLeaderBoardX, MenuButtonsY);
        Thread.Sleep(1500);
        var menuBoard = Keep(game.Capture(), "14-menu-leaderboard");
        Assert.True(back.DifferenceIn(menuBoard, 0.1, 0.1, 0.9, 0.9) > 0.2, "the menu's leaderboard did not open:\n" + game.Output);
        Assert.False(game.HasExited, game.Output);
    }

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

    // The menu: its green Play button where the loading screen shows only sky and the game its box.
    private static bool IsMenu(Screenshot s) => s.ShareWhere(Screenshot.IsGreen, 0.3, 0.57, 0.7, 0.63) > 0.3;

    // The loading scene: its bar's row is all track and fill, and there is no Play button.
    private static bool IsLoading(Screenshot s) => !IsMenu(s)
        && s.ShareNear(BarFill, BarLeft, BarTop, BarRight, BarBottom) + s.ShareNear(BarTrack, BarLeft, BarTop, BarRight, BarBottom) > 0.8;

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

    private static Screenshot WaitForPicture(GameProcess game, Func<Screenshot, bool> seen, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var shot = game.Capture();
            if (seen(shot)) return shot;
            if (game.HasExited) break;
            Thread.Sleep(200);
        }
        throw new TimeoutException($"{what} never showed:\n" + game.Output);
    }

    private static void WaitForLog(GameProcess game, string text, TimeSpan timeout, int count = 1)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Regex.Matches(game.Output, Regex.Escape(text)).Count >= count) return;
            if (game.HasExited) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"\"{text}\" did not show within {timeout.TotalSeconds} s:\n" + game.Output);
    }

    /// <summary>Keeps the picture in the shots folder, when one is named.</summary>
    private static Screenshot Keep(Screenshot shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("ZOODROP_E2E_SHOTS");
        if (string.IsNullOrEmpty(folder)) return shot;
        var journey = Path.Combine(folder, "journey");
        Directory.CreateDirectory(journey);
        File.Copy(shot.Path, Path.Combine(journey, name + ".png"), overwrite: true);
        return shot;
    }

    /// <summary>A data folder as an earlier run left it: no ads fill, the rating was answered.</summary>
    private static string DataFolder(params (string Key, string Type, object Value)[] rows)
    {
        var dir = Directory.CreateTempSubdirectory("zoodrop-journey-").FullName;
        File.WriteAllText(Path.Combine(dir, "config.json"), """{"demoAds": {"fillRate": 0}}""");
        File.WriteAllText(Path.Combine(dir, "remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");
        rows = [("prk", "int", 0), .. rows];
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")}");
        db.Open();
        using (var create = db.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)";
            create.ExecuteNonQuery();
        }
        foreach (var (key, type, value) in rows)
        {
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($k, $t, $v)";
            insert.Parameters.AddWithValue("$k", key);
            insert.Parameters.AddWithValue("$t", type);
            insert.Parameters.AddWithValue("$v", value);
            insert.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        return dir;
    }
}
