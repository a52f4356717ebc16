using Platform;
using Platform.Ranking;
using Replays;
using Services;
using Utilities;

namespace Scenes;

/// <summary>
/// A leaderboard row's Watch: its game's replay downloaded through the ranking service and played
/// in the window. A download that fails, or a file this build cannot play, is told in words rather
/// than started.
/// </summary>
public static class WatchFromBoard
{
    /// <param name="current">The scene the board is open in; the replay replaces it (and Back leads to the menu).</param>
    /// <param name="tell">Shows the player a short message: that the game is on its way, or why it cannot be watched.</param>
    public static void Start(Runtime runtime, Scene current, string statistic, LeaderboardEntry row, Action<string> tell)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(tell);
        var ranking = RankingBackendService.IsInstanceValid() ? RankingBackendService.Instance : null;
        if (ranking == null)
        {
            tell(Texts.T("watch.failed"));
            return;
        }
        tell(Texts.T("watch.downloading"));
        ranking.DownloadReplay(statistic, row, bytes =>
        {
            // Left meanwhile: the player is elsewhere now.
            if (!current.IsLoaded || ReplayPlayback.Of(runtime) != null) return;
            var (replay, problem) = Readable(bytes);
            if (replay == null)
            {
                tell(problem!);
                return;
            }
            Log.Info($"Watching the game of {row.DisplayName} on '{statistic}': {replay.Claims.Score} points");
            ReplayPlayback.Watch(runtime, replay, ReplayOrigin.Menu, current);
        }, error =>
        {
            Log.Warning($"The replay of player {row.PlayerId} on '{statistic}' could not be downloaded: {error.Report}");
            if (current.IsLoaded) tell(Texts.T("watch.failed"));
        });
    }

    /// <summary>A downloaded file this build can play, or why not in the player's words.</summary>
    public static (Replay? Replay, string? Problem) Readable(byte[] bytes)
    {
        var read = ReplayCodec.Read(bytes);
        if (!read.Ok || read.Replay is not { } replay)
        {
            Log.Warning("A downloaded replay is refused: " + read.Message);
            return (null, ReplayPlayback.ProblemText(read));
        }
        if (replay.Build != ReplayBuild.Current) return (null, Texts.F("replay.problem.other_build", replay.Build, ReplayBuild.Current));
        return (replay, null);
    }
}
