using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;
using Utilities;
using static Utilities.Texts;

namespace MainScene.Component;

/// <summary>
/// Tells the player, over every scene, when the settings store cannot keep their progress: a small
/// banner while it can read but not save, a panel in front of everything while it cannot even read.
/// Lives on its own persistent canvas above all others. While the store cannot read, nothing of the
/// game runs behind the panel; <see cref="onReadable"/> starts it once the store has read the stored
/// values.
/// </summary>
public sealed class StoreStatusView : Platform.Component
{
    public const int SortOrder = 1000;
    public static string PanelTitle => T("store.title");
    public static string PanelHint => T("store.hint");

    /// <summary>The banner's colour; the end-to-end tests look for it.</summary>
    public const uint BannerColor = 0xC0392B;

    /// <summary>The banner's centre above the bottom of the screen, in reference pixels.</summary>
    public const float BannerY = 198f;

    private static readonly Color Brown = Color.FromHex(0x5A3314);
    private static readonly Color Ink = Color.FromHex(0x3A2A3C);

    public Image? banner;
    public Text? bannerText;
    public Image? panel;
    public Text? panelText;

    /// <summary>Run once, the first frame the store can read (at once when it already can).</summary>
    public Action? onReadable;

    private StoreStatus shown = StoreStatus.Ok;
    private bool started;

    /// <summary>Makes the persistent canvas with the banner and the panel, both hidden until needed.</summary>
    public static StoreStatusView Install(Runtime runtime, Action? onReadable = null)
    {
        var canvas = Ui.Canvas(runtime, "StoreStatus", SortOrder);
        canvas.SceneObject.MakePersistent();

        // Right above the bottom ad strip, below the booster buttons: it hides nothing of play.
        var banner = Ui.Rect(canvas, "Banner", UiRect.At(Anchor.Bottom, new Vector2(0, BannerY), new Vector2(980, 66), new Vector2(0.5f, 0.5f)),
            Color.FromHex(BannerColor).WithAlpha(0.92f), raycastTarget: false);
        var bannerText = Ui.Text(banner, "Text", UiRect.Fill(24, 4, 24, 4), "", 34, Color.White);
        bannerText.AutoShrink = true;
        Legible(bannerText, 3f);

        // In front of everything and taking every click: no play behind it.
        var panel = Ui.Image(canvas, "Panel", UiRect.Fill(), SceneKit.Art("menu_background"));
        Ui.Rect(panel, "Dim", UiRect.Fill(), new Color(20, 12, 30, 150), raycastTarget: false);
        var card = Ui.Image(panel, "Card", UiRect.Centered(900, 760), SceneKit.Art("ui/panel"), raycastTarget: false);
        var title = Follow(runtime, Ui.Text(card, "Title", UiRect.At(Anchor.Top, 0, -40, 700, 110), "", 64, Brown), "store.title");
        title.AutoShrink = true;
        var panelText = Ui.Text(card, "Text", UiRect.Fill(70, 120, 70, 170), "", 46, Ink);
        panelText.AutoShrink = true;
        var hint = Follow(runtime, Ui.Text(card, "Hint", UiRect.At(Anchor.Bottom, 0, 60, 760, 150), "", 36, Brown), () => Wrap(Get(runtime, "store.hint"), 34));
        hint.AutoShrink = true;

        var view = canvas.SceneObject.AddComponent(new StoreStatusView
        {
            banner = banner,
            bannerText = bannerText,
            panel = panel,
            panelText = panelText,
            onReadable = onReadable,
        });
        banner.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
        view.Show(runtime.Settings.Status);
        return view;
    }

    /// <summary>The banner's words for a store that reads but cannot save, in the language of <paramref name="runtime"/> (English without one).</summary>
    public static string BannerWords(StoreStatus status, Runtime? runtime = null) =>
        Platform.Localization.TextTable.Format(Get(runtime, "store.banner.line"), status.Reason);

    /// <summary>The panel's words for a store that cannot read.</summary>
    public static string PanelWords(StoreStatus status, Runtime? runtime = null) =>
        Wrap(Platform.Localization.TextTable.Format(Get(runtime, "store.text"), status.Reason), 30);

    protected override void OnUpdate() => Show(Runtime.Settings.Status);

    private void Show(StoreStatus status)
    {
        if (!started && status.CanRead)
        {
            started = true;
            var action = onReadable;
            onReadable = null;
            action?.Invoke();
        }
        if (status == shown) return;
        shown = status;
        if (status.State != StoreState.Ok) Log.Info($"Shown to the player: {(status.CanRead ? BannerWords(status) : PanelWords(status).Replace('\n', ' '))}");
        if (bannerText != null) bannerText.Value = status.State == StoreState.ReadOnly ? BannerWords(status, Runtime) : "";
        if (panelText != null) panelText.Value = status.State == StoreState.Unreadable ? PanelWords(status, Runtime) : "";
        banner?.SceneObject.SetActive(status.State == StoreState.ReadOnly);
        panel?.SceneObject.SetActive(status.State == StoreState.Unreadable);
    }

    /// <summary>Breaks a sentence into lines of about <paramref name="width"/> characters at spaces.</summary>
    internal static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join("\n", lines);
    }

    private static void Legible(Text text, float outline)
    {
        text.OutlineWidth = outline;
        text.OutlineColor = Ink;
        text.ShadowOffset = new Vector2(0, -outline - 2f);
        text.ShadowColor = new Color(30, 20, 40, 120);
    }
}
