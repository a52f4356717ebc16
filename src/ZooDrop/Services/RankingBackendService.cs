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
/// <para>
/// A name the account should take is kept in the settings store (<see cref="PendingNameKey"/>) until
/// the backend has taken it: a failed rename is tried again every 5 seconds, and at the next login
/// (also in a later run), so an account is never left without a name on the boards.
/// </para>
/// </summary>
public sealed class RankingBackendService : ManualSingletonMono<RankingBackendService>
{
    public const float RetryDelay = 5f;
    public const float FirstDownloadDelay = 2f;
    public const int TopCount = 10;

    /// <summary>The settings key of the display name the account still waits for.</summary>
    public const string PendingNameKey = "rnm";

    public string leaderBoarId = new RankingSettings().StatisticName;
    public List<LeaderboardEntry> cacheLeaderBoard = new();

    private IRankingBackend? backend;

    /// <summary>Whether the developer shortcut (F1 submits 100) is on: a Debug build, or the config's developer option.</summary>
    public bool developerShortcuts;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyRequested) return;
        var config = Runtime.GetFacility<GameConfig>();
        var settings = config?.Ranking;
        if (settings != null) leaderBoarId = settings.StatisticName;
        developerShortcuts = DeveloperSettings.ShortcutsOn(config);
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
        if (developerShortcuts && Runtime.Input.WasKeyPressed(Platform.Input.Key.F1)) SubmitLeaderBoardScore(100);
    }

    private string DeviceId => Runtime.GetFacility<DeviceInfo>()?.DeviceId ?? "unknown-device";

    private void Login()
    {
        if (backend == null)
        {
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
            int n = Runtime.GetFacility<Random>()?.Next(1000, 9999) ?? Random.Shared.Next(1000, 9999);
            UpdateUserName("Player_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (PendingName is { } pending)
        {
            // A rename an earlier run could not get through.
            UpdateUserName(pending);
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
        // A replay's score was submitted, if at all, when it was played.
        if (backend == null || Spectating.IsOn(Runtime)) return;
        backend.SubmitScore(leaderBoarId, score,
            () =>
            {
                Log.Info("Successfully submitted score to leaderboard.");
                // A list fetched before the backend took the score lacks it: fetch again now that it has.
                GetLeaderboardData();
            },
            error =>
            {
                Log.Error("Failed to submit score to leaderboard:");
                Log.Error(error.Report);
            });
    }

    /// <summary>Asks for the top ten and answers the list cached before this call; the download lands later.</summary>
    public List<LeaderboardEntry> GetLeaderboardData()
    {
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
            Log.Error("Failed to retrieve leaderboard data:");
            Log.Error(error.Report);
        });
        return before;
    }

    /// <summary>
    /// Asks the backend for the account's display name. The name is kept until the backend has taken
    /// it, and a failure is tried again (the latest name asked for wins); a name the backend refuses
    /// as such is given up, and a name it replaced that never got through is asked for again.
    /// </summary>
    public void UpdateUserName(string name)
    {
        if (PendingName is { } replaced && replaced != name) fallbackName = replaced;
        PendingName = name;
        if (backend == null) return;
        CancelInvoke(RetryUserName);
        backend.UpdateDisplayName(name,
            () =>
            {
                Log.Info("Successfully updated user name.");
                fallbackName = null;
                if (PendingName == name) PendingName = null;
            },
            error =>
            {
                Log.Error("Failed to update user name:");
                Log.Error(error.Report);
                if (PendingName != name) return;
                switch (error.Kind)
                {
                    case RankingErrorKind.InvalidArgument:
                        Log.Warning("The backend refuses the name; it is not asked for again");
                        PendingName = null;
                        // The account must not be left with no name at all for a name it could not take.
                        if (fallbackName is { } older)
                        {
                            fallbackName = null;
                            UpdateUserName(older);
                        }
                        break;
                    case RankingErrorKind.NotLoggedIn:
                        // The next successful login asks again.
                        Invoke(ReTryLogin, RetryDelay);
                        break;
                    default:
                        Invoke(RetryUserName, RetryDelay);
                        break;
                }
            });
    }

    // A name still waiting when a newer one was asked for, until some name gets through.
    private string? fallbackName;

    private void RetryUserName()
    {
        if (PendingName is { } name) UpdateUserName(name);
    }

    /// <summary>The display name the account still waits for, kept across runs; none once taken.</summary>
    private string? PendingName
    {
        get
        {
            var settings = Runtime.SettingsOrNull;
            if (settings == null || !settings.HasKey(PendingNameKey)) return null;
            string name = settings.GetString(PendingNameKey, "");
            return name.Length > 0 ? name : null;
        }
        set
        {
            var settings = Runtime.SettingsOrNull;
            if (settings == null) return;
            if (value == null) settings.DeleteKey(PendingNameKey);
            else settings.SetString(PendingNameKey, value);
        }
    }
}
