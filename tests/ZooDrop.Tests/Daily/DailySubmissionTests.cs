/*
 * Plays short games against an embedded ranking backend and checks what leaves them when they end:
 * the board the score goes to, the replay sent and kept, and the text shown. Game() ties a fixture
 * to a temporary folder holding the backend's file and the kept replays, then fixes the clock and,
 * for a daily, begins the day before loading. Tests run the game on a little after EndGame(),
 * since the submission and its answers are handled as it runs. The two theories start no game and
 * check only texts built by EndGame.
 */
using MainScene.Popups;
using Platform.Ranking;
using Replays;
using Services;
using Utilities;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Daily;

/// <summary>
/// What the end of a game sends and shows: the score with its replay to the day's board after a
/// daily game, the verdict in plain words, the daily result to share.
/// </summary>
public sealed class DailySubmissionTests : IDisposable
{
    private static readonly DateTimeOffset Morning = new(2027, 1, 4, 9, 30, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own and the
    /// single replay found there can only be from that case's game.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "daily-" + Guid.NewGuid().ToString("N"));
    private EmbeddedRankingBackend backend = null!;

    public void Dispose()
    {
        try
        {
            // The theory cases never create the folder. The DirectoryNotFoundException this then
            // raises is an IOException, so the catch below keeps cleanup from failing them.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private GameFixture Game(bool daily)
    {
        // Left unstarted, because the clock and the daily mode must be in place before Load()
        // builds the game.
        var game = new GameFixture(start: false, outside: r =>
        {
            r.SetFacility(new Platform.Device.DeviceInfo("device-daily", folder, Platform.Device.OsFamily.Linux));
            // No Verifier is set, so scores are kept unchecked and the verdict comes back as
            // Stored, not Accepted or Refused.
            backend = new EmbeddedRankingBackend(Path.Combine(folder, EmbeddedRankingBackend.FileName), r.MainThread);
            return GameFixture.InMemoryWith(r, "device-daily", backend);
        });
        WallClock.Use(game.Runtime, new FixedClock(Morning));
        if (daily) DailyPlay.Begin(game.Runtime, DailyPlay.Today(game.Runtime));
        game.Load();
        game.Run(0.5);
        return game;
    }

    [Fact]
    public void A_daily_game_goes_to_the_days_board_with_its_replay_and_the_verdict_is_shown()
    {
        using var game = Game(daily: true);
        var day = new DateOnly(2027, 1, 4);
        game.Controller.Submit(ReplayAction.Drop(0, -2f));
        game.Run(1.5);
        game.Controller.Submit(ReplayAction.Drop(0, 2f));
        game.Run(1.5);
        game.Controller.EndGame();
        game.Run(0.5);

        var ranking = RankingBackendService.Instance!;
        string board = ranking.DailyStatistic(day);
        Assert.Equal("4817206395.daily.2027-01-04", board);
        Assert.Contains(backend.Calls, c => c == $"SubmitScore {board} {game.Controller.score} replay");
        var panel = game.Scene.View.endGamePopup!;
        Assert.Equal(SubmissionState.Stored, ranking.LastVerdict!.State);
        Assert.Equal("Score saved (this board doesn't check games)", panel.verdictText!.Value);

        // The replay kept in the data folder is the daily's: its seed, the fixed start, both drops.
        var kept = Assert.Single(ReplayStore.In(folder).List());
        var replay = ReplayStore.Load(kept.Path).Replay!;
        Assert.Equal(DailyChallenge.SeedFor(day), replay.Seed);
        Assert.Equal((0, false, 0), (replay.Start.Coins, replay.Start.ReviveAllowed, replay.Start.Board.Count));
        Assert.Equal(2, replay.Actions.Count(a => a.Kind == ReplayActionKind.Drop));

        // The day's board has the player with a game to watch, whose file is the one kept.
        ranking.GetDailyBoard(day);
        // The board is answered asynchronously, so the game has to be run until the cache fills.
        Assert.True(game.RunUntil(() => ranking.cacheDaily != null, 2));
        var view = ranking.cacheDaily!;
        var row = Assert.Single(view.Top);
        Assert.True(row.HasReplay);
        // Positions count from 0: the only player's 0 here is the "#1" of the footer below.
        Assert.Equal(0, view.Mine!.Position);
        Assert.Null(view.YesterdayWinner);
        byte[]? downloaded = null;
        ranking.DownloadReplay(board, row, bytes => downloaded = bytes, e => throw new InvalidOperationException(e.Report));
        Assert.True(game.RunUntil(() => downloaded != null, 2));
        Assert.Equal(File.ReadAllBytes(kept.Path), downloaded);
        Assert.Equal(("You: #1 with " + row.StatValue, "Yesterday had no winner"), LeaderBoard.DailyFooter(view));
    }

    [Fact]
    public void An_ordinary_game_goes_to_the_ordinary_board()
    {
        using var game = Game(daily: false);
        game.Controller.AddScore(6);
        game.Controller.EndGame();
        game.Run(0.5);
        Assert.Contains(backend.Calls, c => c == "SubmitScore 4817206395 6 replay");
        Assert.DoesNotContain(backend.Calls, c => c.Contains(".daily.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The state alone does not choose the text. Pending with QueuedReason reads as offline,
    /// without it as being checked; Unverified shows its reason unless OtherBuild is set, when the
    /// version message replaces it.
    /// </summary>
    public static TheoryData<SubmissionVerdictView?, string> Verdicts => new()
    {
        { null, "Sending your score..." },
        { new(SubmissionState.Pending, RankingBackendService.QueuedReason), "Offline: your score goes out when the server is back" },
        { new(SubmissionState.Pending), "The server is checking your game..." },
        { new(SubmissionState.Accepted, Rank: 3), "Checked and counted: you're #3!" },
        { new(SubmissionState.Refused, "The replay's game ends with 500 points, not the 5000 claimed."),
            "Not counted: The replay's game ends with 500 points, not the 5000 claimed." },
        { new(SubmissionState.Unverified, "made by build 1.0.0+abc", OtherBuild: true), "Not ranked: the server checks another version of Zoo Drop" },
        { new(SubmissionState.Unverified, "no replay came with it"), "Not ranked: no replay came with it" },
        { new(SubmissionState.Stored), "Score saved (this board doesn't check games)" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_verdict_is_told_plainly(SubmissionVerdictView? verdict, string text)
    {
        Assert.Equal(text, EndGame.VerdictText(verdict));
    }

    /// <summary>
    /// The first number picks the animal's name: 9 gives bear, 10 gives whale, and -1 has no animal
    /// and gives a dash. A null rank drops the whole ", rank #" ending; otherwise it is printed as
    /// given, so 2 becomes #2.
    /// </summary>
    [Theory]
    [InlineData(9, 2L, "Zoo Drop daily, 4 January 2027: 1234 points, biggest animal: bear, rank #2")]
    [InlineData(10, null, "Zoo Drop daily, 4 January 2027: 1234 points, biggest animal: whale")]
    [InlineData(-1, 5L, "Zoo Drop daily, 4 January 2027: 1234 points, biggest animal: -, rank #5")]
    public void The_daily_result_tells_the_day_score_largest_animal_and_rank(int largest, long? rank, string text)
    {
        Assert.Equal(text, EndGame.ShareText(new DateOnly(2027, 1, 4), 1234, largest, rank));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
