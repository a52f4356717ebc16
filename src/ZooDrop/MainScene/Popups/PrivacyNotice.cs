using Platform.Device;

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
}
