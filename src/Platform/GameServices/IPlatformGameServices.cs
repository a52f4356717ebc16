namespace Platform.GameServices;

/// <summary>The player as the platform's game services know them.</summary>
public sealed record PlatformUser(string DisplayName, string UserId, string ImageUrl);

/// <summary>
/// The platform's game services: sign-in, score reports to its leaderboards and its own leaderboard
/// screen. Every answer comes on the main thread on a later frame.
/// </summary>
public interface IPlatformGameServices
{
    void SetDebugLogging(bool on);

    /// <summary>Signs in without asking (<paramref name="silent"/>) or by asking the player; the answer is the user, or null when not signed in.</summary>
    void Authenticate(bool silent, Action<PlatformUser?> onDone);

    /// <summary>A one-time code for the game's server; null when not signed in.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string?> onCode);

    void ReportScore(long score, string leaderboardId, Action<bool> onDone);

    /// <summary>The players holding the given ids; those it does not know are left out.</summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<PlatformUser>> onDone);

    /// <summary>Opens the platform's own leaderboard screen; false when it has none.</summary>
    bool ShowLeaderboardUI();
}
