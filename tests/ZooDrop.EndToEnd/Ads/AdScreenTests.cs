using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Ads;

/// <summary>The house ads in a real window: the banner strip, a rewarded ad over play, and its close control under real clicks.</summary>
public class AdScreenTests
{
    // Places in the window, as fractions of its size (the 1080 x 1920 picture fills a 540 x 960 window).
    private const double ShakeBoosterX = 0.8, BoosterY = 0.854;
    private const double FreeX = 0.5, FreeY = 0.703;
    private const double CloseX = (1080 - 40 - 65) / 1080.0, CloseY = (40 + 65) / 1920.0;
    private const uint BannerColor = 0x2E7D6B;

    /// <summary>How long to wait for what the game shows or logs next: a bound, never a measure.</summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private static bool Dark(byte r, byte g, byte b) => r + g + b < 200;

    /// <summary>The strip of the picture the banner covers.</summary>
    private static double BannerShare(Screenshot shot) => shot.ShareNear(BannerColor, 0.25, 0.94, 0.75, 0.995, 45);

    /// <summary>The margin left of the ad's card, where the ad's backdrop covers the game.</summary>
    private static double BackdropShare(Screenshot shot) => shot.ShareWhere(Dark, 0.005, 0.31, 0.04, 0.62);

    [SkippableFact]
    public void The_banner_and_a_rewarded_ad_show_and_the_ads_close_control_answers_real_clicks()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-ads-");
        var dataDir = folder.Path;
        // Quick loads and a short reward; no play break in the way.
        File.WriteAllText(Path.Combine(dataDir, "config.json"), """{"demoAds": {"loadSeconds": 0.3, "rewardedSeconds": 4}}""");
        File.WriteAllText(Path.Combine(dataDir, "remote-settings.json"), """{"time_to_show_ad_break": "600"}""");
        using var game = GameProcess.Start(dataDir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        var menu = game.WaitForMainMenu();
        Assert.True(BannerShare(menu) > 0.4, $"no banner under the main menu ({BannerShare(menu):P0}): {menu.Path}");

        var play = game.StartPlay();
        Assert.True(BannerShare(play) > 0.4, $"no banner under play ({BannerShare(play):P0}): {play.Path}");
        Assert.True(BackdropShare(play) < 0.3, play.Path);

        // A booster the player has none of offers a free one for a rewarded ad.
        game.Click(ShakeBoosterX, BoosterY);
        Thread.Sleep(1000);
        game.Click(FreeX, FreeY);
        game.WaitForPicture(s => BackdropShare(s) > 0.9, Generous, "the rewarded ad over the game");
        game.WaitForLog("SHOW REWARD!", Generous);

        // Closed early: the ad goes, nothing is paid. Its countdown runs on the game's frames, which a
        // busy machine slows and never speeds up, so a close this soon is always early.
        game.Click(CloseX, CloseY);
        game.WaitForPicture(s => BackdropShare(s) < 0.5, Generous, "the game after the ad closed");
        game.WaitForLog("RewardedVideoOnAdClosedEvent", Generous);
        Assert.DoesNotContain("RewardedVideoOnAdRewardedEvent", game.Output);

        // Watched to its end, then closed: paid. Twice its four seconds, for slow frames.
        game.Click(FreeX, FreeY);
        game.WaitForPicture(s => BackdropShare(s) > 0.9, Generous, "the second rewarded ad");
        Thread.Sleep(8000);
        game.Click(CloseX, CloseY);
        game.WaitForPicture(s => BackdropShare(s) < 0.5, Generous, "the game after the watched ad closed");
        game.WaitForLog("RewardedVideoOnAdRewardedEvent", Generous);
        var events = File.ReadAllText(Path.Combine(dataDir, "analytics", "events.jsonl"));
        Assert.Contains("\"name\":\"ad_reward\"", events);
        Assert.False(game.HasExited, game.Output);
    }
}
