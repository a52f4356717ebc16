using Platform;
using Platform.Rendering;
using Platform.UI;
using Utilities;
using static Utilities.Texts;

namespace Scenes;

/// <summary>The loading scene: opened on top of everything during a switch, it covers the screen until its bar is full.</summary>
public static class LoadingScene
{
    /// <summary>Above every canvas of the menu and the play scene, below the banner and the ads.</summary>
    public const int SortOrder = 500;

    public static void Build(Scene scene)
    {
        var runtime = SceneKit.Runtime;
        SceneKit.MainCamera(Color.FromHex(0x8ED3F0));
        Ui.EventSystem(runtime);

        var canvas = Ui.Canvas(runtime, "LoadingCanvas", SortOrder);
        // Takes every touch, so nothing behind the loading screen can be pressed through it.
        Ui.Image(canvas, "Background", UiRect.Fill(), SceneKit.Art("menu_background"));
        // The bars around the picture, where the window is wider or taller than the game, show it too.
        runtime.Screen.Backdrop = SceneKit.Art("menu_background");
        var logo = SceneKit.Art("logo");
        Ui.Image(canvas, "Logo", UiRect.Centered(logo.PixelWidth, logo.PixelHeight, 0, 330), logo, raycastTarget: false);

        float y = EntryScene.BarCenterY, w = EntryScene.BarWidth, h = EntryScene.BarHeight;
        Ui.Rect(canvas, "BarFrame", UiRect.Centered(w + 28, h + 28, 0, y), new Color(92, 58, 33, 235), raycastTarget: false);
        Ui.Rect(canvas, "BarTrack", UiRect.Centered(w, h, 0, y), new Color(255, 240, 214), raycastTarget: false);
        var bar = Ui.Rect(canvas, "BarFill", UiRect.Centered(w, h, 0, y), Color.FromHex(EntryScene.BarFillColor), raycastTarget: false);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // The word is centred; the dots that count up after it hang to its right.
        var text = Ui.Text(canvas, "LoadingText", UiRect.Centered(w, 90, 0, y + 82), T("loading"), 64, Color.FromHex(0x5C3A21));
        text.HangingTrail = '.';
        text.AutoShrink = true;
        text.OutlineWidth = 4f;
        text.OutlineColor = new Color(255, 255, 255, 230);

        new SceneObject("Loading").AddComponent(new Loading { loadingBar = bar, loadingText = text });
    }
}
