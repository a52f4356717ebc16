using Platform;
using Utilities;

namespace Services;

/// <summary>
/// Analytics events, MINIMAL: made for the play controller's calls ahead of the
/// analytics issue, which completes it (the JSON-lines sink, the other events, attribution, remote
/// settings). Now: each event the play scene sends is written to the log with its parameters.
/// </summary>
public sealed class AnalyticsService : ManualSingletonMono<AnalyticsService>
{
    /// <summary>True once remote settings were fetched from remote settings; never, until they are built.</summary>
    public bool fetchConfigSuccess;

    /// <summary>"session_start": the play scene's controller was created.</summary>
    public void TrackSessionStart() => Log.Info("analytics session_start");

    /// <summary>"session_complete": a game ended, with its length in minutes and its score.</summary>
    public void TrackSessionComplete(string userId, float sessionTime, int score) =>
        Log.Info("analytics session_complete user_id=" + userId + " session_time="
                 + sessionTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " score=" + score);
}
