using System.Net.Http.Json;
using System.Text.Json;
using ZooDrop.EndToEnd.Harness;
using ZooDrop.Ranking.Load;

namespace ZooDrop.EndToEnd.Ranking;

/// <summary>
/// Two real games, each with a data folder of its own, pointed at one ranking server on loopback:
/// each logs in as its own player, and each one's score shows in the other's leaderboard download.
/// </summary>
public class SharedServerTests
{
    private const string Statistic = "4817206395";

    /// <summary>The end-of-game panel's "Ranking" button.</summary>
    private const double RankX = 0.31, RankY = 0.748;

    private static Task<ScratchServer> StartServer() => ScratchServer.StartAsync("zoodrop-e2e-ranking-");

    private static async Task<Dictionary<string, long>> Board(ScratchServer server) =>
        (await server.Http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{Statistic}?max=10")).GetProperty("entries").EnumerateArray()
            .ToDictionary(e => e.GetProperty("displayName").GetString()!, e => e.GetProperty("value").GetInt64());

    /// <summary>
    /// Points the data folder's game at <paramref name="server"/>, with whatever else the config names.
    /// The developer shortcuts are switched on (F1 submits 100), which a build that is not a Debug build lacks.
    /// </summary>
    private static TestFolder PointAt(TestFolder folder, Uri server, object? demoAds = null)
    {
        var developer = new { shortcuts = true };
        File.WriteAllText(folder.File("config.json"), JsonSerializer.Serialize(demoAds == null
            ? new { ranking = new { serverUrl = server.ToString() }, developer }
            : (object)new { ranking = new { serverUrl = server.ToString() }, demoAds, developer }));
        return folder;
    }

    private static GameProcess StartGame(TestFolder folder) =>
        GameProcess.Start(folder.Path).Ready(game => game.WaitForWindow(TimeSpan.FromSeconds(60)));

    [SkippableFact]
    public async Task Two_games_on_one_server_each_see_the_others_score()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var server = await StartServer();
        using var folderA = PointAt(TestFolder.Create("zoodrop-e2e-ranking-a-"), server.Address);
        using var folderB = PointAt(TestFolder.Create("zoodrop-e2e-ranking-b-"), server.Address);

        // Game A logs in (a new account, named "Player_" and a number) and submits its score
        // with the developer key F1 (100 points).
        using (var a = StartGame(folderA))
        {
            a.WaitForLog("Successfully updated user name.", TimeSpan.FromSeconds(60));
            a.Key("F1");
            a.WaitForLog("Successfully submitted score to leaderboard.", TimeSpan.FromSeconds(60));
        }
        var nameA = Assert.Single(await Board(server)).Key;
        Assert.Matches("^Player_[0-9]{4}$", nameA);

        // Game B, another player, finds A's score in its first download, then submits its own.
        string nameB;
        using (var b = StartGame(folderB))
        {
            b.WaitForLog($"Player: {nameA}, Score: 100", TimeSpan.FromSeconds(60));
            b.Key("F1");
            b.WaitForLog("Successfully submitted score to leaderboard.", TimeSpan.FromSeconds(60));
            var board = await Board(server);
            Assert.Equal(2, board.Count);
            nameB = board.Keys.Single(n => n != nameA);
        }

        // Game A again, on its own data folder: the same player, and B's score on its board.
        using (var again = StartGame(folderA))
        {
            again.WaitForLog($"Player: {nameB}, Score: 100", TimeSpan.FromSeconds(60));
            Assert.Contains($"Player: {nameA}, Score: 100", again.Output);
            Assert.DoesNotContain("Successfully updated user name.", again.Output);
        }
        Assert.Equal(2, (await Board(server)).Count);
    }

    /// <summary>
    /// Readies the data folder for a game pointed at <paramref name="server"/> whose store holds a
    /// board about to be lost at <paramref name="score"/>, with the tutorial done, no ads and the
    /// game's revive already used (the loss ends the game at once, with no countdown to wait out),
    /// as an earlier run would leave it.
    /// </summary>
    private static TestFolder Losing(TestFolder folder, Uri server, int score) =>
        PointAt(folder, server, new { fillRate = 0 })
            .Seed(("prk", "int", 0), ("frp", "int", 1), ("dcf", "string", Boards.HighPile), ("csc", "int", score),
                ("crv", "int", 0));

    /// <summary>Starts the game, presses play, lets the stored board be lost and waits for the end-of-game panel.</summary>
    private static GameProcess PlayToTheEnd(TestFolder folder, int score) =>
        StartGame(folder).Ready(game =>
        {
            // The loading bar, then the main menu, with a daily reward that greets the start closed.
            game.WaitForMainMenu();
            game.StartPlay();
            game.WaitForLog($"Game over at score {score}", TimeSpan.FromSeconds(120));
            game.WaitForLog("Successfully submitted score to leaderboard.", TimeSpan.FromSeconds(60));
            Thread.Sleep(1500); // the panel's grow
        });

    /// <summary>The end-of-game panel's "Ranking" button opens the leaderboard popup over it.</summary>
    private static Screenshot OpenLeaderboard(GameProcess game, string name)
    {
        var end = game.Capture().Keep(name + "-end");
        game.Click(RankX, RankY);
        Thread.Sleep(1500);
        var popup = game.Capture().Keep(name + "-leaderboard");
        Assert.True(end.DifferenceIn(popup, 0.1, 0.1, 0.9, 0.9) > 0.2, "the leaderboard popup did not open:\n" + game.Output);
        return popup;
    }

    [SkippableFact]
    public async Task Two_games_on_one_server_each_show_the_others_score_in_the_leaderboard_popup()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var server = await StartServer();
        using var folderA = TestFolder.Create("zoodrop-e2e-ranking-a-");
        using var folderB = TestFolder.Create("zoodrop-e2e-ranking-b-");

        // A loses at 57 and sends it.
        using (PlayToTheEnd(Losing(folderA, server.Address, 57), 57)) { }
        var nameA = Assert.Single(await Board(server)).Key;

        // B, another player, downloads the board at its start (A's 57 on it), loses at 88 and
        // opens the leaderboard from its end-of-game panel: the download it shows holds A's row, and
        // its own, fetched after its score went in.
        Screenshot popupB;
        using (var b = PlayToTheEnd(Losing(folderB, server.Address, 88), 88))
        {
            Assert.Contains($"Player: {nameA}, Score: 57", b.Output);
            popupB = OpenLeaderboard(b, "player-b");
        }
        var board = await Board(server);
        Assert.Equal(2, board.Count);
        var nameB = board.Keys.Single(n => n != nameA);
        Assert.Equal(88, board[nameB]);

        // A plays again from its own folder: its board download, shown in its popup, holds B's 88.
        using (var again = PlayToTheEnd(Losing(folderA, server.Address, 57), 57))
        {
            Assert.Contains($"Player: {nameB}, Score: 88", again.Output);
            Assert.Contains($"Player: {nameA}, Score: 57", again.Output);
            var popupA = OpenLeaderboard(again, "player-a");
            // Both popups show the same two rows, B's 88 over A's 57: B's second row is A's, as in A's popup.
            double second = popupB.DifferenceIn(popupA, 0.14, 0.24, 0.86, 0.28);
            Assert.True(second < 0.01, $"the second rows differ ({second:0.000}): a popup shows a list from before its own score");
        }
        Assert.Equal(2, (await Board(server)).Count);
    }
}
