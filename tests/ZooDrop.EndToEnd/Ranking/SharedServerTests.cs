using System.Diagnostics;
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
}
