/*
 * Checks the ranking backend that keeps accounts, scores and replays in a SQLite file. The first
 * class runs the shared contract on it and adds what is special to a file: data kept between runs,
 * damage, a path that cannot be opened, and simulated failures. The second plugs in a verifier and
 * checks which values are kept and marked. Calls answer through callbacks, so the tests wait with
 * the driver's Await or AwaitError, or run its frames by hand. Score calls name no player: they
 * act for whoever logged in last on that backend.
 */
using Microsoft.Data.Sqlite;
using Platform.Ranking;
using Platform.Tests.Storage;
using Platform.Testing;

namespace Platform.Tests.Ranking;

/// <summary>The contract, on the embedded backend kept in a file.</summary>
public sealed class EmbeddedRankingBackendTests : RankingBackendContract
{
    private readonly ScratchFolder folder = new();

    /// <summary>
    /// Every backend a test makes uses this one path, which is how a later backend finds the data
    /// of an earlier one.
    /// </summary>
    private string Db => Path.Combine(folder.Path, EmbeddedRankingBackend.FileName);

    protected override IRankingBackend CreateBackend(MainThreadQueue answers) => new EmbeddedRankingBackend(Db, answers);

    /// <summary>
    /// The cast relies on CreateBackend above returning this type.
    /// </summary>
    private EmbeddedRankingBackend NewEmbedded() => (EmbeddedRankingBackend)NewBackend();

    public override void Dispose()
    {
        base.Dispose();
        // The folder goes last because the database file lies in it.
        folder.Dispose();
    }

    [Fact]
    public void Accounts_names_and_best_scores_are_kept_in_the_file_for_later_runs()
    {
        var first = NewEmbedded();
        var login = Driver.Await<RankingLogin>((ok, err) => first.LoginWithCustomId("device-a", true, ok, err));
        Driver.Await((ok, err) => first.UpdateDisplayName("Player_4242", ok, err));
        Driver.Await((ok, err) => first.SubmitScore("stat", 90, ok, err));
        // Closed before the second backend opens the same file, so the data must come from the
        // file and not from memory.
        first.Dispose();

        var later = NewEmbedded();
        var again = Driver.Await<RankingLogin>((ok, err) => later.LoginWithCustomId("device-a", true, ok, err));
        // 20 is below the stored 90, so the row must still show 90 after this call.
        Driver.Await((ok, err) => later.SubmitScore("stat", 20, ok, err));
        var row = Assert.Single(Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => later.GetLeaderboard("stat", 0, 10, ok, err)));

        Assert.Equal((login.PlayerId, false), (again.PlayerId, again.NewlyCreated));
        Assert.Equal(("Player_4242", 90), (row.DisplayName, row.StatValue));
        Assert.Equal(ScoreAggregation.Highest, later.Aggregation);
    }

    [Fact]
    public void The_replay_of_each_best_is_kept_and_the_players_own_row_has_its_place()
    {
        var backend = NewEmbedded();
        var other = Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-other", true, ok, err));
        Driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("stat", 500, [5, 0, 0], ok, err));
        // This login changes the current player: the 500 above belongs to the other account, and
        // what follows belongs to this one.
        var me = Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-me", true, ok, err));
        // A player with an account but no score yet gets null, not an error.
        Assert.Null(Driver.Await<LeaderboardEntry?>((ok, err) => backend.GetPlayerEntry("stat", ok, err)));

        var first = Driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("stat", 300, [3, 0, 0], ok, err));
        // A worse game keeps the best's replay; a bare better value drops the replay it no longer proves.
        Driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("stat", 100, [1, 0, 0], ok, err));
        Assert.Equal((SubmissionState.Stored, 300L), (first.State, first.Best));
        Assert.Null(backend.VerifiesBuild);
        Assert.Equal(new byte[] { 3, 0, 0 }, Driver.Await<byte[]>((ok, err) => backend.DownloadReplay("stat", me.PlayerId, ok, err)));
        var mine = Driver.Await<LeaderboardEntry?>((ok, err) => backend.GetPlayerEntry("stat", ok, err))!;
        // Position counts from 0: the other player's 500 is in place 0, so 300 is in place 1.
        // Without a verifier the replay is kept but not marked as verified.
        Assert.Equal((1, 300, true, false), (mine.Position, mine.StatValue, mine.HasReplay, mine.Verified));

        Driver.Await((ok, err) => backend.SubmitScore("stat", 700, ok, err));
        // The bare 700 beat the 300 and removed its replay, so asking for it is now an error.
        Assert.Equal(RankingErrorKind.InvalidArgument,
            Driver.AwaitError<byte[]>((ok, err) => backend.DownloadReplay("stat", me.PlayerId, ok, err)).Kind);
        var rows = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard("stat", 0, 10, ok, err));
        // Best first: this player's 700 without a replay, then the other's 500, whose replay was
        // left alone.
        Assert.Equal([(me.PlayerId, false), (other.PlayerId, true)], rows.Select(r => (r.PlayerId, r.HasReplay)));
        Assert.Equal(new byte[] { 5, 0, 0 }, Driver.Await<byte[]>((ok, err) => backend.DownloadReplay("stat", other.PlayerId, ok, err)));
    }

    [Fact]
    public void Told_to_fail_it_answers_unavailable_and_works_again_afterwards()
    {
        var backend = NewEmbedded();
        // Unreachable fails calls until it is switched back, while FailNextCalls counts down: set
        // to 2, it fails two calls and lets the third through.
        backend.Unreachable = true;
        Assert.Equal(RankingErrorKind.Unavailable, Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).Kind);
        backend.Unreachable = false;
        backend.FailNextCalls = 2;
        Assert.Equal(RankingErrorKind.Unavailable, Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).Kind);
        Assert.Equal(RankingErrorKind.Unavailable, Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).Kind);
        // The failed logins made nothing: the first that gets through makes the account.
        Assert.True(Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).NewlyCreated);
        // One unreachable call, two counted failures and one success: failed calls are recorded
        // too.
        Assert.Equal(4, backend.Calls.Count);
        Assert.All(backend.Calls, c => Assert.Equal("LoginWithCustomId d True", c));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void An_answer_takes_the_frames_it_is_told_to(int frames)
    {
        var backend = NewEmbedded();
        backend.AnswerDelayFrames = frames;
        bool answered = false;
        // Called without Await so that the test decides when frames run and can see the exact one
        // that brings the answer.
        backend.LoginWithCustomId("d", true, _ => answered = true, e => Assert.Fail(e.Report));
        // For 3, two frames pass without an answer and the third brings it; for 1 the loop is
        // skipped and the first frame must answer.
        for (int i = 1; i < frames; i++)
        {
            Driver.RunFrame();
            Assert.False(answered);
        }
        Driver.RunFrame();
        Assert.True(answered);
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_a_new_board_started()
    {
        // A SQLite file starts with a fixed header string, so this text is recognised as something
        // else. It has to be in place before the backend first opens the path.
        File.WriteAllText(Db, "this is not a database, only some text that fills the header of the file....");
        using var log = new LogListener(folder.Path);
        var backend = NewEmbedded();
        Assert.True(Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).NewlyCreated);
        // The damaged file is renamed and kept, not deleted, so its content can still be looked
        // at.
        Assert.Single(Directory.GetFiles(folder.Path, EmbeddedRankingBackend.FileName + ".corrupt-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_answers_unavailable_until_it_can()
    {
        // A folder where the file should be: SQLite cannot open it.
        Directory.CreateDirectory(Db);
        var backend = NewEmbedded();
        Assert.Equal(RankingErrorKind.Unavailable, Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).Kind);
        // The same backend instance must recover, so a failed opening is tried again on a later
        // call rather than remembered.
        Directory.Delete(Db);
        Assert.True(Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).NewlyCreated);
    }

    [Fact]
    public void The_settings_choose_the_embedded_backend_and_an_unknown_kind_falls_back_to_it()
    {
        using var log = new LogListener("ranking backend");
        using var chosen = RankingBackends.Create(new RankingSettings(), folder.Path, Driver.Queue);
        // An unknown kind gives a warning and a working backend instead of an exception.
        using var unknown = RankingBackends.Create(new RankingSettings { Backend = "carrier-pigeon" }, folder.Path, Driver.Queue);
        Assert.IsType<EmbeddedRankingBackend>(chosen);
        Assert.IsType<EmbeddedRankingBackend>(unknown);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("carrier-pigeon"));
        Driver.Await<RankingLogin>((ok, err) => chosen.LoginWithCustomId("d", true, ok, err));
        Assert.True(File.Exists(Db));
        // Pooling is off so that closing this connection really lets go of the file, which has to
        // be deleted with its folder.
        using var raw = new SqliteConnection($"Data Source={Db};Pooling=False");
        raw.Open();
        using var count = raw.CreateCommand();
        count.CommandText = "SELECT count(*) FROM accounts";
        // SQLite hands integers back as long, and a boxed int 1 would not equal it.
        Assert.Equal(1L, count.ExecuteScalar());
    }
}

/// <summary>The embedded backend with the game's rules plugged in: a value with a replay is verified
/// on a worker thread before it is kept, and a file from before verification still opens.</summary>
public sealed class EmbeddedVerificationTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly BackendDriver driver = new();

    /// <summary>Says a replay "N" ends with N points; notes the threads it is asked on.</summary>
    private sealed class TextVerifier : IScoreVerifier
    {
        public readonly List<int> Threads = [];
        public string Build => "test-build";

        public SubmissionVerdict Verify(string statisticName, int value, byte[] replay)
        {
            // Verification runs on worker threads while the test reads the list on its own, so
            // additions are locked.
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            // The replay must be plain digits; anything else throws here instead of giving a
            // verdict.
            int played = int.Parse(System.Text.Encoding.ASCII.GetString(replay), System.Globalization.CultureInfo.InvariantCulture);
            return played == value ? new SubmissionVerdict(statisticName, value, SubmissionState.Accepted)
                : new SubmissionVerdict(statisticName, value, SubmissionState.Refused, $"The replay's game ends with {played} points, not the {value} claimed.");
        }
    }

    public void Dispose()
    {
        driver.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The counterpart of the verifier's parsing: Game(700) is the text "700", which proves 700
    /// points and no other value.
    /// </summary>
    private static byte[] Game(int points) => System.Text.Encoding.ASCII.GetBytes(points.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A null verifier gives a backend without the rules. Calling this twice in a test opens the
    /// same file again, so the first backend is disposed before that.
    /// </summary>
    private EmbeddedRankingBackend Backend(TextVerifier? verifier) =>
        driver.Track(new EmbeddedRankingBackend(Path.Combine(folder.Path, EmbeddedRankingBackend.FileName), driver.Queue) { Verifier = verifier });

    [Fact]
    public void A_value_with_a_replay_is_verified_off_the_main_thread_and_kept_only_when_it_holds()
    {
        var verifier = new TextVerifier();
        var backend = Backend(verifier);
        Assert.Equal("test-build", backend.VerifiesBuild);
        driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-v", true, ok, err));
        // Taken on the test's own thread, to compare with the threads the verifier noted.
        int main = Environment.CurrentManagedThreadId;
        var heard = new List<SubmissionVerdict>();
        backend.VerdictArrived += heard.Add;

        var accepted = driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("stat", 700, Game(700), ok, err));
        // Rank counts from 1, unlike a row's Position, so the only player on the board has rank 1.
        Assert.Equal((SubmissionState.Accepted, 1L, 700L), (accepted.State, accepted.Rank, accepted.Best));
        // A refused value is still an answer: it arrives through the success callback with a state
        // and a reason, not as an error.
        var forged = driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("stat", 7000, Game(700), ok, err));
        Assert.Equal(SubmissionState.Refused, forged.State);
        Assert.Contains("not the 7000 claimed", forged.Reason);
        // A value alone is kept as sent, unmarked.
        Assert.Equal(SubmissionState.Stored, driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("other", 5, null, ok, err)).State);

        // Two, not three: the value sent without a replay never reached the verifier.
        Assert.Equal(2, verifier.Threads.Count);
        Assert.All(verifier.Threads, t => Assert.NotEqual(main, t));
        // The event is raised for all three outcomes: accepted, refused and stored.
        Assert.Equal(3, heard.Count);
        // The refused 7000 left no trace, so the row still holds 700 with its replay and mark.
        var row = Assert.Single(driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard("stat", 0, 10, ok, err)));
        Assert.Equal((700, true, true), (row.StatValue, row.Verified, row.HasReplay));
        Assert.Equal(Game(700), driver.Await<byte[]>((ok, err) => backend.DownloadReplay("stat", row.PlayerId, ok, err)));
        Assert.False(Assert.Single(driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard("other", 0, 10, ok, err))).Verified);
    }

    [Fact]
    public void Without_the_rules_a_replay_is_kept_unverified_and_a_file_from_before_gains_the_mark()
    {
        var path = Path.Combine(folder.Path, EmbeddedRankingBackend.FileName);
        var first = Backend(null);
        Assert.Null(first.VerifiesBuild);
        driver.Await<RankingLogin>((ok, err) => first.LoginWithCustomId("device-w", true, ok, err));
        Assert.Equal(SubmissionState.Stored, driver.Await<SubmissionVerdict>((ok, err) => first.SubmitScore("stat", 300, Game(300), ok, err)).State);
        // Closed first, so that the table can be altered through a separate connection.
        first.Dispose();
        // As a file of the build before verification: no column for the mark.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "ALTER TABLE replays DROP COLUMN verified";
            cmd.ExecuteNonQuery();
        }
        var later = Backend(new TextVerifier());
        driver.Await<RankingLogin>((ok, err) => later.LoginWithCustomId("device-w", true, ok, err));
        var kept = Assert.Single(driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => later.GetLeaderboard("stat", 0, 10, ok, err)));
        // Opening the file restores the column but does not verify old replays, even with a
        // verifier present: the score and replay survive and the mark is false.
        Assert.Equal((300, false, true), (kept.StatValue, kept.Verified, kept.HasReplay));
        // The same game verified now takes the mark.
        Assert.Equal(SubmissionState.Accepted, driver.Await<SubmissionVerdict>((ok, err) => later.SubmitScore("stat", 300, Game(300), ok, err)).State);
        // The value only equals the stored best, yet the mark changes, so a verified tie must
        // count as an improvement over an unverified entry.
        Assert.True(Assert.Single(driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => later.GetLeaderboard("stat", 0, 10, ok, err))).Verified);
    }
}
