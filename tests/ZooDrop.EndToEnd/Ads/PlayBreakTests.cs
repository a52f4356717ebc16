using System.Diagnostics;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Ads;

/// <summary>
/// The play-break countdown and its interstitial in a real window: they belong to a game being
/// played, never to the main menu, and an interval from the remote settings that is no interval is
/// refused.
/// </summary>
public class PlayBreakTests
{
    private const double PauseX = 0.083, PauseY = 0.047;
    private const double HomeX = 0.5, HomeY = 0.771;

    /// <summary>A bound for what the game shows or logs next, never a measure.</summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    /// <summary>A data folder past the first game's tutorial, with quick ads, a break interval of its settings and the remote one given.</summary>
    private static TestFolder DataFolder(string remoteInterval)
    {
        var folder = TestFolder.Create("zoodrop-e2e-breaks-");
        File.WriteAllText(folder.File("config.json"), """{"ads": {"breakIntervalSeconds": 15}, "demoAds": {"loadSeconds": 0.3}}""");
        File.WriteAllText(folder.File("remote-settings.json"), $$"""{"time_to_show_ad_break": {{remoteInterval}}}""");
        return folder.Seed([("prk", "int", 0), ("frp", "int", 1)]);
    }

    [SkippableFact]
    public void After_home_no_countdown_or_break_interstitial_comes_over_the_main_menu()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        // Breaks every 8 s of play.
        using var folder = DataFolder("\"8\"");
        using var game = GameProcess.Start(folder.Path);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        game.StartPlay();
        Assert.DoesNotContain("Ad Countdown", game.Output);

        // Home from the pause panel, well before the interval.
        int menus = game.LogCount(GameProcess.MenuStarts);
        for (int i = 0; game.LogCount(GameProcess.MenuStarts) == menus; i++)
        {
            Assert.True(i < 4, "the main menu did not come after Home:\n" + game.Output);
            game.Click(PauseX, PauseY);
            Thread.Sleep(1200);
            game.Click(HomeX, HomeY);
            game.TryWaitForLog(GameProcess.MenuStarts, TimeSpan.FromSeconds(5), menus + 1);
        }
        Assert.DoesNotContain("Ad Countdown", game.Output);

        // Twice the interval and more in the menu (game time never runs ahead of the real time).
        Thread.Sleep(TimeSpan.FromSeconds(20));
        var shot = game.Capture().Keep("after-home-menu", "play-breaks");
        Assert.DoesNotContain("Ad Countdown", game.Output);
        Assert.DoesNotContain("Received Interstitial", game.Output);
        Assert.Contains("Play-break pacing stops", game.Output);
        Assert.False(game.HasExited, game.Output);
        GC.KeepAlive(shot);
    }

    [SkippableTheory]
    [InlineData("\"0\"")]
    [InlineData("\"-5\"")]
    [InlineData("-5")]
    public void A_remote_interval_of_zero_or_less_is_refused_and_the_first_break_waits_a_whole_interval(string remoteInterval)
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = DataFolder(remoteInterval);
        using var game = GameProcess.Start(folder.Path);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        // From before Play is pressed: the play scene counts from its start under the loading screen,
        // and game time never runs ahead of this clock.
        var played = Stopwatch.StartNew();
        game.StartPlay();
        game.WaitForLog("from the remote settings is refused", Generous);

        // Drops go on for ten seconds of play with no break in their way.
        int drops = StoredSettings.ReadInt(folder.Path, GameProcess.DropCounterKey, 1);
        while (played.Elapsed < TimeSpan.FromSeconds(10))
        {
            game.DropAt(0.5);
            Assert.DoesNotContain("Ad Countdown", game.Output);
        }
        Assert.True(StoredSettings.ReadInt(folder.Path, GameProcess.DropCounterKey, 1) > drops, game.Output);

        // The break of the interval kept (15 s of play) comes, and only it.
        game.WaitForLog("Ad Countdown: 3", Generous);
        Assert.True(played.Elapsed >= TimeSpan.FromSeconds(14), $"the first break came {played.Elapsed.TotalSeconds:F1} s into the game:\n" + game.Output);
        Assert.Equal(1, game.LogCount("Ad Countdown: 3"));
        Assert.False(game.HasExited, game.Output);
    }
}
