using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>The main menu as a test meets it: its Play button, and the daily reward that may greet a later start.</summary>
public static class MainMenu
{
    public const double PlayX = 0.5, PlayY = 0.6;

    /// <summary>The daily reward panel's close button, as fractions of the window.</summary>
    public const double RewardCloseX = 0.935, RewardCloseY = 0.130;

    /// <summary>
    /// Waits until the main menu has started <paramref name="count"/> times and, when the daily reward
    /// came due and its panel covers the menu, closes it, so Play can be pressed.
    /// </summary>
    public static void ClearDailyReward(GameProcess game, int count = 1, double seconds = 40)
    {
        var sw = Stopwatch.StartNew();
        while (Regex.Matches(game.Output, "The main menu starts").Count < count)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(seconds) || game.HasExited) return;
            Thread.Sleep(100);
        }
        Thread.Sleep(300);
        if (Regex.Matches(game.Output, "The daily reward is due").Count < count) return;
        Thread.Sleep(500); // the panel's grow
        game.Click(RewardCloseX, RewardCloseY);
        Thread.Sleep(800);
    }
}
