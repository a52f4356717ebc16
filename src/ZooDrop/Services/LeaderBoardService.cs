/*
 * Reports scores to one platform leaderboard and passes each outcome to a callback slot, since
 * StoreScore itself returns nothing.
 */
using Platform;
using Platform.GameServices;

namespace Services;

/// <summary>A thin service over the platform's leaderboard, made at boot with the platform leaderboard id.</summary>
public sealed class LeaderBoardService
{
    public readonly string leaderboardKey;
    public Action? SuccessStoreScore;
    public Action? FailStoreScore;

    private readonly IPlatformGameServices? platform;

    public LeaderBoardService(string leaderboardKey, IPlatformGameServices? platform = null)
    {
        this.leaderboardKey = leaderboardKey;
        this.platform = platform;
    }

    public void StoreScore(int score)
    {
        // With no platform the failure is raised before StoreScore returns, so FailStoreScore must
        // be assigned before the call.
        if (platform == null)
        {
            FailStoreScore?.Invoke();
            return;
        }
        platform.ReportScore(score, leaderboardKey, ok =>
        {
            // The slots are read when the answer arrives, so a handler assigned after the report
            // still receives it.
            if (ok) SuccessStoreScore?.Invoke();
            else FailStoreScore?.Invoke();
        });
    }

    /// <summary>
    /// Without a platform this does nothing and, unlike StoreScore, raises no failure.
    /// </summary>
    public void ShowAllLeaderBoard() => platform?.ShowLeaderboardUI();
}
