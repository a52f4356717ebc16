using System.Globalization;
using System.Text.RegularExpressions;
using Replays;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Gameplay;

/// <summary>
/// The daily challenge in the real window with real X input: the menu's Daily button and its
/// panel's Play start the day's game on the seed of the UTC date, a few drops later the window is
/// closed, and the next start's Daily panel offers to continue it and brings its board back, while
/// the ordinary game's board stayed as it was.
/// </summary>
public class DailyWindowTests
{
    // Places on the screen, as fractions of the game's picture (1080 × 1920 reference pixels).
    private const double DailyX = 0.5, DailyY = 0.502, PanelPlayY = 0.742;

    /// <summary>An ordinary game in progress: two animals on its board and its score.</summary>
    private const string OrdinaryBoard = "{\"-2~-5.6~0\":3,\"2~-5.28~0\":5}";

    private static void StartDaily(GameProcess game)
    {
        game.WaitForMainMenu();
        int starts = game.LogCount(GameProcess.PlayStarts);
        for (int i = 0; ; i++)
        {
            game.Click(DailyX, DailyY);
            Thread.Sleep(900);
            game.Click(0.5, PanelPlayY);
            if (game.TryWaitForLog(GameProcess.PlayStarts, TimeSpan.FromSeconds(15), starts + 1)) break;
            if (i == 3) throw new TimeoutException("The daily game did not start:\n" + game.Output);
        }
        game.WaitForPicture(s => !LoadingBar.IsShown(s), TimeSpan.FromSeconds(60), "the daily game without the loading bar");
        Thread.Sleep(1000);
    }

    [SkippableFact]
    public void The_daily_starts_on_the_days_seed_and_is_resumed_after_the_window_closed_leaving_the_ordinary_game_alone()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-daily-");
        File.WriteAllText(folder.File("config.json"), "{\"demoAds\": {\"fillRate\": 0}}");
        folder.Seed(("prk", "int", 0), ("frp", "int", 1), ("dcf", "string", OrdinaryBoard), ("csc", "int", 40), ("coin", "int", 7));
        var day = DailyChallenge.DayOf(DateTimeOffset.UtcNow);

        int kept;
        using (var game = GameProcess.Start(folder.Path).Ready(g => g.WaitForWindow(TimeSpan.FromSeconds(60))))
        {
            StartDaily(game);
            game.WaitForLog($"The daily challenge of {DailyChallenge.DayText(day)} starts: seed {DailyChallenge.SeedFor(day).ToString(CultureInfo.InvariantCulture)}",
                TimeSpan.FromSeconds(10));
            // The fixed start: an empty box, whatever the ordinary game has.
            Assert.DoesNotContain("Restored the board", game.Output);
            foreach (double x in new[] { 0.25, 0.75, 0.5 })
            {
                int before = StoredSettings.ReadInt(folder.Path, "dly.ndr", 1);
                game.Click(x, 0.2);
                Assert.True(Poll.Until(() => StoredSettings.ReadInt(folder.Path, "dly.ndr", 1) > before, TimeSpan.FromSeconds(8)),
                    "a drop of the daily was not counted:\n" + game.Output);
                Thread.Sleep(1100);
            }
            game.Capture().Keep("daily-played");
            game.Quit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)));
            kept = Regex.Matches(StoredSettings.Read(folder.Path, "dly.dcf") ?? "", @"""[^""]+"":\d+").Count;
        }
        Assert.Equal(3, kept);
        Assert.Equal(DailyChallenge.DayText(day), StoredSettings.Read(folder.Path, "dly.day"));
        // The ordinary game's board, score and coins as they were.
        Assert.Equal(OrdinaryBoard, StoredSettings.Read(folder.Path, "dcf"));
        Assert.Equal(40, StoredSettings.ReadInt(folder.Path, "csc"));
        Assert.Equal(7, StoredSettings.ReadInt(folder.Path, "coin"));

        using (var again = GameProcess.Start(folder.Path).Ready(g => g.WaitForWindow(TimeSpan.FromSeconds(60))))
        {
            StartDaily(again);
            // The same game again: played from the day's empty box up to where it was left, not a board put back.
            again.WaitForLog("The game is back where it was left: step ", TimeSpan.FromSeconds(10));
            Assert.DoesNotContain("Restored the board", again.Output);
            again.Capture().Keep("daily-resumed");
        }
    }
}
