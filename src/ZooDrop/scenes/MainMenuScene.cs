/*
 * Builds the menu in code: a camera and event system, then one canvas holding the pictures, the
 * score panel and the button. The score text and the button are handed to a MainController, which
 * fills in the number and attaches the click action.
 */
using MainScene;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace ZooDrop.Scenes;

/// <summary>The main menu: title, best score and the Play button.</summary>
public static class MainMenuScene
{

    public static void Build(Scene scene)
    {
        var runtime = SceneKit.Runtime;
        SceneKit.MainCamera(Color.FromHex(0x8ED3F0));
        Ui.EventSystem(runtime);

        var canvas = Ui.Canvas(runtime, "Canvas");
        Ui.Image(canvas, "Background", UiRect.Fill(), SceneKit.Art("menu_background"), raycastTarget: false);
        var logo = SceneKit.Art("logo");
        // The logo is drawn at 80% of its pixel size, so a 1000 by 500 picture would take 800 by
        // 400.
        Ui.Image(canvas, "Logo", UiRect.Centered(logo.PixelWidth * 0.8f, logo.PixelHeight * 0.8f, 0, 470), logo, raycastTarget: false);

        var best = Ui.Panel(canvas, "Best", UiRect.Centered(560, 200, 0, 60));
        Ui.Image(best, "Frame", UiRect.Fill(), SceneKit.Art("ui/score_frame"), raycastTarget: false);
        var bestLabel = Ui.Text(best, "Label", UiRect.Stretch(new(0, 0.5f), new(1, 1), new(0, 0), new(0, -8)), "Best", 52, Color.FromHex(0x7A4A1E));
        bestLabel.VerticalAlignment = VerticalAlign.Middle;
        // The "0" shows until the controller's OnStart writes the stored best score, and stays if
        // there is no player service.
        var bestValue = Ui.Text(best, "Value", UiRect.Stretch(new(0, 0), new(1, 0.55f), new(0, 10), new(0, 0)), "0", 80, Color.FromHex(0x5A3314));

        var play = Ui.Button(canvas, "PlayButton", UiRect.Centered(480, 168, 0, -192), SceneKit.Art("ui/button_green"), "Play", 92);
        var label = play.GetComponentInChildren<Text>();
        // Only the styling depends on finding the label; without one the button is still handed
        // over.
        if (label != null)
        {
            label.Color = Color.White;
            label.ShadowOffset = new System.Numerics.Vector2(4, -4);
            label.ShadowColor = new Color(30, 90, 30, 160);
        }

        // The initializer sets both references before AddComponent receives the controller, so its
        // hooks find them in place.
        new SceneObject("MainController").AddComponent(new MainController
        {
            playButton = play,
            bestScoreText = bestValue,
        });
    }
}
