using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Gameplay;

/// <summary>The first game's tutorial cards and the help panel, in a real window under real X clicks.</summary>
public class TutorialTests
{
    // Places as fractions of the window (the picture is 1080 x 1920 reference pixels).
    private const double HelpX = 0.195, HelpY = 0.047;
    private const double GuideCloseX = 0.5, GuideCloseY = 0.71;

    /// <summary>Where the tutorial cards lie: the lower half of the empty box.</summary>
    private static readonly (double X0, double Y0, double X1, double Y1) Card = (0.15, 0.56, 0.85, 0.76);

    /// <summary>The cards' cream, next to nothing of which the box shows behind them.</summary>
    private const uint CardCream = 0xFFF6E3;

    private static double CardShare(Screenshot s) => s.ShareNear(CardCream, Card.X0, Card.Y0, Card.X1, Card.Y1, 30);

    [SkippableFact]
    public void The_help_opened_on_the_first_card_then_the_tap_that_ends_the_tutorial_leave_no_card_over_the_board()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        // The first play: the tutorial shows. The rating prompt was answered and no ad fills, so
        // nothing else covers the board.
        using var folder = TestFolder.Create("zoodrop-tutorial-");
        File.WriteAllText(folder.File("config.json"), """{"demoAds": {"fillRate": 0}}""");
        folder.Seed(("prk", "int", 0));
        var dir = folder.Path;
        using var game = GameProcess.Start(dir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        var first = game.StartPlay().Keep("tutorial-first-card");
        game.WaitForLog("Event tutorial_start sent", TimeSpan.FromSeconds(30));
        Assert.True(CardShare(first) > 0.3, $"the first card is not over the board ({CardShare(first):P1})");

        // The help, from its button in the top bar; closed by its own button.
        int popups = game.LogCount("popup  True");
        game.Click(HelpX, HelpY);
        Assert.True(Poll.Until(() => game.LogCount("popup  True") > popups, TimeSpan.FromSeconds(20)), "the help did not open:\n" + game.Output);
        Thread.Sleep(900);
        game.Capture().Keep("tutorial-help");
        int closes = game.LogCount("popup  False");
        game.Click(GuideCloseX, GuideCloseY);
        Assert.True(Poll.Until(() => game.LogCount("popup  False") > closes, TimeSpan.FromSeconds(20)), "the help did not close:\n" + game.Output);
        Thread.Sleep(900);
        game.Capture().Keep("tutorial-after-help");

        // The next tap on the board ends the tutorial without dropping.
        int drops = StoredSettings.ReadInt(dir, GameProcess.DropCounterKey, 1);
        game.Click(0.5, 0.35);
        game.WaitForLog("Event tutorial_complete sent", TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        var done = game.Capture().Keep("tutorial-done");
        Assert.True(CardShare(done) < 0.02, $"a tutorial card is still over the board ({CardShare(done):P1})");
        Assert.Equal(drops, StoredSettings.ReadInt(dir, GameProcess.DropCounterKey, 1));

        // And it stays so through the drops that follow.
        game.DropAt(0.4);
        game.DropAt(0.6);
        Thread.Sleep(1500);
        var played = game.Capture().Keep("tutorial-played-on");
        Assert.True(CardShare(played) < 0.02, $"a tutorial card came back over the board ({CardShare(played):P1})");
        Assert.Equal("1", StoredSettings.Read(dir, "frp"));
        Assert.False(game.HasExited, game.Output);
    }
}
