namespace Platform.Ranking;

/// <summary>
/// Makes the backend that <see cref="RankingSettings.Backend"/> names. An unknown kind, or one that
/// fails to start, falls back to the embedded backend with a log line, so the game always has a
/// leaderboard. A new backend kind is one more case here.
/// </summary>
public static class RankingBackends
{
    /// <summary>Makes the backend from the settings, the data folder and the queue its answers go to.</summary>
    public static IRankingBackend Create(RankingSettings settings, string dataFolder, MainThreadQueue answers)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(answers);
        var kind = (settings.Backend ?? "").Trim().ToLowerInvariant();
        try
        {
            switch (kind)
            {
                case RankingSettings.EmbeddedBackend:
                    break;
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
