using Platform;
using Platform.Rendering;
using Platform.UI;
using Utilities;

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
        var (bar, text) = EntryScene.LoadingScreen(canvas, takesTouches: true);

        new SceneObject("Loading").AddComponent(new Loading { loadingBar = bar, loadingText = text });
    }
}
