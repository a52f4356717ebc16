using System.Numerics;
using Platform;
using Platform.UI;
using static MainScene.Popups.Theme;

namespace ZooDrop.Scenes;

/// <summary>
/// The hint overlay of each booster, shown while it waits for the player: a card across the top of
/// the screen (where the HUD was) with the booster's picture and what to do now. The canvas takes
/// no clicks, so the tap it asks for reaches the board.
/// </summary>
internal static class BoosterHints
{
    /// <summary>Over the HUD and the tutorial, under the advertisement countdown and the popups.</summary>
    public const int SortOrder = 13;

    public static readonly string[] Texts =
    [
        "Tap the box to remove\nthe smallest animals",
        "Tap an animal\nto remove it",
        "Tap an animal\nto upgrade it",
        "Tap the box\nto shake it up",
    ];

    public static List<SceneObject> Build(Runtime runtime)
    {
        var canvas = Ui.Canvas(runtime, "BoosterHintCanvas", SortOrder, raycast: false);
        var hints = new List<SceneObject>(Texts.Length);
        for (int i = 0; i < Texts.Length; i++)
        {
            var card = Ui.Image(canvas, "BoosterHint" + i, UiRect.At(Anchor.Top, new Vector2(0, -60), new Vector2(940, 300)),
                SceneKit.Art("ui/panel"), raycastTarget: false);
            var picture = Ui.Image(card, "Booster", UiRect.At(Anchor.Left, new Vector2(70, 0), new Vector2(190, 190), new Vector2(0, 0.5f)),
                SceneKit.Art("ui/booster_" + i), raycastTarget: false);
            picture.PreserveAspect = true;
            var text = Ui.Text(card, "Text", UiRect.Fill(300, 50, 50, 40), Texts[i], 58, Brown);
            text.LineSpacing = 1.2f;
            text.AutoShrink = true;
            card.SceneObject.SetActive(false);
            hints.Add(card.SceneObject);
        }
        return hints;
    }
}
