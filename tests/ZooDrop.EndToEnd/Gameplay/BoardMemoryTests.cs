using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Gameplay;

/// <summary>
/// The board kept across a killed process, and a game played to its loss: the continue panel's
/// countdown, then the end-of-game panel with its picture of the board. Real window, real X input.
/// </summary>
public class BoardMemoryTests
{
    /// <summary>The box below the held animal down to its floor, as fractions of the window.</summary>
    private static readonly (double X0, double Y0, double X1, double Y1) Box = (0.07, 0.30, 0.93, 0.84);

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

    /// <summary>
    /// The stored board once it has stopped changing for three seconds: the game writes it while
    /// the pile moves, and slow frames on a busy machine stretch the time a pile takes to settle.
    /// </summary>
    private static string? StoredBoardAtRest(string dataDir)
    {
        var sw = Stopwatch.StartNew();
        var since = Stopwatch.StartNew();
        string? last = StoredSettings.Read(dataDir, "dcf");
        while (since.Elapsed < TimeSpan.FromSeconds(3) && sw.Elapsed < TimeSpan.FromSeconds(120))
        {
            Thread.Sleep(250);
            var now = StoredSettings.Read(dataDir, "dcf");
            if (now == last) continue;
            last = now;
            since.Restart();
        }
        return last;
    }

    /// <summary>The animals of a stored board: where each rests (world units) and its level.</summary>
    private static List<(float X, float Y, int Level)> Animals(string? board) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(string.IsNullOrEmpty(board) ? "{}" : board)!
            .Select(e =>
            {
                var parts = e.Key.Split('~');
                return (float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture), e.Value);
            })
            .ToList();

    private static void StartPlaying(GameProcess game)
    {
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        game.StartPlay();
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
        string? saved;
        string score;
        using (var first = GameProcess.Start(dir))
        {
            StartPlaying(first);
            empty = first.Capture();
            double[] columns = { 0.25, 0.45, 0.7, 0.35, 0.6, 0.8, 0.3, 0.55, 0.4, 0.72 };
            foreach (var x in columns) first.DropAt(x);
            // The pile settles, and a save follows it within half a second.
            saved = StoredBoardAtRest(dir);
            // The animals dropped are drawn at random and may merge down to a few: drop on until
            // there is a pile worth comparing.
            for (int i = 0; Animals(saved).Count < 4 && i < columns.Length; i++)
            {
                first.DropAt(columns[i]);
                saved = StoredBoardAtRest(dir);
            }
            before = first.Capture().Keep("kill-before");
            score = StoredSettings.Read(dir, "csc") ?? "0";
            first.KillHard();
            Assert.True(first.HasExited);
        }
        var kept = Animals(saved);
        Assert.True(kept.Count >= 4, "too few animals were saved: " + kept.Count);

        using var second = GameProcess.Start(dir);
        StartPlaying(second);
        second.WaitForLog($"Restored the board: {kept.Count} animals, score {score}", TimeSpan.FromSeconds(60));
        // They hang a second where they were saved, then drop back onto the pile they rested on.
        Thread.Sleep(4000);
        var back = Animals(StoredBoardAtRest(dir));
        var after = second.Capture().Keep("kill-after");

        // The same animals, each within its own radius of where it rested: the pile it drops back on
        // is the one it rested on, and a board rebuilt elsewhere would be off by more.
        Assert.Equal(kept.Select(a => a.Level).Order(), back.Select(a => a.Level).Order());
        var unmatched = back.ToList();
        foreach (var a in kept)
        {
            var near = unmatched.Where(b => b.Level == a.Level)
                .OrderBy(b => Distance(a, b)).FirstOrDefault();
            Assert.True(Distance(a, near) < Radii[a.Level],
                $"the level {a.Level} animal saved at ({a.X}, {a.Y}) came back {Distance(a, near):F2} away:\n{saved}\n{StoredSettings.Read(dir, "dcf")}");
            unmatched.Remove(near);
        }

        // And it is drawn as it was. The faces change now and then and the bodies may come to rest a
        // little aside, so some pixels differ: a third of what the drops changed was seen on a clean
        // run. A board not drawn, or drawn elsewhere, differs by about as much as the drops did.
        double moved = before.DifferenceIn(after, Box.X0, Box.Y0, Box.X1, Box.Y1);
        double played = empty.DifferenceIn(before, Box.X0, Box.Y0, Box.X1, Box.Y1);
        Assert.True(played > 0.02, $"the drops left little on the board ({played:P1})");
        Assert.True(moved < played * 0.6, $"the board came back different: {moved:P1} of the box changed (the game itself changed {played:P1})");
        Assert.False(second.HasExited, second.Output);
    }

    /// <summary>Four of the smallest animals lying on the floor, no two of a level touching.</summary>
    private const string SmallOnes = "{\"-3~-6~0\":0,\"-1~-5.9~0\":1,\"1.2~-6~0\":0,\"3.2~-5.9~0\":1}";

    [SkippableFact]
    public void A_board_emptied_by_the_smallest_animals_booster_stays_empty_when_the_game_is_killed_and_started_again()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = DataFolder(("frp", "int", 1), ("sk", "string", "1~0~0~0"), ("dcf", "string", SmallOnes), ("csc", "int", 12),
            ("ndr", "int", 5));
        var dir = folder.Path;
        using (var first = GameProcess.Start(dir))
        {
            StartPlaying(first);
            first.WaitForLog("Restored the board: 4 animals, score 12", TimeSpan.FromSeconds(60));
            Thread.Sleep(2500); // they hang a second, then settle
            first.Click(0.2, 0.855);
            first.WaitForLog("Booster 0 in use", TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            first.Click(0.5, 0.5);
            first.WaitForLog("Removed the smallest animals: 4", TimeSpan.FromSeconds(30));
            // Killed before any animal is dropped again: the store already holds the empty board.
            Assert.True(Poll.Until(() => StoredSettings.Read(dir, "dcf") == "", TimeSpan.FromSeconds(10)),
                "the emptied board was not stored: " + StoredSettings.Read(dir, "dcf"));
            first.Capture().Keep("emptied-board");
            first.KillHard();
        }

        using var second = GameProcess.Start(dir);
        StartPlaying(second);
        // The game goes on: no animal comes back, its points stay.
        second.WaitForLog("The game goes on with an empty board, score 12", TimeSpan.FromSeconds(60));
        Thread.Sleep(2000);
        second.Capture().Keep("emptied-board-after-restart");
        Assert.DoesNotContain("Restored the board", second.Output);
        Assert.Equal("", StoredSettings.Read(dir, "dcf"));
        Assert.Equal("0~0~0~0", StoredSettings.Read(dir, "sk"));
        Assert.False(second.HasExited, second.Output);
    }

    /// <summary>Radius of each level in world units, as the game's level table has them.</summary>
    private static readonly float[] Radii = [0.40f, 0.52f, 0.66f, 0.80f, 0.96f, 1.12f, 1.30f, 1.50f, 1.72f, 1.96f, 2.25f];

    private static float Distance((float X, float Y, int Level) a, (float X, float Y, int Level) b) =>
        MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>The end-of-game panel's board picture, as fractions of the window.</summary>
    private static readonly (double X0, double Y0, double X1, double Y1) BoardPicture = (0.26, 0.18, 0.74, 0.46);

    [SkippableFact]
    public void A_game_played_to_its_loss_counts_down_the_revive_then_shows_the_end_with_the_board()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = DataFolder(("frp", "int", 1), ("dcf", "string", Boards.HighPile), ("csc", "int", 57));
        var dir = folder.Path;
        using var game = GameProcess.Start(dir);
        StartPlaying(game);
        game.WaitForLog("Restored the board: 14 animals, score 57", TimeSpan.FromSeconds(60));
        game.WaitForLog("The game is lost at score 57; the revive is offered", TimeSpan.FromSeconds(90));

        // The count runs 5 to 1, a second each.
        var (early, later) = ContinuePanel.CountdownMoves(game);
        early.Keep("continue-early");
        later.Keep("continue-later");

        // Left alone, the game ends and the end-of-game panel shows the board as it ended.
        game.WaitForLog("Game over at score 57", TimeSpan.FromSeconds(90));
        game.WaitForPicture(s => later.DifferenceIn(s, BoardPicture.X0, BoardPicture.Y0, BoardPicture.X1, BoardPicture.Y1) > 0.2,
            TimeSpan.FromSeconds(60), "the end-of-game panel");
        Thread.Sleep(1000); // the rest of its grow
        var end = game.Capture().Keep("end-of-game");
        // The picture shows the sky and animals of the board, not a blank card.
        double sky = end.ShareNear(0x8ED3F0, BoardPicture.X0, BoardPicture.Y0, BoardPicture.X1, BoardPicture.Y1, 60);
        double card = later.DifferenceIn(end, BoardPicture.X0, BoardPicture.Y0, BoardPicture.X1, BoardPicture.Y1);
        Assert.True(sky > 0.1, $"the board picture shows little sky ({sky:P1})");
        Assert.True(card > 0.2, $"the end-of-game panel looks like the continue panel ({card:P1})");
        // The ended game is forgotten: the next start is an empty board.
        Assert.Equal("", StoredSettings.Read(dir, "dcf"));
        Assert.False(game.HasExited, game.Output);
    }
}
