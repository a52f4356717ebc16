using Platform.Device;
using Platform.Rendering;
using Platform.UI;
using static MainScene.Popups.Theme;
using static MainScene.Popups.Widgets;
using static Utilities.Texts;

namespace MainScene.Popups;

/// <summary>
/// What the game keeps and sends, told in the game when no privacy page is set. It follows the
/// config: by default nothing leaves the machine; a ranking server that is set is named.
/// </summary>
public static class PrivacyNotice
{
    /// <summary>The notice for this config (none: every default).</summary>
    public static string Text(GameConfig? config)
    {
        string server = ServerHost(config);
        string sent = server.Length == 0 ? Utilities.Texts.T("privacy.nothing") : Utilities.Texts.F("privacy.server", server);
        return Utilities.Texts.T("privacy.keeps") + "\n\n" + sent + "\n\n" + Utilities.Texts.T("privacy.advice");
    }

    /// <summary>The host of the ranking server the config sets, or empty when the scores stay here.</summary>
    public static string ServerHost(GameConfig? config)
    {
        var ranking = config?.Ranking;
        if (ranking == null) return "";
        bool online = ranking.Backend == Platform.Ranking.RankingSettings.HttpBackend || ranking.ServerUrl.Length > 0;
        if (!online) return "";
        return Uri.TryCreate(ranking.ServerUrl, UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? uri.Host : "?";
    }

    // ---- layout: the panel's objects, built into a popup canvas ----

    /// <summary>A panel over the settings, with the privacy notice; its text is set when it opens.</summary>
    internal static (Image Root, RectTransform Card, Text Text) Build(Image root)
    {
        var panel = Ui.Rect(root, "PrivacyNotice", UiRect.Fill(), Dim);
        var card = Card(panel, "PrivacyCard", 900, 1300, T("privacy.title"));
        var text = Ui.Text(card, "Text", UiRect.Fill(70, 240, 70, 170), "", 44, Brown, TextAlign.Left);
        text.WrapWords = true;
        text.LineSpacing = 1.25f;
        text.AutoShrink = true;
        text.MinFontSize = 28;
        PillButton(card, "Ok", UiRect.At(Anchor.Bottom, 0, 70, 420, 140), "ui/button_green", T("privacy.ok"),
            WithClick(() => panel.SceneObject.SetActive(false))).FocusPriority = 1;
        panel.SceneObject.SetActive(false);
        return (panel, card, text);
    }
}
