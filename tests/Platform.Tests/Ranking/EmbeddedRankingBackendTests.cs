using Microsoft.Data.Sqlite;
using Platform.Ranking;
using Platform.Tests.Storage;
using Platform.Testing;

namespace Platform.Tests.Ranking;

/// <summary>The contract, on the embedded backend kept in a file.</summary>
public sealed class EmbeddedRankingBackendTests : RankingBackendContract
{
    private readonly ScratchFolder folder = new();

    private string Db => Path.Combine(folder.Path, EmbeddedRankingBackend.FileName);

    protected override IRankingBackend CreateBackend(MainThreadQueue answers) => new EmbeddedRankingBackend(Db, answers);

    private EmbeddedRankingBackend NewEmbedded() => (EmbeddedRankingBackend)NewBackend();

    public override void Dispose()
    {
        base.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Accounts_names_and_best_scores_are_kept_in_the_file_for_later_runs()
    {
        var first = NewEmbedded();
        var login = Driver.Await<RankingLogin>((ok, err) => first.LoginWithCustomId("device-a", true, ok, err));
        Driver.Await((ok, err) => first.UpdateDisplayName("Player_4242", ok, err));
        Driver.Await((ok, err) => first.SubmitScore("stat", 90, ok, err));
        first.Dispose();

        var later = NewEmbedded();
        var again = Driver.Await<RankingLogin>((ok, err) => later.LoginWithCustomId("device-a", true, ok, err));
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
        var me = Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("device-me", true, ok, err));
        Assert.Null(Driver.Await<LeaderboardEntry?>((ok, err) => backend.GetPlayerEntry("stat", ok, err)));

        var first = Driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("stat", 300, [3, 0, 0], ok, err));
        // A worse game keeps the best's replay; a bare better value drops the replay it no longer proves.
        Driver.Await<SubmissionVerdict>((ok, err) => backend.SubmitScore("stat", 100, [1, 0, 0], ok, err));
        Assert.Equal((SubmissionState.Stored, 300L), (first.State, first.Best));
        Assert.Null(backend.VerifiesBuild);
        Assert.Equal(new byte[] { 3, 0, 0 }, Driver.Await<byte[]>((ok, err) => backend.DownloadReplay("stat", me.PlayerId, ok, err)));
        var mine = Driver.Await<LeaderboardEntry?>((ok, err) => backend.GetPlayerEntry("stat", ok, err))!;
        Assert.Equal((1, 300, true, false), (mine.Position, mine.StatValue, mine.HasReplay, mine.Verified));

        Driver.Await((ok, err) => backend.SubmitScore("stat", 700, ok, err));
        Assert.Equal(RankingErrorKind.InvalidArgument,
            Driver.AwaitError<byte[]>((ok, err) => backend.DownloadReplay("stat", me.PlayerId, ok, err)).Kind);
        var rows = Driver.Await<IReadOnlyList<LeaderboardEntry>>((ok, err) => backend.GetLeaderboard("stat", 0, 10, ok, err));
        Assert.Equal([(me.PlayerId, false), (other.PlayerId, true)], rows.Select(r => (r.PlayerId, r.HasReplay)));
        Assert.Equal(new byte[] { 5, 0, 0 }, Driver.Await<byte[]>((ok, err) => backend.DownloadReplay("stat", other.PlayerId, ok, err)));
    }

    [Fact]
    public void Told_to_fail_it_answers_unavailable_and_works_again_afterwards()
    {
        var backend = NewEmbedded();
        backend.Unreachable = true;
        Assert.Equal(RankingErrorKind.Unavailable, Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).Kind);
        backend.Unreachable = false;
        backend.FailNextCalls = 2;
        Assert.Equal(RankingErrorKind.Unavailable, Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).Kind);
        Assert.Equal(RankingErrorKind.Unavailable, Driver.AwaitError<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).Kind);
        // The failed logins made nothing: the first that gets through makes the account.
        Assert.True(Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).NewlyCreated);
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
        backend.LoginWithCustomId("d", true, _ => answered = true, e => Assert.Fail(e.Report));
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
        File.WriteAllText(Db, "this is not a database, only some text that fills the header of the file....");
        using var log = new LogListener(folder.Path);
        var backend = NewEmbedded();
        Assert.True(Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).NewlyCreated);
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
        Directory.Delete(Db);
        Assert.True(Driver.Await<RankingLogin>((ok, err) => backend.LoginWithCustomId("d", true, ok, err)).NewlyCreated);
    }

    [Fact]
    public void The_settings_choose_the_embedded_backend_and_an_unknown_kind_falls_back_to_it()
    {
        using var log = new LogListener("ranking backend");
        using var chosen = RankingBackends.Create(new RankingSettings(), folder.Path, Driver.Queue);
        using var unknown = RankingBackends.Create(new RankingSettings { Backend = "carrier-pigeon" }, folder.Path, Driver.Queue);
        Assert.IsType<EmbeddedRankingBackend>(chosen);
        Assert.IsType<EmbeddedRankingBackend>(unknown);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("carrier-pigeon"));
        Driver.Await<RankingLogin>((ok, err) => chosen.LoginWithCustomId("d", true, ok, err));
        Assert.True(File.Exists(Db));
        using var raw = new SqliteConnection($"Data Source={Db};Pooling=False");
        raw.Open();
        using var count = raw.CreateCommand();
        count.CommandText = "SELECT count(*) FROM accounts";
        Assert.Equal(1L, count.ExecuteScalar());
    }
}
