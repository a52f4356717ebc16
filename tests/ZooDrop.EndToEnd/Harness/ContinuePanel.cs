namespace ZooDrop.EndToEnd.Harness;

/// <summary>The continue panel a lost game offers: its countdown runs 5 to 1, a second of game time each.</summary>
public static class ContinuePanel
{
    /// <summary>The countdown number, as fractions of the window.</summary>
    public static readonly (double X0, double Y0, double X1, double Y1) Number = (0.45, 0.45, 0.55, 0.55);

    /// <summary>
    /// Looks at the number once the panel has stopped growing, then until it changes, and fails when
    /// the game ends first. Slow frames stretch game time, so this waits for the change rather than
    /// looking twice a fixed time apart. Answers the two pictures.
    /// </summary>
    public static (Screenshot Early, Screenshot Later) CountdownMoves(GameProcess game)
    {
        double Change(Screenshot a, Screenshot b) => a.DifferenceIn(b, Number.X0, Number.Y0, Number.X1, Number.Y1);
        var early = game.Capture();
        for (int i = 0; i < 100; i++)
        {
            Thread.Sleep(300);
            var next = game.Capture();
            bool still = Change(early, next) < 0.01;
            early = next;
            if (still) break;
        }
        var later = game.WaitForPicture(s => Change(early, s) > 0.05, TimeSpan.FromSeconds(60), "a new countdown number");
        Assert.False(game.Output.Contains("Game over", StringComparison.Ordinal), "the game ended before its countdown moved:\n" + game.Output);
        return (early, later);
    }
}
