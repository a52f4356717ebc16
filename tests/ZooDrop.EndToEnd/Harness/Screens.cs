namespace ZooDrop.EndToEnd.Harness;

/// <summary>Places on the main menu, as fractions of the window, and how to tell it is on screen.</summary>
public static class MainMenu
{
    public const double PlayX = 0.5, PlayY = 0.6;

    /// <summary>The daily reward panel's close button; the panel greets a start on which a reward is due.</summary>
    public const double RewardCloseX = 0.935, RewardCloseY = 0.130;

    /// <summary>The green Play button, where the loading screen shows only sky and the game its box.</summary>
    public static bool IsShown(Screenshot shot) => shot.ShareWhere(Screenshot.IsGreen, 0.3, 0.57, 0.7, 0.63) > 0.3;
}

/// <summary>The loading bar that the boot scene and the loading scene share: its colours and its row.</summary>
public static class LoadingBar
{
    public const uint Fill = 0xFFB13B, Track = 0xFFF0D6, Frame = 0x644731;
    public const double Left = 0.2, Right = 0.8, Top = 0.715, Bottom = 0.725;

    /// <summary>The dark frame's edge just above the bar.</summary>
    private const double FrameTop = 0.703, FrameBottom = 0.707;

    /// <summary>How much of the bar's row is filled.</summary>
    public static double Filled(Screenshot shot) => shot.ShareNear(Fill, Left, Top, Right, Bottom);

    /// <summary>
    /// The bar is on screen: its row is all track and fill inside its dark frame, and there is no Play
    /// button. The frame tells it from a cream card of the play scene (the tutorial's) on that row.
    /// </summary>
    public static bool IsShown(Screenshot shot) =>
        !MainMenu.IsShown(shot)
        && Filled(shot) + shot.ShareNear(Track, Left, Top, Right, Bottom) > 0.8
        && shot.ShareNear(Frame, Left, FrameTop, Right, FrameBottom) > 0.8;
}
