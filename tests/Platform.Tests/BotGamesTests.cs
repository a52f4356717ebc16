namespace Platform.Tests;

/// <summary>The bot plays whole games: each comes to its end long before the simulated hour.</summary>
public class BotGamesTests
{
    [Fact]
    public void The_bot_plays_games_past_the_new_animal_offer_to_their_end()
    {
        var (code, stdout, stderr) = BadInputTests.RunBot("--games", "2", "--seed", "1", "--workers", "1");
        Assert.Equal(0, code);
        Assert.Contains("games 2, all ended: True", stdout);
        Assert.DoesNotContain("did not end", stderr);
        // The offer comes with the first level 7; a game past it reached at least that.
        Assert.Matches(@"median largest level (7|8|9|10)\b", stdout);
    }
}
