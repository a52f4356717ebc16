using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Short calls that lay out an interface in code. Each makes one named child object under
/// <c>parent</c> (any component of the parent object: its canvas, rectangle, image...), places it
/// with a <see cref="UiRect"/> and returns the component made.
/// <code>
/// var canvas = Ui.Canvas(runtime, "HUD", sortOrder: 10);
/// var top = Ui.Panel(canvas, "Top", UiRect.TopBand(220));
/// var score = Ui.Text(top, "Score", UiRect.Fill(), "0", 96);
/// var pause = Ui.Button(top, "Pause", UiRect.At(Anchor.TopRight, -40, -40, 140, 140), pauseSprite, onClick: OpenPause);
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A root canvas (with a raycaster, so its controls take clicks).</summary>
    public static Canvas Canvas(Runtime runtime, string name, int sortOrder = 0, bool raycast = true)
    {
        var obj = new SceneObject(runtime, name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (raycast) obj.AddComponent<GraphicRaycaster>();
        canvas.RectTransform.EnsureLayout();
        return canvas;
    }

    /// <summary>The object that routes the pointer to every canvas of the runtime.</summary>
    public static EventSystem EventSystem(Runtime runtime, string name = "EventSystem") =>
        new SceneObject(runtime, name).AddComponent<EventSystem>();

    /// <summary>An empty rectangle to group and place other elements.</summary>
    public static RectTransform Panel(Component parent, string name, in UiRect rect)
    {
        var obj = new SceneObject(parent.Runtime, name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.Apply(rect);
        return rt;
    }

    /// <summary>A panel stretched between two anchors, inset by corner offsets.</summary>
    public static RectTransform Panel(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin = default, Vector2 offsetMax = default) =>
        Panel(parent, name, UiRect.Stretch(anchorMin, anchorMax, offsetMin, offsetMax));

    /// <summary>A picture, or a plain colour when <paramref name="sprite"/> is null.</summary>
    public static Image Image(Component parent, string name, in UiRect rect, Sprite? sprite, Color? color = null, bool raycastTarget = true)
    {
        var rt = Panel(parent, name, rect);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        if (color is { } c) image.Color = c;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A plain colour rectangle.</summary>
    public static Image Rect(Component parent, string name, in UiRect rect, Color color, bool raycastTarget = true) =>
        Image(parent, name, rect, null, color, raycastTarget);

    /// <summary>A picture at its own pixel size, pinned to an anchor.</summary>
    public static Image Picture(Component parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float scale = 1f, bool raycastTarget = false) =>
        Image(parent, name, UiRect.At(anchor, position, sprite.PixelSize * scale), sprite, null, raycastTarget);

    public static Text Text(Component parent, string name, in UiRect rect, string value, float fontSize = 48f,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var rt = Panel(parent, name, rect);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        if (color is { } c) text.Color = c;
        text.Alignment = align;
        return text;
    }

    /// <summary>
    /// A button: a picture (or a colour) that takes clicks, with an optional centred label
    /// (found again with <c>GetComponentInChildren&lt;Text&gt;()</c>).
    /// </summary>
    public static Button Button(Component parent, string name, in UiRect rect, Sprite? sprite, string? label = null,
        float fontSize = 48f, Action? onClick = null, Color? color = null)
    {
        var image = Image(parent, name, rect, sprite, color);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label != null) Text(image, "Label", UiRect.Fill(), label, fontSize);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A two-picture switch: <paramref name="onSprite"/> shows when on, <paramref name="offSprite"/>
    /// when off, both filling the switch's rectangle.
    /// </summary>
    public static Toggle Toggle(Component parent, string name, in UiRect rect, Sprite? onSprite, Sprite? offSprite,
        bool isOn = true, Action<bool>? onValueChanged = null)
    {
        var hit = Image(parent, name, rect, null, Color.Clear);
        var toggle = hit.SceneObject.AddComponent<Toggle>();
        var on = Image(hit, "On", UiRect.Fill(), onSprite, onSprite == null ? new Color(90, 200, 120) : null, raycastTarget: false);
        var off = Image(hit, "Off", UiRect.Fill(), offSprite, offSprite == null ? new Color(150, 150, 150) : null, raycastTarget: false);
        toggle.OnObject = on.SceneObject;
        toggle.OffObject = off.SceneObject;
        toggle.TargetGraphic = null;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onValueChanged != null) toggle.OnValueChanged.AddListener(onValueChanged);
        return toggle;
    }

    /// <summary>Adds a canvas group to the object (or returns its own).</summary>
    public static CanvasGroup Group(Component element)
    {
        return element.GetComponent<CanvasGroup>() ?? element.SceneObject.AddComponent<CanvasGroup>();
    }
}
