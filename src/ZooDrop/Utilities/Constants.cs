/*
 * Holds only compile-time constants, which the compiler copies into the code that uses them, so
 * changing one means rebuilding every assembly that reads it.
 */
namespace Utilities;

/// <summary>Names and numbers shared by every screen.</summary>
public static class Constants
{
    /// <summary>
    /// Divide pixels by this to get units: 250 pixels make 2.5.
    /// </summary>
    public const float PixelsPerUnit = 100.0f;
    public const float BannerSize = 160.0f;

    public const string ServicesTag = "Services";
    public const string AnimalTag = "Animal";

    public const string EntryScene = "Scenes/Entry";
    public const string MainScene = "Scenes/MainScene";
    public const string GameScene = "Scenes/GamePlay";
    public const string LoadingScene = "Scenes/Loading";

    public const float PopupStartScale = 0.1f;
    public const float PopupAppearTime = 0.1f;
}
