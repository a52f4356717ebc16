using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using ZooDrop.EndToEnd.Harness;
using ZooDrop.Ranking.Load;

namespace ZooDrop.EndToEnd.Ranking;

/// <summary>
/// A game played with real X clicks in a real window, pointed at a ranking server that verifies: the
/// game sends its score with its replay, the server plays it again with the same build's rules and
/// ranks it, marked verified, at the score the game ended with; the replay it keeps is the game's own file.
/// </summary>
public class VerifiedGameTests
{
    private const string Statistic = "4817206395";

    /// <summary>Large animals near the line, so a few drops end the game (as the replay window tests).</summary>
    private const string Pile =
        "{\"-2.2~-4.1~0\":10,\"2.5~-4.4~0\":9,\"-2.7~0.2~0\":8,\"2.9~-0.6~0\":7,\"0.2~-0.4~0\":6,\"-3.3~3~0\":5,\"3.4~2.2~0\":4,\"0.5~2.2~0\":0,\"1.3~2.2~0\":0}";

    private const string AllOffered = "0~1~2~3~4~5~6~7~8~9~10";
    private const double ContinueNoThanksY = 0.737;

    [SkippableFact]
    public async Task A_game_played_in_the_window_is_verified_by_the_server_and_ranked_at_its_own_score()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var server = await ScratchServer.StartAsync("zoodrop-e2e-verified-", new Dictionary<string, string>
        {
            ["Ranking__Verification__Enabled"] = "true",
            ["Ranking__Verification__Verifiers"] = "2",
        });
        var info = await server.Http.GetFromJsonAsync<JsonElement>("/v1/info");
        Assert.Equal(JsonValueKind.String, info.GetProperty("verifies").ValueKind);

        using var folder = TestFolder.Create("zoodrop-e2e-verified-game-");
        File.WriteAllText(folder.File("config.json"), JsonSerializer.Serialize(new
        {
            ranking = new { serverUrl = server.Address.ToString() },
            demoAds = new { fillRate = 0 },
        }));
        folder.Seed([("prk", "int", 0), ("frp", "int", 1), ("dcf", "string", Pile), ("csc", "int", 480), ("ndr", "int", 60), ("nao", "string", AllOffered)]);
        var dir = folder.Path;
        using var game = GameProcess.Start(dir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        game.StartPlay();
        game.WaitForLog("Restored the board: 9 animals, score 480", TimeSpan.FromSeconds(60));
        // Each run draws a fresh seed: some piles take twice as many drops as others to lose.
        game.DropUntilLost([0.12, 0.88, 0.52, 0.2, 0.8, 0.4, 0.65, 0.3], maxDrops: 48);
        Thread.Sleep(600);
        game.Click(0.5, ContinueNoThanksY);
        game.WaitForLog("Game over at score", TimeSpan.FromSeconds(60));
        int over = int.Parse(Regex.Match(game.Output, @"Game over at score (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

        // The server's board, once its verifier has decided: the game's score, verified, with its replay.
        JsonElement? row = null;
        Assert.True(Poll.Until(() =>
        {
            var entries = server.Http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{Statistic}?max=10").Result.GetProperty("entries");
            row = entries.GetArrayLength() > 0 ? entries[0] : null;
            return row != null;
        }, TimeSpan.FromSeconds(90)), "the server ranked nothing:\n" + game.Output);
        Assert.Equal(over, row!.Value.GetProperty("value").GetInt64());
        Assert.True(row.Value.GetProperty("verified").GetBoolean());
        var kept = await server.Http.GetByteArrayAsync(row.Value.GetProperty("replay").GetString());
        var files = Directory.EnumerateFiles(Path.Combine(dir, Replays.ReplayStore.FolderName), "*.zdr").Select(File.ReadAllBytes).ToList();
        Assert.Contains(files, f => f.AsSpan().SequenceEqual(kept));
        game.Quit();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)));
    }
}
