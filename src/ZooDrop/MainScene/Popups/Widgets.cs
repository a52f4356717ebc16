using System.Numerics;
using MainScene.Component;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Services;
using Utilities;
using static MainScene.Popups.Theme;

namespace MainScene.Popups;

/// <summary>
/// The widget kit of the game's panels and bars: a panel's shell and card, the round, pill and text
/// buttons, a switch row, a coin row, the button sound and legible lettering. Every panel is built
/// from these, so they all look alike.
/// </summary>
public static class Widgets
{
    /// <summary>A panel's root (a dim backdrop that takes the clicks around it) and its card.</summary>
    public static (Image Root, RectTransform Content) Shell(Canvas popups, string name, float width, float height, string title)
    {
        var root = Ui.Rect(popups, name, UiRect.Fill(), Dim);
        return (root, Card(root, "Content", width, height, title));
    }

    public static RectTransform Card(Platform.Component parent, string name, float width, float height, string title)
    {
        var card = Ui.Image(parent, name, UiRect.Centered(width, height), SceneKit.Art("ui/panel"));
        if (title.Length > 0)
        {
            var text = Ui.Text(card, "Title", UiRect.At(Anchor.Top, 0, -40, width - 220, 110), title, 76, Brown);
            text.AutoShrink = true;
        }
        return card.RectTransform;
    }

    public static Button CloseButton(RectTransform content) =>
        RoundButton(content, "CloseButton", UiRect.At(Anchor.TopRight, new Vector2(30, 30), new Vector2(120, 120), new Vector2(1, 1)), "ui/icon_close", null);

    public static Button RoundButton(Platform.Component parent, string name, in UiRect rect, string? icon, Action? onClick, string? label = null)
    {
        var button = Ui.Button(parent, name, rect, SceneKit.Art("ui/button_round"), onClick: onClick);
        if (icon != null) Ui.Image(button, "Icon", UiRect.Fill(26, 30, 26, 22), SceneKit.Art(icon), raycastTarget: false).PreserveAspect = true;
        if (label != null)
        {
            var text = Ui.Text(button, "Label", UiRect.Fill(0, 8, 0, 0), label, rect.SizeDelta.Y * 0.62f, Color.White);
            text.OutlineWidth = 4f;
            text.OutlineColor = Ink;
        }
        return button;
    }

    public static Button PillButton(Platform.Component parent, string name, in UiRect rect, string face, string label, Action? onClick = null, string? icon = null)
    {
        var button = Ui.Button(parent, name, rect, SceneKit.Art(face), onClick: onClick);
        float h = rect.SizeDelta.Y;
        float left = 0f;
        if (icon != null)
        {
            Ui.Image(button, "Icon", UiRect.At(Anchor.Left, new Vector2(h * 0.32f, h * 0.03f), new Vector2(h * 0.58f, h * 0.58f), new Vector2(0, 0.5f)),
                SceneKit.Art(icon), raycastTarget: false).PreserveAspect = true;
            left = h * 0.7f;
        }
        var text = Ui.Text(button, "Label", UiRect.Fill(left + 20, 10, 30, 0), label, h * 0.4f, Color.White);
        text.AutoShrink = true;
        text.ShadowOffset = new Vector2(0, -4);
        text.ShadowColor = new Color(40, 30, 50, 150);
        return button;
    }

    /// <summary>A plain word that can be clicked ("No thanks"): the card shows through.</summary>
    public static Button TextButton(Platform.Component parent, string name, in UiRect rect, string label)
    {
        var hit = Ui.Button(parent, name, rect, null, color: Color.Clear);
        Ui.Text(hit, "Label", UiRect.Fill(), label, 44, LightBrown).AutoShrink = true;
        return hit;
    }

    /// <param name="click">Whether the switch plays the button sound itself; not when its handler does.</param>
    public static ToggleCustom SwitchRow(RectTransform rows, string label, string icon, int row, bool click = true)
    {
        var line = Ui.Panel(rows, label, UiRect.At(Anchor.Top, new Vector2(0, -row * 130f), new Vector2(700, 120)));
        Ui.Image(line, "Icon", UiRect.At(Anchor.Left, new Vector2(0, 0), new Vector2(96, 96), new Vector2(0, 0.5f)), SceneKit.Art(icon), raycastTarget: false);
        Ui.Text(line, "Label", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(130, 0), new Vector2(-230, 0)), label, 56, Brown, TextAlign.Left);
        var button = Ui.Button(line, "Switch", UiRect.At(Anchor.Right, new Vector2(0, 0), new Vector2(200, 100), new Vector2(1, 0.5f)), null, color: Color.Clear);
        var on = Ui.Image(button, "On", UiRect.Fill(), SceneKit.Art("ui/switch_on"), raycastTarget: false);
        var off = Ui.Image(button, "Off", UiRect.Fill(), SceneKit.Art("ui/switch_off"), raycastTarget: false);
        var toggle = button.SceneObject.AddComponent(new ToggleCustom { on = on.SceneObject, off = off.SceneObject });
        button.OnClick.AddListener(toggle.OnClick);
        // After the flip, so turning the sound off makes no click and turning it on does.
        if (click) button.OnClick.AddListener(PlayClick);
        return toggle;
    }

    public static Text CoinRow(RectTransform content, in UiRect rect)
    {
        var row = Ui.Panel(content, "Coins", rect);
        float h = rect.SizeDelta.Y;
        Ui.Image(row, "Coin", UiRect.At(Anchor.Left, new Vector2(0, 0), new Vector2(h, h), new Vector2(0, 0.5f)), SceneKit.Art("ui/coin"), raycastTarget: false);
        return Ui.Text(row, "Value", UiRect.Stretch(Vector2.Zero, Vector2.One, new Vector2(h + 24, 0), Vector2.Zero), "0", h * 0.7f, Brown, TextAlign.Left);
    }

    /// <summary>
    /// The button sound, for the controls whose own handler does not play it (the panels' closes and
    /// the controller's actions do). A missing or silent audio service is no failure.
    /// </summary>
    public static void PlayClick()
    {
        try
        {
            GameServices.Get<AudioService>()?.PlaySound(SoundType.Button);
        }
        catch (Exception e)
        {
            Log.Warning("Button sound failed: " + e.Message);
        }
    }

    public static Action WithClick(Action? action) => () =>
    {
        PlayClick();
        action?.Invoke();
    };

    /// <summary>A message that floats up over the panels and fades (a thank-you), hidden until shown.</summary>
    public static FloatingMessage FloatingMessage(Canvas popups, string name, float y)
    {
        var host = Ui.Panel(popups, name, UiRect.Centered(1000, 130, 0, y));
        var text = Ui.Text(host, "Text", UiRect.Fill(), "", 66, Color.White);
        text.AutoShrink = true;
        Legible(text, 6f);
        text.SceneObject.SetActive(false);
        return host.SceneObject.AddComponent(new FloatingMessage { text = text });
    }

    /// <summary>White-on-anything lettering: a dark outline and a soft drop.</summary>
    public static void Legible(Text text, float outline)
    {
        text.OutlineWidth = outline;
        text.OutlineColor = Ink;
        text.ShadowOffset = new Vector2(0, -outline - 2f);
        text.ShadowColor = new Color(30, 20, 40, 120);
    }
}
