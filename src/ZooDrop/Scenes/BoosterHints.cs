using System.Numerics;
using Platform;
using Platform.Input;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static Utilities.Texts;

namespace Scenes;

/// <summary>
/// The hint overlay of each booster, shown while it waits for the player: a card across the top of
/// the screen (where the HUD was) with the booster's picture and what to do now. The canvas takes
/// no clicks, so the tap it asks for reaches the board.
/// </summary>
internal static class BoosterHints
{
    /// <summary>Over the HUD and the tutorial, under the advertisement countdown and the popups.</summary>
    public const int SortOrder = 13;

    /// <summary>One card for each booster; its words are the tables' "booster.hint.N", and the line under them for the keys and the gamepad "booster.keys.N" and "booster.pad.N".</summary>
    public const int Count = 4;

    public static List<SceneObject> Build(Runtime runtime)
    {
        var canvas = Ui.Canvas(runtime, "BoosterHintCanvas", SortOrder, raycast: false);
        var hints = new List<SceneObject>(Count);
        for (int i = 0; i < Count; i++)
        {
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var card = Ui.Image(canvas, "BoosterHint" + i, UiRect.At(Anchor.Top, new Vector2(0, -60), new Vector2(940, 300)),
                SceneKit.Art("ui/panel"), raycastTarget: false);
            var picture = Ui.Image(card, "Booster", UiRect.At(Anchor.Left, new Vector2(70, 0), new Vector2(190, 190), new Vector2(0, 0.5f)),
                SceneKit.Art("ui/booster_" + i), raycastTarget: false);
            picture.PreserveAspect = true;
            var keys = card.SceneObject.AddComponent<HintKeys>();
            keys.Alone = CardText(card, "Text", UiRect.Fill(300, 50, 50, 40), T("booster.hint." + n));
            // With the keys line under it, the card's text moves up into the top part.
            keys.Above = CardText(card, "TextAboveKeys", UiRect.Fill(300, 105, 50, 25), T("booster.hint." + n));
            keys.Line = Ui.Text(card, "Keys", UiRect.Fill(300, 30, 50, 205), "", 40, LightBrown);
            keys.Line.AutoShrink = true;
            keys.KeyLine = T("booster.keys." + n);
            keys.PadLine = T("booster.pad." + n);
            keys.Show(InputKind.Pointer);
            card.SceneObject.SetActive(false);
            hints.Add(card.SceneObject);
        }
        return hints;
    }

    private static Text CardText(Image card, string name, in UiRect rect, string value)
    {
        var text = Ui.Text(card, name, rect, value, 58, Brown);
        text.LineSpacing = 1.2f;
        text.AutoShrink = true;
        return text;
    }

    /// <summary>
    /// The card's keys line: shown to a player whose last press was a key or a gamepad button, in
    /// that input's words, and kept off the card of a player on the mouse or a finger.
    /// </summary>
    internal sealed class HintKeys : Component
    {
        public Text? Alone;
        public Text? Above;
        public Text? Line;
        public string KeyLine = "";
        public string PadLine = "";
        private InputKind? shown;

        protected override void OnEnable() => Show(Runtime.Input.LastUsed);

        protected override void OnUpdate() => Show(Runtime.Input.LastUsed);

        public void Show(InputKind kind)
        {
            // Enabled on being added, before the card's texts are handed in.
            if (kind == shown || Alone == null || Above == null || Line == null) return;
            shown = kind;
            bool keys = kind != InputKind.Pointer;
            Alone.SceneObject.SetActive(!keys);
            Above.SceneObject.SetActive(keys);
            Line.SceneObject.SetActive(keys);
            Line.Value = kind == InputKind.Gamepad ? PadLine : KeyLine;
        }
    }
}
