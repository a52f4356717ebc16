using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Replays;
using Xunit.Abstractions;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Gameplay;

/// <summary>
/// Replays in the real window: a game played with real X clicks is verified headless by a fresh
/// process at the score its HUD showed, and watched again from its end panel it comes to the same
/// board; one replay watched at 30, 60 and 144 frames a second comes out the same to the bit.
/// Both start from a board near its end, so the games are a few drops long.
/// </summary>
public class ReplayWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Large animals of different levels, so a few drops bring the pile over the line, and two of the
    /// smallest side by side on top, which merge as the board comes back: the score moves at once.
    /// </summary>
    private static readonly (int Level, float X, float Y)[] Pile =
    [
        (10, -2.2f, -4.1f), (9, 2.5f, -4.4f), (8, -2.7f, 0.2f), (7, 2.9f, -0.6f),
        (6, 0.2f, -0.4f), (5, -3.3f, 3.0f), (4, 3.4f, 2.2f), (0, 0.5f, 2.2f), (0, 1.3f, 2.2f),
    ];

    private static string PileJson() =>
        "{" + string.Join(",", Pile.Select(p => string.Create(CultureInfo.InvariantCulture, $"\"{p.X:R}~{p.Y:R}~0\":{p.Level}"))) + "}";

    /// <summary>Every level's new-animal offer already seen, so none opens over the board.</summary>
    private const string AllOffered = "0~1~2~3~4~5~6~7~8~9~10";

    /// <summary>A data folder with no ad to fill, the rating prompt answered, and the given frame rate.</summary>
    private static TestFolder DataFolder(int frameRate, params (string Key, string Type, object Value)[] rows)
    {
        var folder = TestFolder.Create("zoodrop-replay-");
        File.WriteAllText(folder.File("config.json"), "{\"frameRate\": " + frameRate.ToString(CultureInfo.InvariantCulture) + ", \"demoAds\": {\"fillRate\": 0}}");
        return folder.Seed([("prk", "int", 0), ("frp", "int", 1), .. rows]);
    }

    /// <summary>The line the window logs when a replay is over, read into its parts.</summary>
    private sealed record Ending(int Steps, int Score, int Drops, bool Ended, string Board, int Frames, double Seconds)
    {
        public double FramesPerSecond => Frames / Math.Max(Seconds, 0.001);

        public static readonly Regex Line = new(
            @"The replay ends at step (\d+): score (\d+), drops (\d+), (ended|unfinished), board ([0-9a-f]{16}); (\d+) frames in ([0-9.]+) s");

        public static Ending Of(GameProcess game, TimeSpan timeout)
        {
            game.WaitForLog("The replay ends at step", timeout);
            var m = Line.Match(game.Output);
            Assert.True(m.Success, "no readable end of the replay:\n" + game.Output);
            var g = m.Groups;
            return new Ending(int.Parse(g[1].Value, CultureInfo.InvariantCulture), int.Parse(g[2].Value, CultureInfo.InvariantCulture),
                int.Parse(g[3].Value, CultureInfo.InvariantCulture), g[4].Value == "ended", g[5].Value,
                int.Parse(g[6].Value, CultureInfo.InvariantCulture), double.Parse(g[7].Value, CultureInfo.InvariantCulture));
        }
    }

    // Places on the screen, as fractions of the game's picture.
    private static readonly (double X0, double Y0, double X1, double Y1) BoardPicture = (0.26, 0.18, 0.74, 0.46);
    private const double WatchX = 0.273, WatchY = 0.81;
    private const double FourTimesX = 0.509, BackX = 0.843, BarY = 0.919;
    private const double ContinueNoThanksY = 0.737;

    [SkippableFact]
    public void A_game_played_by_clicks_is_verified_headless_at_the_score_the_HUD_showed_and_watched_again_ends_on_the_same_board()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = DataFolder(60, ("dcf", "string", PileJson()), ("csc", "int", 480), ("ndr", "int", 60), ("nao", "string", AllOffered));
        var dir = folder.Path;
        using var game = GameProcess.Start(dir, new Dictionary<string, string> { ["ZOODROP_TRACE_HUD"] = "1" });
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        game.StartPlay();
        game.WaitForLog($"Restored the board: {Pile.Length} animals, score 480", TimeSpan.FromSeconds(60));

        // Real clicks across the box until the pile rests over the line (the animals come from a fresh
        // seed each run, so some piles take twice as many drops as others); the revive is declined.
        game.DropUntilLost([0.12, 0.88, 0.52, 0.2, 0.8, 0.4, 0.65, 0.3], maxDrops: 48);
        // The revive declined at once rather than after its five seconds.
        Thread.Sleep(600);
        game.Click(0.5, ContinueNoThanksY);
        game.WaitForLog("Game over at score", TimeSpan.FromSeconds(60));
        int over = int.Parse(Regex.Match(game.Output, @"Game over at score (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // The score box's last number: what the player read.
        Assert.True(Poll.Until(() => ShownScore(game) == over, TimeSpan.FromSeconds(5)), $"the HUD last showed {ShownScore(game)}, the game ended at {over}");
        string replays = Path.Combine(dir, ReplayStore.FolderName);
        Assert.True(Poll.Until(() => Directory.Exists(replays) && Directory.EnumerateFiles(replays, "*.zdr").Any(), TimeSpan.FromSeconds(10)),
            "the finished game was not kept as a replay:\n" + game.Output);
        string file = Directory.EnumerateFiles(replays, "*.zdr").Single();
        Thread.Sleep(700); // the end panel's grow
        var ended = game.Capture().Keep("replay-played-end");

        // Watched from the end panel, at four times the speed, then back to the panel.
        int plays = game.LogCount(GameProcess.PlayStarts);
        game.Click(WatchX, WatchY);
        game.WaitForLog(GameProcess.PlayStarts, TimeSpan.FromSeconds(20), plays + 1);
        Thread.Sleep(300);
        game.Click(FourTimesX, BarY);
        Thread.Sleep(300);
        game.Capture().Keep("replay-watching");
        var watched = Ending.Of(game, TimeSpan.FromSeconds(60));
        output.WriteLine($"played to {over}, watched: {watched}");
        Thread.Sleep(500);
        game.Capture().Keep("replay-watched-end");
        game.Click(BackX, BarY);
        Thread.Sleep(1200);
        var back = game.Capture().Keep("replay-back-at-end-panel");
        game.Quit();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)));

        // A fresh process, no window: the re-simulation of the file.
        var verify = Verify(file);
        var line = Regex.Match(verify, @": score (\d+), steps (\d+) \([^)]*\), board ([0-9a-f]{16}), drops (\d+), (ended|not ended): (matches|MISMATCH.*?) \(");
        Assert.True(line.Success, "the verification said:\n" + verify);
        output.WriteLine(verify);
        Assert.Equal("matches", line.Groups[6].Value);
        Assert.Equal(over, int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Equal("ended", line.Groups[5].Value);

        // The window's replay came to the same board and score as the headless one, to the bit...
        Assert.True(watched.Ended);
        Assert.Equal(over, watched.Score);
        Assert.Equal(line.Groups[3].Value, watched.Board);
        Assert.Equal(int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture), watched.Steps);
        // ...and the end panel over it shows the picture of the board the game ended with. The faces
        // change now and then, so a few pixels differ; another board would differ in most of them.
        double changed = ended.DifferenceIn(back, BoardPicture.X0, BoardPicture.Y0, BoardPicture.X1, BoardPicture.Y1);
        output.WriteLine($"{changed:P1} of the board's picture differs");
        Assert.True(changed < 0.08, $"the board watched again looks different: {changed:P1} of its picture changed");
    }

    private static int ShownScore(GameProcess game)
    {
        var shown = Regex.Matches(game.Output, @"HUD shows score (\d+)");
        return shown.Count == 0 ? -1 : int.Parse(shown[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The game's own headless check of a replay file, in a process of its own.</summary>
    private static string Verify(string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.GameDll());
        start.ArgumentList.Add("--verify-replay");
        start.ArgumentList.Add(file);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the verification did not finish");
        return output.Result + error.Result;
    }

    [SkippableFact]
    public void One_replay_watched_at_30_60_and_144_frames_a_second_comes_to_the_same_end()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        // Drops at fixed steps onto the board near its end, to a last step some seconds on.
        var replay = new Replay
        {
            Build = ReplayBuild.Current,
            RulesVersion = ReplayBuild.RulesVersion,
            Seed = 20_27,
            PlayedAt = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
            Start = new ReplayStart
            {
                Board = Pile.Select(p => new ReplayBody(p.Level, p.X, p.Y, 0f)).ToArray(),
                Score = 480,
                DropCounter = 60,
            },
            Actions =
            [
                ReplayAction.Move(70, -3.9f), ReplayAction.Drop(80, -3.9f),
                ReplayAction.Move(140, 3.9f), ReplayAction.Drop(150, 3.9f),
                ReplayAction.Drop(220, 0.4f),
                ReplayAction.Move(280, -1.7f), ReplayAction.Drop(290, -1.7f),
                ReplayAction.Move(350, 2.3f), ReplayAction.Drop(360, 2.3f),
            ],
            Claims = new ReplayClaims(480, false, 0, 0, 0),
        };

        var runs = new List<(int Rate, TestFolder Folder, GameProcess Game)>();
        try
        {
            // Side by side on the display, each in a window of its own at its own rate.
            foreach (int rate in new[] { 30, 60, 144 })
            {
                var folder = DataFolder(rate);
                string file = folder.File("watched.zdr");
                File.WriteAllBytes(file, ReplayCodec.Write(replay));
                runs.Add((rate, folder, GameProcess.Start(folder.Path, "--replay", file)));
            }
            foreach (var run in runs) run.Game.WaitForWindow(TimeSpan.FromSeconds(60));
            var endings = runs.Select(r => (r.Rate, End: Ending.Of(r.Game, TimeSpan.FromSeconds(90)))).ToList();
            // The window started last is on top, the one the display shows whole.
            runs[^1].Game.Capture().Keep("replay-144fps-end");

            foreach (var (rate, end) in endings) output.WriteLine($"{rate} frames a second: {end}");
            var first = endings[0].End;
            Assert.Equal(replay.Claims.Steps, first.Steps);
            // Every drop of the file was taken (the counter started at 60, so 59 before them).
            Assert.True(first.Drops == 59 + replay.Actions.Count(a => a.Kind == ReplayActionKind.Drop), $"the drops were not all taken: {first}");
            foreach (var (rate, end) in endings)
            {
                Assert.True(end with { Frames = 0, Seconds = 0 } == first with { Frames = 0, Seconds = 0 }, $"at {rate} frames a second: {end}, at 30: {first}");
            }
            // And each ran at a rate of its own: the 30 run stays well under 60 (its limiter's sleeps
            // overshoot by a few frames a second), the faster ones did more frames for the same steps.
            // (A loaded machine falls short of 60 and 144, so only that.)
            var fps = endings.ToDictionary(e => e.Rate, e => e.End.FramesPerSecond);
            Assert.True(fps[30] < 45 && fps[60] > fps[30] && fps[144] > fps[30],
                "the frame rates were " + string.Join(", ", fps.Select(f => $"{f.Key}: {f.Value:F0}")));
        }
        finally
        {
            foreach (var (_, folder, game) in runs)
            {
                game.Dispose();
                folder.Dispose();
            }
        }
    }
}
