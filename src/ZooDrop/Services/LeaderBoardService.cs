using Platform;
using Platform.GameServices;

namespace Services;

/// <summary>A thin service over the platform's leaderboard, made at boot with the platform leaderboard id.</summary>
public sealed class LeaderBoardService
{
    public readonly string leaderboardKey;
    public Action? SuccessStoreScore;
    public Action? FailStoreScore;
    public Action? SuccessShowLeaderBoard;
    public Action? FailShowLeaderBoard;

    private readonly IPlatformGameServices? platform;

    public LeaderBoardService(string leaderboardKey, IPlatformGameServices? platform = null)
    {
        this.leaderboardKey = leaderboardKey;
        this.platform = platform;
    }

    public void StoreScore(int score)
    {
        if (platform == null)
        {
            FailStoreScore?.Invoke();
            return;
        }
        platform.ReportScore(score, leaderboardKey, ok =>
        {
            if (ok) SuccessStoreScore?.Invoke();
            else FailStoreScore?.Invoke();
        });
    }

    public void StoreScoreWithMetaData(int score, string tag)
    {
    }

    public void ShowAllLeaderBoard() => platform?.ShowLeaderboardUI();

    public void ShowGameParticularLeaderBoard(string id)
    {
    }

    /// <summary>No scores: the game reads its ranking from the game backend.</summary>
    public IReadOnlyList<long> LoadScore() => Array.Empty<long>();

    /// <summary>Asks the platform for the profiles of the given users; the answer is not used.</summary>
    public void LoadUsersAndDisplay(IReadOnlyList<string> userIds) => platform?.LoadUsers(userIds, _ => { });
}
