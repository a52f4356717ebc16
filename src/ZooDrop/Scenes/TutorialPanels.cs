using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Utilities;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace Scenes;

/// <summary>
/// The first game's three tutorial panels: how to aim and drop (with the finger and with the keys),
/// how two of a kind merge, and the line to keep the pile under. They sit over the lower part of
/// the box on a canvas that takes no clicks, so every touch still reaches the board, which is what
/// moves the tutorial on.
/// </summary>
internal static class TutorialPanels
{
    /// <summary>Over the HUD, under the advertisement countdown and the popups.</summary>
    public const int SortOrder = 12;

    public const float Width = 900f, Height = 470f;

    /// <summary>Where the cards sit: the lower half of the empty box.</summary>
    public const float CenterY = -300f;

    public static List<SceneObject> Build(Runtime runtime)
    {
        var canvas = Ui.Canvas(runtime, "TutorialCanvas", SortOrder, raycast: false);
        var panels = new List<SceneObject>
        {
            AimAndDrop(canvas),
            Merge(canvas),
            KeepUnderTheLine(canvas),
        };
        foreach (var p in panels) p.SetActive(false);
        return panels;
    }

    private static RectTransform Frame(Canvas canvas, string name, string title, string hint)
    {
        var card = Ui.Image(canvas, name, UiRect.Centered(Width, Height, 0, CenterY), SceneKit.Art("ui/panel"), raycastTarget: false);
        var heading = Ui.Text(card, "Title", UiRect.At(Anchor.Top, 0, -34, Width - 120, 90), title, 62, Brown);
        heading.AutoShrink = true;
        var foot = Ui.Text(card, "Hint", UiRect.At(Anchor.Bottom, 0, 34, Width - 120, 70), hint, 44, LightBrown);
        foot.AutoShrink = true;
        return card.RectTransform;
    }

    private static SceneObject AimAndDrop(Canvas canvas)
    {
        var card = Frame(canvas, "Tutorial0", T("tutorial.aim.title"), T("tutorial.aim.hint"));
        // The pointer, with arrows left and right of it.
        var pointer = Ui.Image(card, "Pointer", UiRect.Centered(170, 170, -220, 10), SceneKit.Art("ui/pointer"), raycastTarget: false);
        pointer.PreserveAspect = true;
        Arrow(card, "ArrowLeft", new Vector2(-345, 10), "<");
        Arrow(card, "ArrowRight", new Vector2(-95, 10), ">");
        // The keys: Left and Right aim, Space drops.
        Key(card, "KeyLeft", new Vector2(70, 30), 110, "<");
        Key(card, "KeyRight", new Vector2(190, 30), 110, ">");
        Label(card, "AimLabel", new Vector2(130, -60), T("tutorial.aim.aim"));
        Key(card, "KeySpace", new Vector2(340, 30), 150, T("tutorial.aim.space"));
        Label(card, "DropLabel", new Vector2(340, -60), T("tutorial.aim.drop"));
        return card.SceneObject;
    }

    private static SceneObject Merge(Canvas canvas)
    {
        var card = Frame(canvas, "Tutorial1", T("tutorial.merge.title"), T("tutorial.merge.hint"));
        Animal(card, "Small1", new Vector2(-320, 0), 0, 110);
        Sign(card, "Plus", new Vector2(-220, 0), "+");
        Animal(card, "Small2", new Vector2(-120, 0), 0, 110);
        Sign(card, "Makes", new Vector2(-10, 0), "=");
        Animal(card, "Bigger", new Vector2(130, 0), 1, 150);
        Label(card, "Points", new Vector2(340, 0), T("tutorial.merge.points"));
        return card.SceneObject;
    }

    private static SceneObject KeepUnderTheLine(Canvas canvas)
    {
        var card = Frame(canvas, "Tutorial2", T("tutorial.line.title"), T("tutorial.line.hint"));
        var line = Ui.Image(card, "Line", UiRect.Centered(640, 40, 0, 50), SceneKit.Art("warning_line"), raycastTarget: false);
        line.PreserveAspect = false;
        for (int i = 0; i < 4; i++)
        {
            Animal(card, "Pile" + i, new Vector2(-210 + i * 140, -40), i % 3, 100);
        }
        return card.SceneObject;
    }

    private static void Arrow(RectTransform card, string name, Vector2 at, string glyph)
    {
        var text = Ui.Text(card, name, UiRect.Centered(100, 100, at.X, at.Y), glyph, 80, Color.White);
        Legible(text, 5f);
    }

    private static void Key(RectTransform card, string name, Vector2 at, float width, string label)
    {
        var key = Ui.Image(card, name, UiRect.Centered(width, 100, at.X, at.Y), SceneKit.Art("ui/key"), raycastTarget: false);
        var text = Ui.Text(key, "Label", UiRect.Fill(6, 14, 6, 4), label, label.Length > 1 ? 34 : 54, Brown);
        text.AutoShrink = true;
    }

    private static void Label(RectTransform card, string name, Vector2 at, string value)
    {
        var text = Ui.Text(card, name, UiRect.Centered(200, 60, at.X, at.Y), value, 40, LightBrown);
        text.AutoShrink = true;
    }

    private static void Sign(RectTransform card, string name, Vector2 at, string glyph)
    {
        var text = Ui.Text(card, name, UiRect.Centered(80, 100, at.X, at.Y), glyph, 80, Brown);
        text.AutoShrink = false;
    }

    private static void Animal(RectTransform card, string name, Vector2 at, int level, float size)
    {
        var picture = Ui.Image(card, name, UiRect.Centered(size, size, at.X, at.Y), SceneKit.Art(GameHud.AnimalArt(level)), raycastTarget: false);
        picture.PreserveAspect = true;
    }
}
