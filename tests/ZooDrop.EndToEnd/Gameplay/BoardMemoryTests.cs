using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Gameplay;

/// <summary>
/// The board kept across a killed process, and a game played to its loss: the continue panel's
/// countdown, then the end-of-game panel with its picture of the board. Real window, real X input.
/// </summary>
public class BoardMemoryTests
{
    private const double PlayX = 0.5, PlayY = 0.6;

    /// <summary>The box below the held animal down to its floor, as fractions of the window.</summary>
    private static readonly (double X0, double Y0, double X1, double Y1) Box = (0.07, 0.30, 0.93, 0.84);

    /// <summary>Where a screenshot of each test goes when ZOODROP_E2E_SHOTS names a folder (to look at them).</summary>
    private static void Keep(Screenshot shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("ZOODROP_E2E_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(shot.Path, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    /// <summary>
    /// A data folder whose store already holds the given keys, as an earlier run would have left them.
    /// The ad network fills no ad and the rating prompt was answered, so nothing covers the board.
    /// </summary>
    private static TestFolder DataFolder(params (string Key, string Type, object Value)[] rows)
    {
        var folder = TestFolder.Create("zoodrop-board-");
        File.WriteAllText(folder.File("config.json"), """{"demoAds": {"fillRate": 0}}""");
        return folder.Seed([("prk", "int", 0), .. rows]);
    }

    private static string? Stored(string dataDir, string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "settings.db")};Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar()?.ToString();
    }

    /// <summary>
    /// The stored board once it has stopped changing for three seconds: the game writes it while
    /// the pile moves, and slow frames on a busy machine stretch the time a pile takes to settle.
    /// </summary>
    private static string? StoredBoardAtRest(string dataDir)
    {
        var sw = Stopwatch.StartNew();
        var since = Stopwatch.StartNew();
        string? last = Stored(dataDir, "dcf");
        while (since.Elapsed < TimeSpan.FromSeconds(3) && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(250);
            var now = Stored(dataDir, "dcf");
            if (now == last) continue;
            last = now;
            since.Restart();
        }
        return last;
    }

    private static void StartPlaying(GameProcess game)
    {
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        // A loaded machine may still be drawing the menu: press play again until the game starts.
        for (int i = 0; i < 4; i++)
        {
            game.Click(PlayX, PlayY);
            if (TryWaitFor(game, "The play scene starts", TimeSpan.FromSeconds(8))) return;
        }
        throw new TimeoutException("The play scene did not start:\n" + game.Output);
    }

    private static bool TryWaitFor(GameProcess game, string text, TimeSpan timeout)
    {
        try
        {
            WaitFor(game, text, timeout);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Waits until the game has logged a line holding <paramref name="text"/>; the time it took.</summary>
    private static TimeSpan WaitFor(GameProcess game, string text, TimeSpan timeout, int count = 1)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Regex.Matches(game.Output, Regex.Escape(text)).Count >= count) return sw.Elapsed;
            if (game.HasExited) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"\"{text}\" did not show within {timeout.TotalSeconds} s:\n" + game.Output);
    }

    [SkippableFact]
    public void A_game_killed_in_the_middle_comes_back_as_it_was_when_started_again()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        // Not the first play: no tutorial over the board.
        using var folder = DataFolder(("frp", "int", 1));
        var dir = folder.Path;
        Screenshot empty, before;
        Dictionary<string, int> saved;
        string score;
        using (var first = GameProcess.Start(dir))
        {
            StartPlaying(first);
            Thread.Sleep(2500);
            empty = first.Capture();
            double[] columns = { 0.25, 0.45, 0.7, 0.35, 0.6, 0.8, 0.3, 0.55, 0.4, 0.72 };
            foreach (var x in columns)
            {
                first.MouseMoveTo(x, 0.2);
                Thread.Sleep(120);
                first.MouseDown();
                Thread.Sleep(60);
                first.MouseMoveTo(x + 0.01, 0.2);
                Thread.Sleep(60);
                first.MouseUp();
                Thread.Sleep(1300); // the next animal comes after a second
            }
            // The pile settles, and a save follows it within half a second.
            Thread.Sleep(2000);
            saved = JsonSerializer.Deserialize<Dictionary<string, int>>(StoredBoardAtRest(dir) ?? "{}")!;
            before = first.Capture();
            score = Stored(dir, "csc") ?? "0";
            first.KillHard();
            Assert.True(first.HasExited);
        }
        Assert.True(saved.Count >= 4, "too few animals were saved: " + saved.Count);
        Keep(before, "kill-before");

        using var second = GameProcess.Start(dir);
        StartPlaying(second);
        WaitFor(second, $"Restored the board: {saved.Count} animals, score {score}", TimeSpan.FromSeconds(20));
        // They hang a second where they were saved, then drop back onto the pile they rested on.
        Thread.Sleep(4000);
        StoredBoardAtRest(dir);
        var after = second.Capture();
        Keep(after, "kill-after");

        double moved = before.DifferenceIn(after, Box.X0, Box.Y0, Box.X1, Box.Y1);
        double played = empty.DifferenceIn(before, Box.X0, Box.Y0, Box.X1, Box.Y1);
        Assert.True(played > 0.02, $"the drops left little on the board ({played:P1})");
        // The faces change now and then, and the restored bodies drop back onto the pile and may come
        // to rest a little aside (1.7 % against 5.1 % was seen on a clean run), so some pixels differ;
        // a board rebuilt elsewhere, or not at all, would differ by about as much as the game did.
        Assert.True(moved < played / 2.5, $"the board came back different: {moved:P1} of the box changed (the game itself changed {played:P1})");
        Assert.False(second.HasExited, second.Output);
    }

    /// <summary>A pile of animals of different levels that, once it settles, rests above the lose line.</summary>
    internal const string HighPile =
        "{\"-2.5~-4.4~0\":9,\"2.7~-4.6~0\":8,\"-2.9~-0.8~0\":7,\"0.4~-1~0\":6,\"3.4~-1.2~0\":2,\"-3.2~2.2~0\":5,\"-1~2.2~0\":4," +
        "\"1~2~0\":3,\"2.8~1.8~0\":1,\"3.9~1.8~0\":0,\"-2.3~5.6~0\":9,\"2.3~5.4~0\":8,\"-2.6~9.4~0\":7,\"2.2~9~0\":6}";

    /// <summary>The continue panel's countdown number and the end-of-game panel's board picture, as fractions of the window.</summary>
    private static readonly (double X0, double Y0, double X1, double Y1) CountdownNumber = (0.45, 0.45, 0.55, 0.55);
    private static readonly (double X0, double Y0, double X1, double Y1) BoardPicture = (0.26, 0.18, 0.74, 0.46);

    [SkippableFact]
    public void A_game_played_to_its_loss_counts_down_the_revive_then_shows_the_end_with_the_board()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = DataFolder(("frp", "int", 1), ("dcf", "string", HighPile), ("csc", "int", 57));
        var dir = folder.Path;
        using var game = GameProcess.Start(dir);
        StartPlaying(game);
        WaitFor(game, "Restored the board: 14 animals, score 57", TimeSpan.FromSeconds(20));
        WaitFor(game, "The game is lost at score 57; the revive is offered", TimeSpan.FromSeconds(40));

        // The count runs 5 to 1, a second each: two looks two seconds apart see different numbers.
        Thread.Sleep(600);
        var early = game.Capture();
        Thread.Sleep(2000);
        var later = game.Capture();
        Keep(early, "continue-early");
        Keep(later, "continue-later");
        Assert.False(game.Output.Contains("Game over", StringComparison.Ordinal), "the game ended before its countdown:\n" + game.Output);
        double countChange = early.DifferenceIn(later, CountdownNumber.X0, CountdownNumber.Y0, CountdownNumber.X1, CountdownNumber.Y1);
        Assert.True(countChange > 0.05, $"the countdown number did not change ({countChange:P1})");

        // Left alone, the game ends and the end-of-game panel shows the board as it ended.
        WaitFor(game, "Game over at score 57", TimeSpan.FromSeconds(15));
        Thread.Sleep(1500);
        var end = game.Capture();
        Keep(end, "end-of-game");
        // The picture shows the sky and animals of the board, not a blank card.
        double sky = end.ShareNear(0x8ED3F0, BoardPicture.X0, BoardPicture.Y0, BoardPicture.X1, BoardPicture.Y1, 60);
        double card = later.DifferenceIn(end, BoardPicture.X0, BoardPicture.Y0, BoardPicture.X1, BoardPicture.Y1);
        Assert.True(sky > 0.1, $"the board picture shows little sky ({sky:P1})");
        Assert.True(card > 0.2, $"the end-of-game panel looks like the continue panel ({card:P1})");
        // The ended game is forgotten: the next start is an empty board.
        Assert.Equal("", Stored(dir, "dcf"));
        Assert.False(game.HasExited, game.Output);
    }
}
