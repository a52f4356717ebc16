/*
 * Checks what a game ranking backend answers by running the same tests against the backend a
 * derived class makes in CreateBackend. A test gets its backend from NewBackend, which ties it to
 * the driver's main-thread queue and hands it to the driver for disposal. The backend's answers
 * wait in that queue until the driver plays a frame, so a test either runs frames itself or uses
 * Await and AwaitError, which turn a callback call into a plain return value. Frames are played on
 * the test's own thread, which therefore stands for the main thread.
 */
using System.Diagnostics;
using Platform.Ranking;

namespace Platform.Tests.Ranking;

/// <summary>
/// What every game backend answers, whatever it runs on: the contract of <see cref="IRankingBackend"/>.
/// A backend kind gets these tests by deriving a class that makes a fresh, empty backend.
/// </summary>
public abstract class RankingBackendContract : IDisposable
{
    protected RankingBackendContract()
    {
        // xUnit makes a new instance of the class for each test case, so frame count, queue and
        // tracked backends start afresh every time.
        Driver = new BackendDriver();
    }

    protected BackendDriver Driver { get; }

    /// <summary>A backend with no accounts, answering through <paramref name="answers"/>.</summary>
    protected abstract IRankingBackend CreateBackend(MainThreadQueue answers);

    /// <summary>
    /// An override has to call the base, or the tracked backends stay undisposed.
    /// </summary>
    public virtual void Dispose() => Driver.Dispose();

    protected IRankingBackend NewBackend() => Driver.Track(CreateBackend(Driver.Queue));

    private static string NewId() => "device-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Answers_come_on_the_main_thread_on_a_later_frame_never_inside_the_call()
    {
        var backend = NewBackend();
        // Managed thread ids are positive and frames start at 1, so -1 can only mean that no
        // answer has come.
        int calledOnThread = -1;
        long calledInFrame = -1;
        long callFrame = Driver.Frame;
        backend.LoginWithCustomId(NewId(), true, _ =>
        {
            calledOnThread = Environment.CurrentManagedThreadId;
            calledInFrame = Driver.Frame;
        }, e => Assert.Fail(e.Report));
        Assert.Equal(-1, calledOnThread);
        Driver.RunFrame(); // the frame of the call ends here; the answer may not come in it
        // Either the answer is still on its way, or it came in the frame just played. The call is
        // made in frame 1, so 2 is the earliest frame allowed.
        Assert.True(calledInFrame == -1 || calledInFrame > callFrame);
        Driver.RunUntil(() => calledOnThread != -1);
        // The queue runs callbacks on the thread that plays the frames, so an answer given
        // straight from a worker thread would show another id here.
        Assert.Equal(Environment.CurrentManagedThreadId, calledOnThread);
        Assert.True(calledInFrame > callFrame);
    }

    [Fact]
    public void A_custom_id_makes_its_account_once_and_finds_it_afterwards()
    {
        var backend = NewBackend();
        var id = NewId();
        var first = Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(id, true, ok, err));
        var second = Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(id, true, ok, err));
        var other = Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(NewId(), true, ok, err));

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.False(string.IsNullOrEmpty(first.PlayerId));
    }

    [Fact]
    public void A_login_that_may_not_make_an_account_finds_none()
    {
        var backend = NewBackend();
        // The false argument forbids making an account, and the id is new, so the login has
        // nothing to find and must answer through the error callback.
        var error = Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId(NewId(), false, ok, err));
        Assert.Equal(RankingErrorKind.AccountNotFound, error.Kind);
    }

    [Fact]
    public void Calls_before_a_login_fail_as_not_logged_in()
    {
        var backend = NewBackend();
        // The refusal has to arrive as an answer too: an exception thrown out of the call would
        // fail the test.
        Assert.Equal(RankingErrorKind.NotLoggedIn, Driver.AwaitError((ok, err) => backend.UpdateDisplayName("Anna", ok, err)).Kind);
        Assert.Equal(RankingErrorKind.NotLoggedIn, Driver.AwaitError((ok, err) => backend.SubmitScore("stat", 5, ok, err)).Kind);
        Assert.Equal(RankingErrorKind.NotLoggedIn,
            Driver.AwaitError<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard("stat", 0, 10, ok, err)).Kind);
    }

    [Fact]
    public void The_board_lists_players_best_first_with_their_names_and_positions_from_the_start_asked()
    {
        var backend = NewBackend();
        var stat = "stat" + Guid.NewGuid().ToString("N")[..8];
        // The values are out of order and hold 75 twice, so sorting and the tie rule are both put
        // to the test.
        var scores = new[] { 40, 75, 10, 75, 60 };
        var names = new List<string>();
        for (int i = 0; i < scores.Length; i++)
        {
            // A login switches the player that the following calls act for, so one backend can
            // fill the board with five players.
            Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(NewId(), true, ok, err));
            names.Add("Player_" + (1000 + i));
            Driver.Await((ok, err) => backend.UpdateDisplayName(names[i], ok, err));
            Driver.Await((ok, err) => backend.SubmitScore(stat, scores[i], ok, err));
        }

        var top = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat, 0, 10, ok, err));
        Assert.Equal(new[] { 75, 75, 60, 40, 10 }, top.Select(e => e.StatValue));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, top.Select(e => e.Position));
        // Equal values: the one reached first ranks first.
        Assert.Equal(new[] { names[1], names[3], names[4], names[0], names[2] }, top.Select(e => e.DisplayName));

        // Positions count from the top of the whole board, not from the start of the page: start 2
        // with at most 2 rows gives positions 2 and 3.
        var page = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat, 2, 2, ok, err));
        Assert.Equal(new[] { (2, 60), (3, 40) }, page.Select(e => (e.Position, e.StatValue)));
        // Five players fill positions 0 to 4, so start 5 lies just past the end. That is an empty
        // page, not an error.
        var beyond = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat, 5, 10, ok, err));
        Assert.Empty(beyond);
        var otherStat = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat + "x", 0, 10, ok, err));
        Assert.Empty(otherStat);
    }

    [Fact]
    public void Each_page_is_a_new_list_and_a_player_without_a_name_shows_an_empty_one()
    {
        var backend = NewBackend();
        var stat = "stat" + Guid.NewGuid().ToString("N")[..8];
        Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(NewId(), true, ok, err));
        Driver.Await((ok, err) => backend.SubmitScore(stat, 3, ok, err));
        var first = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat, 0, 10, ok, err));
        // The name changes after the first page was fetched. The first page must still show the
        // empty name below, so a list that is updated in place would fail.
        Driver.Await((ok, err) => backend.UpdateDisplayName("Later name", ok, err));
        var second = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat, 0, 10, ok, err));

        Assert.NotSame(first, second);
        Assert.Equal("", Assert.Single(first).DisplayName);
        Assert.Equal("Later name", Assert.Single(second).DisplayName);
    }

    [Theory]
    [InlineData(-1, 10)]
    [InlineData(0, 0)]
    [InlineData(0, RankingLimits.MaxPageSize + 1)]
    public void A_page_out_of_range_is_refused(int start, int max)
    {
        var backend = NewBackend();
        // Logging in first makes sure the refusal comes from the range and not from a missing
        // login.
        Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(NewId(), true, ok, err));
        var error = Driver.AwaitError<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard("stat", start, max, ok, err));
        Assert.Equal(RankingErrorKind.InvalidArgument, error.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("line\nbreak")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")] // 26 characters
    public void A_bad_display_name_is_refused(string name)
    {
        var backend = NewBackend();
        Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(NewId(), true, ok, err));
        Assert.Equal(RankingErrorKind.InvalidArgument, Driver.AwaitError((ok, err) => backend.UpdateDisplayName(name, ok, err)).Kind);
    }

    [Fact]
    public void Texts_are_kept_as_they_are_never_read_as_commands()
    {
        var backend = NewBackend();
        // Quotes, semicolons and comment marks would break a statement built by joining strings,
        // so the stat, the name and the id all carry them.
        var stat = "s'); DROP TABLE accounts; --" + Guid.NewGuid().ToString("N")[..6];
        const string name = "Ö'; DELETE FROM x --🦒";
        var id = "id'); DROP TABLE statistics; --" + Guid.NewGuid().ToString("N");
        Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(id, true, ok, err));
        Driver.Await((ok, err) => backend.UpdateDisplayName(name, ok, err));
        Driver.Await((ok, err) => backend.SubmitScore(stat, 12, ok, err));
        // Finding the same account again shows that the id was stored and compared whole.
        var again = Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(id, true, ok, err));
        var board = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat, 0, 10, ok, err));

        Assert.False(again.NewlyCreated);
        var row = Assert.Single(board);
        Assert.Equal((name, 12), (row.DisplayName, row.StatValue));
    }

    [Fact]
    public void Submitted_values_combine_as_the_backend_says()
    {
        var backend = NewBackend();
        var stat = "stat" + Guid.NewGuid().ToString("N")[..8];
        Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId(NewId(), true, ok, err));
        // The highest value is neither first nor last, so the two ways of combining give different
        // results: 80 for the highest, 50 for the latest.
        foreach (var value in new[] { 30, 80, 50 }) Driver.Await((ok, err) => backend.SubmitScore(stat, value, ok, err));
        var row = Assert.Single(Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard(stat, 0, 10, ok, err)));
        Assert.Equal(backend.Aggregation == ScoreAggregation.Highest ? 80 : 50, row.StatValue);
    }

    [Fact]
    public void Answers_arrive_in_the_order_of_the_calls()
    {
        var backend = NewBackend();
        var order = new List<string>();
        backend.LoginWithCustomId(NewId(), true, _ => order.Add("login"), e => order.Add("login failed"));
        // Sent without waiting for the login's answer, so the backend has several calls open at
        // once and must still answer them in turn.
        backend.UpdateDisplayName("Zed", () => order.Add("name"), e => order.Add("name failed " + e.Kind));
        backend.SubmitScore("stat", 1, () => order.Add("score"), e => order.Add("score failed " + e.Kind));
        Driver.RunUntil(() => order.Count == 3);
        Assert.Equal("login", order[0]);
        // The prefix also matches "name failed ...", because the order is what counts here,
        // whether or not the call succeeded. The login, by contrast, has to succeed.
        Assert.StartsWith("name", order[1]);
        Assert.StartsWith("score", order[2]);
    }

    [Fact]
    public void After_dispose_no_answer_comes()
    {
        var backend = NewBackend();
        bool answered = false;
        // Both callbacks set the flag, so an error reported because of the disposal counts as an
        // answer as well.
        backend.LoginWithCustomId(NewId(), true, _ => answered = true, _ => answered = true);
        // The driver disposes this backend again when the test ends, so a backend's Dispose must
        // bear a second call.
        backend.Dispose();
        for (int i = 0; i < 5; i++) Driver.RunFrame();
        Assert.False(answered);
    }
}

/// <summary>Plays frames of the main-thread queue until an answer comes, as the runtime would.</summary>
public sealed class BackendDriver : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public MainThreadQueue Queue { get; } = new();

    /// <summary>
    /// Starts at 1 and moves on only in RunFrame. Tests compare it with the frame of a call to see
    /// how late an answer came.
    /// </summary>
    public long Frame { get; private set; } = 1;

    public T Track<T>(T backend) where T : IDisposable
    {
        owned.Add(backend);
        return backend;
    }

    public void RunFrame()
    {
        // The count goes up before the queue runs, so an answer to a call made in frame 1 sees
        // frame 2 or later.
        Frame++;
        // An exception from a callback, a failed assertion included, is thrown on to the test with
        // the cause inside.
        Queue.RunDue(Frame, e => throw new InvalidOperationException("An answer failed.", e));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; a few seconds of real time at most.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before a frame is played, so nothing runs if it already holds.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The backend did not answer.");
            RunFrame();
            // An empty queue means the answer is still being made elsewhere, so the thread pauses
            // instead of spinning. With entries waiting, the next frame follows at once.
            if (!done() && Queue.Count == 0) Thread.Sleep(1);
        }
    }

    public T Await<T>(Action<Action<T>, Action<RankingError>> call)
    {
        var (value, error) = Answer(call);
        if (error != null) throw new Xunit.Sdk.XunitException("The backend failed: " + error.Report);
        return value!;
    }

    /// <summary>
    /// Calls that answer without a value are wrapped as calls that answer true, so both kinds share
    /// the same waiting code.
    /// </summary>
    public void Await(Action<Action, Action<RankingError>> call) => Await<bool>((ok, err) => call(() => ok(true), err));

    public RankingError AwaitError<T>(Action<Action<T>, Action<RankingError>> call)
    {
        var (_, error) = Answer(call);
        // No error means the call succeeded, which is a failure for a test that expects a refusal.
        return error ?? throw new Xunit.Sdk.XunitException("The call was expected to fail.");
    }

    public RankingError AwaitError(Action<Action, Action<RankingError>> call) => AwaitError<bool>((ok, err) => call(() => ok(true), err));

    private (T? Value, RankingError? Error) Answer<T>(Action<Action<T>, Action<RankingError>> call)
    {
        bool done = false;
        T? value = default;
        RankingError? error = null;
        int answers = 0;
        // Success and failure share one counter, so a backend that calls both callbacks gives 2
        // and fails the check below, just like one that repeats an answer.
        call(v => { value = v; done = true; answers++; }, e => { error = e; done = true; answers++; });
        RunUntil(() => done);
        // One answer only, whatever follows.
        RunFrame();
        // Two further frames give a surplus answer the chance to leave the queue before the count
        // is checked.
        RunFrame();
        Assert.Equal(1, answers);
        return (value, error);
    }

    public void Dispose()
    {
        // Backends are disposed in the order in which they were tracked.
        foreach (var o in owned) o.Dispose();
    }
}
