namespace ZooDrop.EndToEnd.Harness;

/// <summary>Places on the main menu, as fractions of the window.</summary>
public static class MainMenu
{
    public const double PlayX = 0.5, PlayY = 0.6;

    /// <summary>The daily reward panel's close button; the panel greets a start on which a reward is due.</summary>
    public const double RewardCloseX = 0.935, RewardCloseY = 0.130;
}
