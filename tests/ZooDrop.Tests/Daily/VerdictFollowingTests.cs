/*
 * Ends a game against a scripted backend that first answers Pending, then gives its verdict after
 * a set number of questions. CheckingBackend posts its answers to the main thread's queue, so they
 * arrive only as the test runs the game. The test reads the end panel's line before and after the
 * decision, and counts the questions to show that asking stops once the verdict is in.
 */
using Platform;
using Platform.Ranking;
using Services;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Daily;

/// <summary>
/// The ranking service follows a submission the server is still checking: it asks again each second
/// until it is decided, and the end panel's line says each state as it comes.
/// </summary>
public sealed class VerdictFollowingTests
{
    /// <summary>A backend whose server takes a submission and decides it after a few questions.</summary>
    private sealed class CheckingBackend(MainThreadQueue answers, int questionsBeforeVerdict, SubmissionVerdict verdict) : IRankingBackend
    {
        public int Questions;
        public byte[]? ReplaySent;
        public string? BoardSent;

        public ScoreAggregation Aggregation => ScoreAggregation.Highest;
        public string? VerifiesBuild => global::Replays.ReplayBuild.Current;
        public event Action<SubmissionVerdict>? VerdictArrived;

        /// <summary>
        /// Queued, not called at once, so a caller gets its answer after its own call has returned,
        /// as with a real server.
        /// </summary>
        private void Later(Action a) => answers.Post(a);

        public void LoginWithCustomId(string customId, bool createAccount, Action<RankingLogin> onSuccess, Action<RankingError> onError) =>
            Later(() => onSuccess(new RankingLogin("7", false)));
        public void UpdateDisplayName(string displayName, Action onSuccess, Action<RankingError> onError) => Later(onSuccess);
        public void SubmitScore(string statisticName, int value, Action onSuccess, Action<RankingError> onError) => Later(onSuccess);
        public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess,
            Action<RankingError> onError) => Later(() => onSuccess([]));
        public void GetPlayerEntry(string statisticName, Action<LeaderboardEntry?> onSuccess, Action<RankingError> onError) => Later(() => onSuccess(null));
        public void DownloadReplay(string statisticName, string playerId, Action<byte[]> onSuccess, Action<RankingError> onError) =>
            Later(() => onError(new RankingError(RankingErrorKind.InvalidArgument, "none")));

        /// <summary>
        /// Only this overload records the board and replay; the one without a replay just succeeds.
        /// A non-null ReplaySent therefore shows that the game's end came through here.
        /// </summary>
        public void SubmitScore(string statisticName, int value, byte[]? replay, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError)
        {
            ReplaySent = replay;
            BoardSent = statisticName;
            var pending = new SubmissionVerdict(statisticName, value, SubmissionState.Pending, SubmissionId: 41);
            Later(() =>
            {
                VerdictArrived?.Invoke(pending);
                onSuccess(pending);
            });
        }

        public void GetSubmission(long submissionId, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError)
        {
            Questions++;
            // Counted before the comparison: with questionsBeforeVerdict at 3, questions 1 to 3
            // answer Pending and the fourth gives the verdict. Reason and rank are blanked while
            // pending, so the decision can't show early.
            var now = Questions > questionsBeforeVerdict ? verdict : verdict with { State = SubmissionState.Pending, Reason = null, Rank = null };
            Later(() =>
            {
                VerdictArrived?.Invoke(now);
                onSuccess(now);
            });
        }

        public void Dispose() { }
    }

    [Theory]
    [InlineData(SubmissionState.Accepted, null, 4L, "Checked and counted: you're #4!")]
    [InlineData(SubmissionState.Refused, "The replay's game ends with 500 points, not the 5000 claimed.", null,
        "Not counted: The replay's game ends with 500 points, not the 5000 claimed.")]
    public void A_submission_being_checked_is_asked_about_until_decided_and_the_end_panel_says_each_state(
        SubmissionState state, string? reason, long? rank, string said)
    {
        CheckingBackend backend = null!;
        using var game = new GameFixture(outside: r =>
        {
            backend = new CheckingBackend(r.MainThread, 3, new SubmissionVerdict("4817206395", 0, state, reason, rank, SubmissionId: 41));
            return GameFixture.InMemoryWith(r, "device-check", backend);
        });
        game.Run(0.5);
        game.Controller.AddScore(6);
        game.Controller.EndGame();
        // Long enough for the Pending answer to arrive, but shorter than the one-second wait
        // between questions, so the line still says the game is being checked.
        game.Run(0.3);
        var line = game.Scene.View.endGamePopup!.verdictText!;
        Assert.Equal("The server is checking your game...", line.Value);
        Assert.Equal("4817206395", backend.BoardSent);
        Assert.NotNull(backend.ReplaySent);

        // Four questions a second apart need about four seconds; five leaves some room.
        game.Run(5);
        Assert.Equal(said, line.Value);
        // Decided at the fourth question, and not asked about again.
        Assert.Equal(4, backend.Questions);
        // Time for about three more questions, so an unchanged count shows the asking has ended.
        game.Run(3);
        Assert.Equal(4, backend.Questions);
    }
}
