namespace Platform.Ranking;

/// <summary>
/// Makes the backend that <see cref="RankingSettings.Backend"/> names; a <see cref="RankingSettings.ServerUrl"/>
/// alone also chooses the ranking server (<see cref="RankingSettings.HttpBackend"/>). An unknown kind, or one that
/// fails to start, falls back to the embedded backend with a log line, so the game always has a
/// leaderboard. A new backend kind is one more case here.
/// </summary>
public static class RankingBackends
{
    /// <summary>Makes the backend from the settings, the data folder and the queue its answers go to.</summary>
    /// <param name="store">Where an online backend keeps the scores it could not send yet; null keeps them in memory.</param>
    public static IRankingBackend Create(RankingSettings settings, string dataFolder, MainThreadQueue answers, Storage.ISettingsStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(answers);
        var kind = (settings.Backend ?? "").Trim().ToLowerInvariant();
        var url = (settings.ServerUrl ?? "").Trim();
        if (kind == RankingSettings.EmbeddedBackend && url.Length > 0) kind = RankingSettings.HttpBackend;
        try
        {
            switch (kind)
            {
                case RankingSettings.EmbeddedBackend:
                    break;
                case RankingSettings.HttpBackend:
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                    {
                        Log.Warning($"The ranking server address '{url}' is not an http or https address; the embedded backend is used.");
                        break;
                    }
                    Log.Info($"Ranking on the server at {server}");
                    return new HttpRankingBackend(server, answers, store, TimeSpan.FromSeconds(Math.Clamp(settings.TimeoutSeconds, 1, 120)));
                default:
                    Log.Warning($"Unknown ranking backend '{settings.Backend}'; the embedded one is used.");
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"The ranking backend '{settings.Backend}' could not start ({e.Message}); the embedded one is used.");
        }
        return Embedded(dataFolder, answers);
    }

    private static EmbeddedRankingBackend Embedded(string dataFolder, MainThreadQueue answers) =>
        new(Path.Combine(dataFolder, EmbeddedRankingBackend.FileName), answers);
}
