using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using ZooDrop.EndToEnd.Gameplay;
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

    private static GameProcess StartGame(string dataDir, Uri server)
    {
        File.WriteAllText(Path.Combine(dataDir, "config.json"),
            JsonSerializer.Serialize(new { ranking = new { serverUrl = server.ToString() } }));
        var game = GameProcess.Start(dataDir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        return game;
    }

    private static void WaitForLog(GameProcess game, string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!game.Output.Contains(text, StringComparison.Ordinal))
        {
            if (sw.Elapsed > timeout) throw new TimeoutException($"The game never logged '{text}':\n{game.Output}");
            if (game.HasExited) throw new InvalidOperationException("The game exited:\n" + game.Output);
            Thread.Sleep(100);
        }
    }

    [SkippableFact]
    public async Task Two_games_on_one_server_each_see_the_others_score()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        var work = Directory.CreateTempSubdirectory("zoodrop-e2e-ranking-").FullName;
        try
        {
            var env = new Dictionary<string, string>
            {
                ["Ranking__Database__ConnectionString"] = $"Data Source={Path.Combine(work, "ranking.db")}",
                ["Logging__LogLevel__Default"] = "Warning",
            };
            using var server = new ServerProcess(ServerProcess.FindServerDll(), env, Path.Combine(work, "server.log"));
            await server.StartAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = server.Address };
            var folderA = Directory.CreateDirectory(Path.Combine(work, "a")).FullName;
            var folderB = Directory.CreateDirectory(Path.Combine(work, "b")).FullName;

            // Game A logs in (a new account, named "Player_" and a number) and submits its score
            // with the developer key F1 (100 points).
            using (var a = StartGame(folderA, server.Address))
            {
                WaitForLog(a, "Successfully updated user name.", TimeSpan.FromSeconds(30));
                a.Key("F1");
                WaitForLog(a, "Successfully submitted score to leaderboard.", TimeSpan.FromSeconds(30));
            }
            var board = (await http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{Statistic}?max=10")).GetProperty("entries");
            var nameA = Assert.Single(board.EnumerateArray()).GetProperty("displayName").GetString()!;
            Assert.Matches("^Player_[0-9]{4}$", nameA);

            // Game B, another player, finds A's score in its first download, then submits its own.
            string nameB;
            using (var b = StartGame(folderB, server.Address))
            {
                WaitForLog(b, $"Player: {nameA}, Score: 100", TimeSpan.FromSeconds(30));
                b.Key("F1");
                WaitForLog(b, "Successfully submitted score to leaderboard.", TimeSpan.FromSeconds(30));
                board = (await http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{Statistic}?max=10")).GetProperty("entries");
                Assert.Equal(2, board.GetArrayLength());
                nameB = board.EnumerateArray().Select(e => e.GetProperty("displayName").GetString()!).Single(n => n != nameA);
            }

            // Game A again, on its own data folder: the same player, and B's score on its board.
            using (var again = StartGame(folderA, server.Address))
            {
                WaitForLog(again, $"Player: {nameB}, Score: 100", TimeSpan.FromSeconds(30));
                Assert.Contains($"Player: {nameA}, Score: 100", again.Output);
                Assert.DoesNotContain("Successfully updated user name.", again.Output);
            }
            board = (await http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{Statistic}?max=10")).GetProperty("entries");
            Assert.Equal(2, board.GetArrayLength());
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A data folder pointed at <paramref name="server"/> whose store holds a board about to be lost
    /// at <paramref name="score"/>, with the tutorial done and no ads, as an earlier run would leave it.
    /// </summary>
    private static string LosingFolder(string parent, string name, Uri server, int score)
    {
        var dir = Directory.CreateDirectory(Path.Combine(parent, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "config.json"),
            JsonSerializer.Serialize(new { ranking = new { serverUrl = server.ToString() }, demoAds = new { fillRate = 0 } }));
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")}");
        db.Open();
        using (var create = db.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)";
            create.ExecuteNonQuery();
        }
        foreach (var (key, type, value) in new (string, string, object)[]
                 { ("prk", "int", 0), ("frp", "int", 1), ("dcf", "string", BoardMemoryTests.HighPile), ("csc", "int", score) })
        {
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT OR REPLACE INTO settings (key, type, value) VALUES ($k, $t, $v)";
            insert.Parameters.AddWithValue("$k", key);
            insert.Parameters.AddWithValue("$t", type);
            insert.Parameters.AddWithValue("$v", value);
            insert.ExecuteNonQuery();
        }
        return dir;
    }

    private static void Keep(Screenshot shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("ZOODROP_E2E_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(shot.Path, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    /// <summary>Starts the game, presses play, lets the stored board be lost and waits for the end-of-game panel.</summary>
    private static GameProcess PlayToTheEnd(string dir, int score)
    {
        var game = GameProcess.Start(dir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        // The loading bar, then the main menu, with a daily reward that greets the start closed.
        game.WaitForMainMenu();
        for (int i = 0; i < 4 && !game.Output.Contains("The play scene starts", StringComparison.Ordinal); i++)
        {
            game.Click(0.5, 0.6);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(8) && !game.Output.Contains("The play scene starts", StringComparison.Ordinal)) Thread.Sleep(100);
        }
        WaitForLog(game, $"Game over at score {score}", TimeSpan.FromSeconds(90));
        WaitForLog(game, "Successfully submitted score to leaderboard.", TimeSpan.FromSeconds(30));
        Thread.Sleep(1500); // the panel's grow
        return game;
    }

    /// <summary>The end-of-game panel's "Ranking" button opens the leaderboard popup over it.</summary>
    private static Screenshot OpenLeaderboard(GameProcess game, string name)
    {
        var end = game.Capture();
        Keep(end, name + "-end");
        game.Click(0.31, 0.748);
        Thread.Sleep(1500);
        var popup = game.Capture();
        Keep(popup, name + "-leaderboard");
        Assert.True(end.DifferenceIn(popup, 0.1, 0.1, 0.9, 0.9) > 0.2, "the leaderboard popup did not open:\n" + game.Output);
        return popup;
    }

    [SkippableFact]
    public async Task Two_games_on_one_server_each_show_the_others_score_in_the_leaderboard_popup()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        var work = Directory.CreateTempSubdirectory("zoodrop-e2e-ranking-").FullName;
        try
        {
            var env = new Dictionary<string, string>
            {
                ["Ranking__Database__ConnectionString"] = $"Data Source={Path.Combine(work, "ranking.db")}",
                ["Logging__LogLevel__Default"] = "Warning",
            };
            using var server = new ServerProcess(ServerProcess.FindServerDll(), env, Path.Combine(work, "server.log"));
            await server.StartAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = server.Address };
            async Task<Dictionary<string, long>> Board() =>
                (await http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{Statistic}?max=10")).GetProperty("entries").EnumerateArray()
                    .ToDictionary(e => e.GetProperty("displayName").GetString()!, e => e.GetProperty("value").GetInt64());

            // A loses at 57 and sends it.
            using (var a = PlayToTheEnd(LosingFolder(work, "a", server.Address, 57), 57)) { }
            var nameA = Assert.Single(await Board()).Key;

            // B, another player, downloads the board at its start (A's 57 on it), loses at 88 and
            // opens the leaderboard from its end-of-game panel: the download it shows holds A's row.
            var folderB = LosingFolder(work, "b", server.Address, 88);
            Screenshot popupB;
            using (var b = PlayToTheEnd(folderB, 88))
            {
                Assert.Contains($"Player: {nameA}, Score: 57", b.Output);
                popupB = OpenLeaderboard(b, "player-b");
            }
            var board = await Board();
            Assert.Equal(2, board.Count);
            var nameB = board.Keys.Single(n => n != nameA);
            Assert.Equal(88, board[nameB]);

            // A plays again from its own folder: its board download, shown in its popup, holds B's 88.
            using (var again = PlayToTheEnd(LosingFolder(work, "a", server.Address, 57), 57))
            {
                Assert.Contains($"Player: {nameB}, Score: 88", again.Output);
                Assert.Contains($"Player: {nameA}, Score: 57", again.Output);
                var popupA = OpenLeaderboard(again, "player-a");
                // B's popup had one row (A's); A's has a second one below it (its own, under B's): a medal, a name and a score where B's showed none.
                Assert.True(popupB.DifferenceIn(popupA, 0.14, 0.24, 0.86, 0.28) > 0.03, "the second row is missing from A's leaderboard");
            }
            Assert.Equal(2, (await Board()).Count);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
