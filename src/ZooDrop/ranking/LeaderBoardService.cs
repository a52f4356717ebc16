namespace Services;

/// <summary>
/// A thin service over the platform's leaderboard, made at boot with the leaderboard id. Score
/// reporting comes with the online ranking.
/// </summary>
public sealed class LeaderBoardService
{
    public readonly string leaderboardKey;
    public Action? SuccessStoreScore;
    public Action? FailStoreScore;
    public Action? SuccessShowLeaderBoard;
    public Action? FailShowLeaderBoard;

    public LeaderBoardService(string leaderboardKey) => this.leaderboardKey = leaderboardKey;
}
