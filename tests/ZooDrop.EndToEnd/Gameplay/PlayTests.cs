using System.Text.RegularExpressions;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Gameplay;

/// <summary>A real game played with real X mouse events: drops merge, and the score shows their points.</summary>
public class PlayTests
{
    // The score box of the HUD, as fractions of the window.
    private static readonly (double X0, double Y0, double X1, double Y1) ScoreBox = (0.3, 0.02, 0.62, 0.08);

    [SkippableFact]
    public void Scripted_drops_merge_on_screen_and_the_score_counts_their_points()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        // The HUD writes each score it shows to the log: that is what the player reads in the score box.
        // No play-break ad within the drops: it would stop the game clock until someone closes it.
        using var folder = TestFolder.Create();
        var dataDir = folder.Path;
        File.WriteAllText(Path.Combine(dataDir, "remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");
        using var game = GameProcess.Start(dataDir, new Dictionary<string, string> { ["ZOODROP_TRACE_HUD"] = "1" });
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        var before = game.StartPlay();

        // Drop in a few columns, aiming with the pointer, releasing each time: small animals of a
        // kind meet often in a narrow pile. Eight drops at least, and on (to eighteen) until two
        // merges have scored.
        double[] columns = { 0.35, 0.5, 0.65, 0.5 };
        for (int i = 0; i < 18 && (i < 8 || Regex.Matches(game.Output, "Merged into level").Count < 2); i++)
            game.DropAt(columns[i % columns.Length]);
        var (shown, merges, stored) = Settled(game);
        var after = game.Capture();

        // The score shown is the sum of the points of every merge, and it is the one stored.
        Assert.True(merges.Count > 0, "no merge happened:\n" + game.Output);
        Assert.True(shown > 0, "the score box still shows 0");
        Assert.Equal(merges.Sum(m => int.Parse(m.Groups[2].Value)), shown);
        Assert.Equal(shown, stored);

        // The score box shows something other than the "0" it started with, and the board changed.
        Assert.True(after.DifferenceFrom(before) > 0.02, "the board did not change");
        double scoreChange = before.DifferenceIn(after, ScoreBox.X0, ScoreBox.Y0, ScoreBox.X1, ScoreBox.Y1);
        Assert.True(scoreChange > 0.01, $"the score text did not change ({scoreChange:P1})");
        Assert.False(game.HasExited, game.Output);
    }

    /// <summary>
    /// The last score the HUD showed, the merges logged and the stored score, read once the pile has
    /// settled: the score has not changed for two seconds and the three agree. A merge logged in one
    /// frame is shown and stored a frame or so later, so under load one reading can catch it halfway;
    /// a score that never agrees is read as it stands after a minute, for the assertions to judge.
    /// </summary>
    private static (int Shown, MatchCollection Merges, int Stored) Settled(GameProcess game)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var since = System.Diagnostics.Stopwatch.StartNew();
        int last = -1;
        while (true)
        {
            var output = game.Output;
            var shownLines = Regex.Matches(output, @"HUD shows score (\d+)");
            int shown = shownLines.Count == 0 ? 0 : int.Parse(shownLines[^1].Groups[1].Value);
            var merges = Regex.Matches(output, @"Merged into level (\d+): \+(\d+)");
            int stored = StoredSettings.ReadInt(game.DataDir, "csc");
            if (shown != last)
            {
                last = shown;
                since.Restart();
            }
            bool agree = shown == merges.Sum(m => int.Parse(m.Groups[2].Value)) && shown == stored;
            if ((agree && since.Elapsed > TimeSpan.FromSeconds(2)) || sw.Elapsed > TimeSpan.FromSeconds(60)) return (shown, merges, stored);
            Thread.Sleep(200);
        }
    }
}
