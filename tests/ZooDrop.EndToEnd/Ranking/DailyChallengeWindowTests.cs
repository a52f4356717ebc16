using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Replays;
using Xunit.Abstractions;
using ZooDrop.EndToEnd.Harness;
using ZooDrop.Ranking.Load;

namespace ZooDrop.EndToEnd.Ranking;

/// <summary>
/// The daily challenge in real windows with real X input: two games, each with a data folder of its
/// own and a window of its own side by side, play today's challenge at once against one ranking
/// server that verifies; they are shown the same animals coming, each one's verified score is on the
/// day's board the other reads, and the second watches the first's replay, downloaded from the
/// server, to its end, where the board is the one the first game ended with (the same digest, and
/// the same picture as its end panel's). A daily game from an empty box lasts some 150 drops of a
/// second each, so the two are played together.
/// </summary>
public class DailyChallengeWindowTests(ITestOutputHelper output)
{
    private const string Statistic = "4817206395";

    // Places on the screen, as fractions of the game's picture (1080 × 1920 reference pixels).
    private const double DailyX = 0.5, DailyY = 0.502;
    private const double PanelPlayY = 0.742, PanelBoardY = 0.651;
    private const double WatchX = 0.811;
    private static double RowY(int place) => 0.5 - (562 - 104 * place) / 1920.0;

    /// <summary>The end panel's board picture: the square the board camera sees.</summary>
    private static readonly (double X0, double Y0, double X1, double Y1) EndPicture = (0.241, 0.181, 0.759, 0.472);

    private static TestFolder Player(string prefix, Uri server, int windowX)
    {
        var folder = TestFolder.Create(prefix);
        File.WriteAllText(folder.File("window.json"), JsonSerializer.Serialize(new { x = windowX, y = 32, width = 540, height = 960, fullscreen = false }));
        File.WriteAllText(folder.File("config.json"), JsonSerializer.Serialize(new { ranking = new { serverUrl = server.ToString() }, demoAds = new { fillRate = 0 } }));
        // The rating prompt answered, so nothing opens over the board.
        return folder.Seed(("prk", "int", 0));
    }

    private static GameProcess Start(TestFolder folder) =>
        GameProcess.Start(folder.Path, new Dictionary<string, string> { ["ZOODROP_TRACE_HUD"] = "1" })
            .Ready(game => game.WaitForWindow(TimeSpan.FromSeconds(60)));

    /// <summary>From the menu: the Daily button, then the panel's Play, until the play scene starts.</summary>
    private static void StartDaily(GameProcess game)
    {
        game.WaitForMainMenu();
        int starts = game.LogCount(GameProcess.PlayStarts);
        for (int i = 0; ; i++)
        {
            game.Click(DailyX, DailyY);
            Thread.Sleep(800);
            game.Click(0.5, PanelPlayY);
            if (game.TryWaitForLog(GameProcess.PlayStarts, TimeSpan.FromSeconds(15), starts + 1)) break;
            if (i == 3) throw new TimeoutException("The daily game did not start:\n" + game.Output);
        }
        Assert.Contains("The daily challenge of", game.Output);
        Thread.Sleep(2500); // the loading screen's fade
    }

    private static bool Over(GameProcess game) => game.Output.Contains("Game over at score", StringComparison.Ordinal);

    /// <summary>
    /// Drops by clicks in both windows, in turn, until both games are over (a daily has no revive);
    /// a window is clicked again once its drop was counted or a moment has passed.
    /// </summary>
    private static void PlayBothToTheEnd(params GameProcess[] games)
    {
        double[] columns = [0.3, 0.7, 0.5];
        int Drops(GameProcess g) => StoredSettings.ReadInt(g.DataDir, "dly.ndr", 1);
        var last = games.Select(Drops).ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; games.Any(g => !Over(g)); i++)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(8), "the daily games did not end:\n" + string.Join("\n----\n", games.Select(g => g.Output)));
            foreach (var (g, k) in games.Select((g, k) => (g, k)))
            {
                if (Over(g)) continue;
                g.Click(columns[(last[k]) % columns.Length], 0.2);
            }
            Thread.Sleep(450);
            for (int k = 0; k < games.Length; k++) last[k] = Drops(games[k]);
        }
    }

    private static int ScoreOf(GameProcess game) =>
        int.Parse(Regex.Match(game.Output, @"Game over at score (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    private static List<int> AnimalsShown(GameProcess game) =>
        Regex.Matches(game.Output, @"HUD shows next animal (\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();

    /// <summary>The verdict the game logged for its daily score; waits for one that is decided.</summary>
    private static string Verdict(GameProcess game, int score)
    {
        var decided = new Regex($@"Ranking: the score {score} on '{Regex.Escape(Statistic)}\.daily\.[0-9-]+' is (Accepted|Refused|Unverified|Stored)[^\n]*");
        Assert.True(Poll.Until(() => decided.IsMatch(game.Output), TimeSpan.FromSeconds(60)), "no verdict for the daily score:\n" + game.Output);
        return decided.Match(game.Output).Value;
    }

    [SkippableFact]
    public async Task Two_players_play_the_same_daily_see_each_other_on_its_board_and_one_watches_the_others_game_to_its_end()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var server = await ScratchServer.StartAsync("zoodrop-e2e-daily-", new Dictionary<string, string> { ["Ranking__Verification__Enabled"] = "true" });
        using var folderA = Player("zoodrop-e2e-daily-a-", server.Address, 40);
        using var folderB = Player("zoodrop-e2e-daily-b-", server.Address, 660);

        // A and B play today's challenge at once, each in its window; both verified scores are on the day's board.
        using var a = Start(folderA);
        using var b = Start(folderB);
        StartDaily(a);
        StartDaily(b);
        PlayBothToTheEnd(a, b);
        int scoreA = ScoreOf(a), scoreB = ScoreOf(b);
        Thread.Sleep(1500); // the end panels' grow
        var endA = a.Capture().Keep("daily-a-end");
        b.Capture().Keep("daily-b-end");
        output.WriteLine(Verdict(a, scoreA));
        output.WriteLine(Verdict(b, scoreB));
        Assert.Contains("is Accepted", Verdict(a, scoreA));
        Assert.Contains("is Accepted", Verdict(b, scoreB));
        var shownA = AnimalsShown(a);
        var shownB = AnimalsShown(b);
        int same = Math.Min(30, Math.Min(shownA.Count, shownB.Count));
        output.WriteLine($"A ended at {scoreA} and was shown {shownA.Count} animals, B at {scoreB} and {shownB.Count}; the first {same} compared");
        Assert.Equal(30, same);
        Assert.Equal(shownA.Take(same), shownB.Take(same));
        a.Quit();
        b.Quit();
        Assert.True(a.WaitForExit(TimeSpan.FromSeconds(20)) && b.WaitForExit(TimeSpan.FromSeconds(20)));
        var replayA = Directory.EnumerateFiles(Path.Combine(folderA.Path, ReplayStore.FolderName), "*.zdr").Single();
        var fileA = ReplayCodec.ReadFile(replayA).Replay!;

        var day = (await server.Http.GetFromJsonAsync<JsonElement>("/v1/daily")).GetProperty("entries").EnumerateArray()
            .Select(e => (Name: e.GetProperty("displayName").GetString(), Value: e.GetProperty("value").GetInt64(), Verified: e.GetProperty("verified").GetBoolean()))
            .ToList();
        Assert.Equal(2, day.Count);
        Assert.All(day, row => Assert.True(row.Verified));
        Assert.Contains(day, row => row.Value == scoreA);

        // B comes back later and opens the day's board from the Daily panel: A's row is there, and its game is watched.
        using var again = Start(folderB);
        again.WaitForMainMenu();
        again.Click(DailyX, DailyY);
        Thread.Sleep(800);
        again.Click(0.5, PanelBoardY);
        again.WaitForLog($"Score: {scoreA}, verified", TimeSpan.FromSeconds(30));
        Assert.Contains($"Score: {scoreB}, verified", again.Output);
        Thread.Sleep(1200);
        again.Capture().Keep("daily-b-board");
        int placeA = day.FindIndex(row => row.Value == scoreA && row.Name != null);
        int plays = again.LogCount(GameProcess.PlayStarts);
        again.Click(WatchX, RowY(placeA));
        again.WaitForLog(GameProcess.PlayStarts, TimeSpan.FromSeconds(30), plays + 1);
        // Watched at four times the speed: the playback bar's 4x.
        Thread.Sleep(2500);
        again.Click(0.509, 0.919);
        again.WaitForLog("The replay ends at step", TimeSpan.FromSeconds(180));
        Thread.Sleep(800);
        var watched = again.Capture().Keep("daily-b-watched-a");
        var end = Regex.Match(again.Output, @"The replay ends at step (\d+): score (\d+), drops \d+, (ended|unfinished), board ([0-9a-f]{16})");
        Assert.True(end.Success, again.Output);
        Assert.Equal(scoreA.ToString(CultureInfo.InvariantCulture), end.Groups[2].Value);
        Assert.Equal("ended", end.Groups[3].Value);
        Assert.Equal(fileA.Claims.BoardDigest.ToString("x16", CultureInfo.InvariantCulture), end.Groups[4].Value);

        // The board B watched is the picture A's end panel showed: the same square of the world, the
        // box inside it, compared cell by cell in colour (faces blink, so a few cells may differ).
        double centreY = (Game.LevelTable.Box.ArtTop + Game.LevelTable.Box.ArtBottom) * 0.5;
        double h = Scenes.GamePlayScene.BoardCameraHalfHeight;
        var onScreen = (X0: 0.5 - h / 10.8, Y0: 0.5 - (centreY + h) / 19.2, X1: 0.5 + h / 10.8, Y1: 0.5 - (centreY - h) / 19.2);
        double differ = CellsDiffer(endA, EndPicture, watched, onScreen);
        output.WriteLine($"{differ:P1} of the board's cells differ between A's end panel and B's watched end");
        Assert.True(differ < 0.15, $"the watched board does not look like A's end panel picture: {differ:P1} of its cells differ");
    }

    /// <summary>
    /// The share of cells, on a 16 × 16 grid over the inner part of the box in each region, whose
    /// mean colours differ by more than a little: two pictures of one board at different sizes.
    /// </summary>
    private static double CellsDiffer(Screenshot a, (double X0, double Y0, double X1, double Y1) ra,
        Screenshot b, (double X0, double Y0, double X1, double Y1) rb)
    {
        const int n = 16;
        // The inner part: the box's inside, clear of the sky and the HUD's bars around it.
        static (double, double, double, double) Inner((double X0, double Y0, double X1, double Y1) r)
        {
            double w = r.X1 - r.X0, hh = r.Y1 - r.Y0;
            return (r.X0 + w * 0.15, r.Y0 + hh * 0.2, r.X1 - w * 0.15, r.Y1 - hh * 0.08);
        }
        var ia = Inner(ra);
        var ib = Inner(rb);
        int differ = 0;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var ca = Mean(a, ia, i, j, n);
                var cb = Mean(b, ib, i, j, n);
                if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 90) differ++;
            }
        }
        return differ / (double)(n * n);
    }

    private static (double R, double G, double B) Mean(Screenshot shot, (double X0, double Y0, double X1, double Y1) r, int i, int j, int n)
    {
        int x0 = (int)((r.X0 + (r.X1 - r.X0) * i / n) * shot.Width), x1 = (int)((r.X0 + (r.X1 - r.X0) * (i + 1) / n) * shot.Width);
        int y0 = (int)((r.Y0 + (r.Y1 - r.Y0) * j / n) * shot.Height), y1 = (int)((r.Y0 + (r.Y1 - r.Y0) * (j + 1) / n) * shot.Height);
        double sr = 0, sg = 0, sb = 0;
        int count = 0;
        for (int y = y0; y < Math.Max(y1, y0 + 1); y++)
        {
            for (int x = x0; x < Math.Max(x1, x0 + 1); x++)
            {
                var (pr, pg, pb) = shot.Pixel(x, y);
                sr += pr;
                sg += pg;
                sb += pb;
                count++;
            }
        }
        return (sr / count, sg / count, sb / count);
    }
}
