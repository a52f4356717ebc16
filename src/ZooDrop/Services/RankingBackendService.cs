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
        else backend.VerdictArrived += OnVerdict;
        Login();
    }

    protected override void OnDestroy()
    {
        if (backend != null) backend.VerdictArrived -= OnVerdict;
        base.OnDestroy();
    }

    // ---- scores with their replays, and what became of them ----

    /// <summary>How often, and how many times, a submission waiting for its check is asked about.</summary>
    public const float VerdictPollDelay = 1f;
    public const int VerdictPolls = 60;

    /// <summary>The answer about the last score this run submitted (or a kept one sent since); none before.</summary>
    public SubmissionVerdict? LastVerdict { get; private set; }

    /// <summary>Raised with each new <see cref="LastVerdict"/>; one handler, replaced by assignment.</summary>
    public Action<SubmissionVerdict>? onVerdict;

    // The board and value of the last submission: answers about another are not its verdict.
    private string? lastStatistic;
    private long? pollingId;
    private int pollsLeft;

    /// <summary>
    /// Submits <paramref name="score"/> with the replay of its game (the replay file; null when there
    /// is none) to <paramref name="statistic"/> (the ordinary board when null), then follows what
    /// becomes of it: a submission the server is checking is asked about every
    /// <see cref="VerdictPollDelay"/> s until it is decided.
    /// </summary>
    public void SubmitScore(int score, byte[]? replay, string? statistic = null)
    {
        // A replay's score was submitted, if at all, when it was played.
        if (ReplayOnScreen.IsOn(Runtime)) return;
        var board = statistic ?? leaderBoarId;
        lastStatistic = board;
        LastVerdict = null;
        pollingId = null;
        CancelInvoke(PollVerdict);
        if (backend == null) return;
        backend.SubmitScore(board, score, replay, verdict =>
        {
            Log.Info("Successfully submitted score to leaderboard.");
            // OnVerdict took it already (the backend raises every answer).
            if (LastVerdict == null) OnVerdict(verdict);
            GetLeaderboardData();
        }, error =>
        {
            Log.Error("Failed to submit score to leaderboard:");
            Log.Error(error.Report);
            // Kept by the backend and sent again; the player sees it waiting to be sent.
            if (lastStatistic == board) Publish(new SubmissionVerdict(board, score, SubmissionState.Pending, Reason: QueuedReason));
        });
    }

    /// <summary>The reason of a verdict that has not reached the server yet.</summary>
    public const string QueuedReason = "queued";

    private void OnVerdict(SubmissionVerdict verdict)
    {
        // A verdict of another board than the last submission's (a kept score of an earlier game) is logged only.
        if (lastStatistic == null || !SameBoard(verdict.Statistic, lastStatistic))
        {
            Log.Info($"Ranking: {verdict.State} for {verdict.Value} on '{verdict.Statistic}'{(verdict.Reason != null ? ": " + verdict.Reason : "")}");
            return;
        }
        Publish(verdict);
        if (verdict.State == SubmissionState.Pending && verdict.SubmissionId is { } id && pollingId != id)
        {
            pollingId = id;
            pollsLeft = VerdictPolls;
            CancelInvoke(PollVerdict);
            Invoke(PollVerdict, VerdictPollDelay);
        }
    }

    // An unverified value goes to the board's unverified twin, named after it.
    private static bool SameBoard(string answered, string asked) =>
        answered == asked || answered.StartsWith(asked + ".", StringComparison.Ordinal);

    private void Publish(SubmissionVerdict verdict)
    {
        Log.Info($"Ranking: the score {verdict.Value} on '{verdict.Statistic}' is {verdict.State}"
            + (verdict.Rank is { } rank ? $", rank {rank}" : "") + (verdict.Reason != null ? ": " + verdict.Reason : ""));
        LastVerdict = verdict;
        onVerdict?.Invoke(verdict);
    }

    private void PollVerdict()
    {
        if (backend == null || pollingId is not { } id || pollsLeft-- <= 0) return;
        backend.GetSubmission(id, verdict =>
        {
            if (pollingId != id) return;
            if (verdict.State == SubmissionState.Pending) Invoke(PollVerdict, VerdictPollDelay);
            else
            {
                pollingId = null;
                GetLeaderboardData();
            }
        }, error =>
        {
            Log.Warning("Could not ask about the submitted score: " + error.Report);
            if (pollingId == id) Invoke(PollVerdict, VerdictPollDelay);
        });
    }

    /// <summary>The build of the rules the backend verifies with; null when it verifies nothing (or is not known yet).</summary>
    public string? VerifiesBuild => backend?.VerifiesBuild;

    /// <summary>True when the backend verifies with a build of the rules other than this game's: its scores are not ranked there.</summary>
    public bool VerifiesOtherBuild => VerifiesBuild is { } build && build != Replays.ReplayBuild.Current;

    // ---- the daily challenge's board ----

    /// <summary>The board of the daily challenge of <paramref name="day"/>.</summary>
    public string DailyStatistic(DateOnly day) => Replays.DailyChallenge.BoardOf(leaderBoarId, day);

    /// <summary>The last daily board read; none before.</summary>
    public DailyBoardView? cacheDaily;

    /// <summary>Raised when a daily board read lands; one handler, replaced by assignment.</summary>
    public Action<DailyBoardView>? onDailyBoard;

    /// <summary>
    /// Reads the daily challenge of <paramref name="day"/>: its top ten, the player's own row and the
    /// winner of the day before. Lands in <see cref="cacheDaily"/> when all three have come; a part
    /// that fails is left empty (the board shows what it has).
    /// </summary>
    public void GetDailyBoard(DateOnly day)
    {
        if (backend == null) return;
        var board = DailyStatistic(day);
        var yesterday = DailyStatistic(day.AddDays(-1));
        IReadOnlyList<LeaderboardEntry>? top = null;
        LeaderboardEntry? mine = null, winner = null;
        int answered = 0;
        void Done()
        {
            if (++answered < 3) return;
            cacheDaily = new DailyBoardView(day, board, top ?? [], mine, winner);
            foreach (var row in cacheDaily.Top)
            {
                Log.Info($"Daily {Replays.DailyChallenge.DayText(day)}: {row.DisplayName}, Score: {row.StatValue}{(row.Verified ? ", verified" : "")}");
            }
            onDailyBoard?.Invoke(cacheDaily);
        }
        void Failed(RankingError error)
        {
            Log.Warning("Could not read the daily board: " + error.Report);
            Done();
        }
        backend.GetLeaderboard(board, 0, TopCount, rows => { top = rows; Done(); }, Failed);
        backend.GetPlayerEntry(board, row => { mine = row; Done(); }, Failed);
        backend.GetLeaderboard(yesterday, 0, 1, rows => { winner = rows.Count > 0 ? rows[0] : null; Done(); }, Failed);
    }

    /// <summary>The replay file of a row's game; <paramref name="onError"/> gets what went wrong, for the log.</summary>
    public void DownloadReplay(string statistic, LeaderboardEntry row, Action<byte[]> onReplay, Action<RankingError> onError)
    {
        if (backend == null)
        {
            onError(new RankingError(RankingErrorKind.Unavailable, "No game backend is plugged in."));
            return;
        }
        backend.DownloadReplay(statistic, row.PlayerId, onReplay, onError);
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

    /// <summary>A bare value with no replay (the developer shortcut): ranked only by a server that verifies nothing.</summary>
    public void SubmitLeaderBoardScore(int score)
    {
        // A replay's score was submitted, if at all, when it was played.
        if (backend == null || ReplayOnScreen.IsOn(Runtime)) return;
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

/// <summary>One day's board of the daily challenge as read: its top rows, the player's own row (null: none yet) and the day before's winner.</summary>
public sealed record DailyBoardView(DateOnly Day, string Statistic, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Mine, LeaderboardEntry? YesterdayWinner);
