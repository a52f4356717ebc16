using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Gameplay;

/// <summary>The "New Animal Unlocked" offer met by a loss, in a real window under real X clicks.</summary>
public class NewAnimalOfferTests
{
    // Places as fractions of the window (the picture is 1080 x 1920 reference pixels).
    private const double ReviveX = 0.5, ReviveY = 0.68;
    private const double AdCloseX = (1080 - 40 - 65) / 1080.0, AdCloseY = (40 + 65) / 1920.0;

    /// <summary>The high pile that is lost once it settles, and two level-6 animals above it that meet on the way down.</summary>
    private static readonly string PileWithAMerge = Boards.HighPile[..^1] + ",\"0~12~0\":6,\"0.1~15~0\":6}";

    private static bool Dark(byte r, byte g, byte b) => r + g + b < 200;

    /// <summary>The margin left of the ad's card, where the ad's backdrop covers the game.</summary>
    private static double AdBackdrop(Screenshot shot) => shot.ShareWhere(Dark, 0.005, 0.31, 0.04, 0.62);

    [SkippableFact]
    public void A_loss_while_the_new_animal_offer_is_open_leaves_a_board_that_takes_drops_after_the_revive()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        var generous = TimeSpan.FromSeconds(90);
        using var folder = TestFolder.Create("zoodrop-offer-");
        // Rewarded ads fill at once and take two seconds; no play-break ad meanwhile.
        File.WriteAllText(folder.File("config.json"), """{"demoAds": {"loadSeconds": 0.3, "rewardedSeconds": 2}}""");
        File.WriteAllText(folder.File("remote-settings.json"), """{"time_to_show_ad_break": "600"}""");
        folder.Seed(("prk", "int", 0), ("frp", "int", 1), ("dcf", "string", PileWithAMerge), ("csc", "int", 57), ("ndr", "int", 40));
        var dir = folder.Path;
        using var game = GameProcess.Start(dir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        game.StartPlay();
        game.WaitForLog("Restored the board: 16 animals, score 57", generous);

        // The two meet: a level 7, the first on the board, and its offer over the game.
        game.WaitForLog("Merged into level 7", generous);
        game.Capture().Keep("offer-merge-then-loss");
        // The pile comes to rest above the line under the offer: the continue panel takes its place.
        game.WaitForLog("the revive is offered", generous);
        var output = game.Output;
        int merged = output.IndexOf("Merged into level 7", StringComparison.Ordinal);
        int offered = output.IndexOf("popup  True", merged, StringComparison.Ordinal);
        int lost = output.IndexOf("The game is lost", merged, StringComparison.Ordinal);
        Assert.True(offered > merged && offered < lost, "the offer was not open when the game was lost:\n" + output);
        Thread.Sleep(900);
        game.Capture().Keep("offer-replaced-by-continue");

        // The revive, for a rewarded ad watched to its end.
        game.Click(ReviveX, ReviveY);
        game.WaitForPicture(s => AdBackdrop(s) > 0.9, generous, "the revive's advertisement");
        // Its two seconds run on the game's frames, which a busy machine slows: three times as long.
        Thread.Sleep(6000);
        game.Click(AdCloseX, AdCloseY);
        game.WaitForPicture(s => AdBackdrop(s) < 0.5, generous, "the game after the advertisement");
        game.WaitForLog("RewardedVideoOnAdRewardedEvent", generous);
        Thread.Sleep(1500);
        game.Capture().Keep("after-revive");

        // The board takes drops again.
        int drops = StoredSettings.ReadInt(dir, GameProcess.DropCounterKey, 1);
        game.DropAt(0.3, 0.2);
        Assert.Equal(drops + 1, StoredSettings.ReadInt(dir, GameProcess.DropCounterKey, 1));
        Assert.DoesNotContain("Game over", game.Output);
        Assert.False(game.HasExited, game.Output);
    }
}
