namespace Platform.GameServices;

/// <summary>
/// The platform game services of a desktop: the operating-system user is the signed-in player, at
/// once and without asking; reported scores are kept, best per leaderboard, for this run. There is no
/// platform leaderboard screen on the desktop. <see cref="SilentSignInFails"/> and
/// <see cref="InteractiveSignInFails"/> let tests play the failures.
/// </summary>
public sealed class DesktopGameServices : IPlatformGameServices
{
    private readonly MainThreadQueue answers;
    private readonly string userId;
    private readonly Dictionary<string, long> best = new(StringComparer.Ordinal);
    private PlatformUser? signedIn;

    public DesktopGameServices(MainThreadQueue answers, string deviceId, string? userName = null)
    {
        this.answers = answers;
        userId = "desktop-" + deviceId;
        UserName = string.IsNullOrWhiteSpace(userName) ? OsUserName() : userName!;
    }

    /// <summary>The display name of the player: the operating system's user name.</summary>
    public string UserName { get; }

    public bool SilentSignInFails { get; set; }

    public bool InteractiveSignInFails { get; set; }

    public bool DebugLogging { get; private set; }

    /// <summary>The best score reported to a leaderboard in this run, or null.</summary>
    public long? BestScore(string leaderboardId) => best.TryGetValue(leaderboardId, out var s) ? s : null;

    public void SetDebugLogging(bool on) => DebugLogging = on;

    public void Authenticate(bool silent, Action<PlatformUser?> onDone)
    {
        bool fails = silent ? SilentSignInFails : InteractiveSignInFails;
        answers.Post(() =>
        {
            signedIn = fails ? null : new PlatformUser(UserName, userId, "");
            if (DebugLogging) Log.Info($"Platform sign-in ({(silent ? "silent" : "interactive")}): {(fails ? "failed" : "signed in")}");
            onDone(signedIn);
        });
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> onCode)
    {
        var user = signedIn;
        answers.Post(() => onCode(user == null ? null : Convert.ToHexString(SecureRandom.GetBytes(12))));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        bool ok = signedIn != null && !string.IsNullOrEmpty(leaderboardId);
        if (ok && (!best.TryGetValue(leaderboardId, out var old) || score > old)) best[leaderboardId] = score;
        answers.Post(() => onDone(ok));
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<PlatformUser>> onDone)
    {
        var user = signedIn;
        var found = user != null && userIds.Contains(user.UserId) ? new[] { user } : Array.Empty<PlatformUser>();
        answers.Post(() => onDone(found));
    }

    public bool ShowLeaderboardUI()
    {
        Log.Info("The desktop has no platform leaderboard screen; the game's own leaderboard shows the ranking.");
        return false;
    }

    /// <summary>The operating system's name for the user, or "Player" when it gives none.</summary>
    public static string OsUserName()
    {
        try
        {
            var name = Environment.UserName;
            return string.IsNullOrWhiteSpace(name) ? "Player" : name;
        }
        catch (InvalidOperationException)
        {
            return "Player";
        }
    }
}
