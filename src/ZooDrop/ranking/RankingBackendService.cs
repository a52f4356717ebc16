/*
 * Logs the device in to the plugged-in ranking backend when the component starts, then asks for
 * the leaderboard's first rows after a short delay. A login ends in one of two callbacks: success
 * schedules that first download, failure schedules another login, so attempts repeat until one
 * succeeds. Submitting, renaming and downloading also report through callbacks, and only a
 * successful download replaces the shared cached list. The backend is fetched in OnStart; while it
 * is null those three operations send nothing.
 */
using Platform;
using Platform.Device;
using Platform.Ranking;
using Utilities;

namespace Services;

/// <summary>
/// The online leaderboard through the game backend: logs the device in (making the account on first
/// use, with a "Player_" name), retries a failed login every 5 seconds, submits scores, and keeps
/// the last downloaded top ten in <see cref="cacheLeaderBoard"/>, replaced as a new list by each
/// download, so a list handed out earlier never changes under its holder.
/// </summary>
public sealed class RankingBackendService : ManualSingletonMono<RankingBackendService>
{
    public const float RetryDelay = 5f;
    public const float FirstDownloadDelay = 2f;
    public const int TopCount = 10;

    /// <summary>
    /// Starts from the default settings and is replaced in OnCreate when the game's configuration
    /// has ranking settings. Submits and downloads both send this id, so they address the same
    /// board.
    /// </summary>
    public string leaderBoarId = new RankingSettings().StatisticName;
    public List<LeaderboardEntry> cacheLeaderBoard = new();

    private IRankingBackend? backend;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The base hook destroys this component when another instance is already registered; a
        // duplicate stops here and reads no settings.
        if (IsDestroyed) return;
        var settings = Runtime.GetFacility<GameConfig>()?.Ranking;
        if (settings != null) leaderBoarId = settings.StatisticName;
    }

    protected override void OnStart()
    {
        cacheLeaderBoard = new List<LeaderboardEntry>();
        backend = Runtime.GetFacility<IRankingBackend>();
        if (backend == null) Log.Error("Ranking: no game backend is plugged in.");
        Login();
    }

    protected override void OnUpdate()
    {
        if (Runtime.Input.WasKeyPressed(Platform.Input.Key.F1)) SubmitLeaderBoardScore(100);
    }

    private string DeviceId => Runtime.GetFacility<DeviceInfo>()?.DeviceId ?? "unknown-device";

    private void Login()
    {
        if (backend == null)
        {
            // A missing backend takes the same path as a refused login: it is logged and the next
            // attempt is scheduled.
            OnLoginFailure(new RankingError(RankingErrorKind.Unavailable, "No game backend is plugged in."));
            return;
        }
        backend.LoginWithCustomId(DeviceId, createAccount: true, OnLoginSuccess, OnLoginFailure);
    }

    public void OnLoginSuccess(RankingLogin result)
    {
        Log.Info("Congratulations, you made your first successful API call!");
        if (result.NewlyCreated)
        {
            // The upper bound of Next is exclusive, so the number runs from 1000 to 9998 and has
            // four digits, as in "Player_4821". Nothing here checks that the name is free.
            int n = Runtime.GetFacility<Random>()?.Next(1000, 9999) ?? Random.Shared.Next(1000, 9999);
            UpdateUserName("Player_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Invoke(FirstDownload, FirstDownloadDelay);
    }

    private void FirstDownload() => GetLeaderboardData();

    public void OnLoginFailure(RankingError error)
    {
        Log.Warning("Something went wrong with your first API call.  :(");
        Log.Error("Here's some debug information:");
        Log.Error(error.Report);
        Invoke(ReTryLogin, RetryDelay);
    }

    public void ReTryLogin() => Login();

    public void SubmitLeaderBoardScore(int score)
    {
        // Without a backend the score is dropped, not queued for later.
        if (backend == null) return;
        backend.SubmitScore(leaderBoarId, score,
            () => Log.Info("Successfully submitted score to leaderboard."),
            error =>
            {
                Log.Error("Failed to submit score to leaderboard:");
                Log.Error(error.Report);
            });
    }

    /// <summary>Asks for the top ten and answers the list cached before this call; the download lands later.</summary>
    public List<LeaderboardEntry> GetLeaderboardData()
    {
        // Taken before the request, so the caller gets the earlier list even if the backend
        // answers within the call. Before the first download that list is empty; the new rows are
        // read from the cache field later.
        var before = cacheLeaderBoard;
        backend?.GetLeaderboard(leaderBoarId, 0, TopCount, rows =>
        {
            Log.Info("Successfully retrieved leaderboard data.");
            foreach (var row in rows)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player: {0}, Score: {1}", row.DisplayName, row.StatValue));
            }
            cacheLeaderBoard = new List<LeaderboardEntry>(rows);
        }, error =>
        {
            // A failed download leaves the cache as it was, so readers keep the last rows that
            // arrived.
            Log.Error("Failed to retrieve leaderboard data:");
            Log.Error(error.Report);
        });
        return before;
    }

    public void UpdateUserName(string name)
    {
        if (backend == null) return;
        backend.UpdateDisplayName(name,
            () => Log.Info("Successfully updated user name."),
            error =>
            {
                Log.Error("Failed to update user name:");
                Log.Error(error.Report);
            });
    }
}
