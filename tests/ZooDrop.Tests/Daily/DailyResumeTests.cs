using Game;
using Platform.Ranking;
using Platform.Storage;
using Replays;
using Scenes;
using Services;
using Utilities;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Daily;

/// <summary>
/// A daily game left when the window closes comes back as the same game: played again from the day's
/// empty box up to where it was left, and recorded on from there, so the finished day's replay is one
/// game the day's board checks. Saved actions of no use leave the saved board to resume as before.
/// </summary>
public sealed class DailyResumeTests : IDisposable
{
    private static readonly DateOnly Day = new(2027, 1, 4);
    private static readonly DateTimeOffset Morning = new(2027, 1, 4, 9, 30, 0, TimeSpan.Zero);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "resume-" + Guid.NewGuid().ToString("N"));
    private readonly InMemorySettingsStore store = new();

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A window of the game on the player's store and data folder, with the leaderboard kept here checking games.</summary>
    private GameFixture Window(DateTimeOffset now)
    {
        // A setup (the daily's own replaces it) keeps the fixture's scripted chance out: the day's seed draws.
        var game = new GameFixture(settings: store, start: false, setup: new GameSetup(), outside: r =>
        {
            r.SetFacility(new Platform.Device.DeviceInfo("device-resume", folder, Platform.Device.OsFamily.Linux));
            var backend = new EmbeddedRankingBackend(Path.Combine(folder, EmbeddedRankingBackend.FileName), r.MainThread)
            {
                Verifier = new LocalReplayVerifier(),
            };
            return GameFixture.InMemoryWith(r, "device-resume", backend);
        });
        WallClock.Use(game.Runtime, new FixedClock(now));
        DailyPlay.Begin(game.Runtime, DailyPlay.Today(game.Runtime));
        game.Load();
        return game;
    }

    private static readonly float[] Aims = [-3.1f, 2.4f, 0.3f, -1.2f, 3.3f, -0.4f, 1.7f];

    /// <summary>Drops at a spread of aims, one every 1.2 s, <paramref name="drops"/> times or until the game is over.</summary>
    private static void Play(GameFixture game, int drops, int from = 0)
    {
        for (int i = from; i < from + drops && !game.Controller.IsOver; i++)
        {
            game.Controller.Submit(ReplayAction.Move(0, Aims[i % Aims.Length]));
            game.Controller.Submit(ReplayAction.Drop(0, 0f));
            game.Run(1.2);
        }
    }

    /// <summary>The first window: a daily played for a while, left mid-fall as the window closes (focus lost, the runtime gone).</summary>
    private (List<ReplayBody> Board, int Step, int Score) PlayAndClose()
    {
        var first = Window(Morning);
        Play(first, 14);
        first.Run(0.3);
        Assert.False(first.Controller.IsOver);
        first.Runtime.SendFocus(false);
        var c = first.Controller;
        var left = (c.BoardBodies(), c.Step, c.score);
        first.Step();
        first.Dispose();
        Assert.True(DailyStore.HasGameInProgress(store, Day));
        return left;
    }

    [Fact]
    public void A_daily_closed_mid_game_comes_back_exactly_and_its_finished_replay_is_checked_and_counted_on_the_days_board()
    {
        var (board, step, score) = PlayAndClose();
        Assert.True(score > 0);

        var again = Window(Morning.AddHours(1));
        var c = again.Controller;
        // Handed over where it was left: the same bodies to the bit, the same step and score.
        List<ReplayBody>? atHandOver = null;
        int handOverStep = -1;
        c.HandedOver += () => (atHandOver, handOverStep) = (c.BoardBodies(), c.Step);
        again.Step();
        Assert.False(c.IsPlayback);
        Assert.Equal(step, handOverStep);
        Assert.Equal(board, atHandOver);
        Assert.Equal(score, c.score);
        Assert.True(DailyChallenge.IsDailyStart(c.StartState!));
        // Nothing of the game played again was heard.
        Assert.Equal(0, again.Plays(SoundType.MergeSmall) + again.Plays(SoundType.MergeLarge));

        // Played on to its end (a daily has no revive: the loss ends it).
        Play(again, 400, from: 14);
        Assert.True(c.IsOver, "the game never ended");
        again.Run(0.5);

        // The day's board kept here checks the game and counts it.
        var ranking = RankingBackendService.Instance!;
        // The check plays the game again on a worker: waited for in real time.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (ranking.LastVerdict is null or { State: SubmissionState.Pending } && waited.Elapsed.TotalSeconds < 60)
        {
            again.Step();
            Thread.Sleep(5);
        }
        Assert.True(ranking.LastVerdict!.State == SubmissionState.Accepted, $"{ranking.LastVerdict.State}: {ranking.LastVerdict.Reason}");
        Assert.Equal(c.score, ranking.LastVerdict.Value);

        // The day's replay is the one game from step 0: played again it comes to where the first window
        // left it, and to the same end and score as the game.
        var kept = Assert.Single(ReplayStore.In(folder).List());
        var replay = ReplayStore.Load(kept.Path).Replay!;
        Assert.True(DailyChallenge.IsDailyStart(replay.Start));
        Assert.Equal(DailyChallenge.SeedFor(Day), replay.Seed);
        Assert.Equal(c.numDrop - 1, replay.Actions.Count(a => a.Kind == ReplayActionKind.Drop));
        var left = Resimulation.Run(replay with { Claims = replay.Claims with { Steps = step, Ended = false } });
        Assert.Equal((BoardDigest.Of(board), score), (left.BoardDigest, left.Score));
        var outcome = Resimulation.Run(replay);
        Assert.Equal((c.score, true, c.Claims().Steps, c.Claims().BoardDigest), (outcome.Score, outcome.Ended, outcome.Steps, outcome.BoardDigest));
        Assert.False(store.HasKey(DailyStore.Prefix + DailyStore.ActionsKey));
        again.Dispose();
    }

    [Fact]
    public void A_daily_killed_while_an_animal_falls_comes_back_from_its_last_periodic_save_as_the_same_game()
    {
        // No focus lost, no Home: only the periodic saves, taken inside a fixed step, are on disk.
        var first = Window(Morning);
        Play(first, 10);
        int saves = 0;
        first.Controller.BoardSaved += () => saves++;
        first.Controller.Submit(ReplayAction.Move(0, 1.3f));
        first.Controller.Submit(ReplayAction.Drop(0, 0f));
        // Two saves while the last animal is still on its way down.
        while (saves < 2) first.Step();
        first.Step();
        int score = first.Controller.score;
        Assert.False(first.Controller.IsOver);
        first.Dispose();
        Assert.True(DailyStore.HasGameInProgress(store, Day), "no game left:\n" + string.Join("\n", first.Log.TakeLast(15)));

        var again = Window(Morning.AddHours(1));
        bool handedOver = false;
        again.Controller.HandedOver += () => handedOver = true;
        again.Step();
        Assert.True(handedOver, "not brought back as the same game:\n" + string.Join("\n", again.Log.Where(l => !l.StartsWith("Event", StringComparison.Ordinal))));
        Assert.Equal(score, again.Controller.score);
        again.Dispose();
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "not base64", "damaged" },
        { "flipped byte", "checksum" },
        { "cut short", "Truncated" },
        { "other build", "needs build" },
        { "another day", "another day" },
        { "missing", "none were saved" },
        { "another board", "do not come to the board saved with them" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Saved_actions_of_no_use_leave_the_saved_board_to_resume_as_before(string damage, string logged)
    {
        var (board, _, score) = PlayAndClose();
        const string key = DailyStore.Prefix + DailyStore.ActionsKey;
        var bytes = Convert.FromBase64String(store.GetString(key));
        var saved = ReplayCodec.Read(bytes).Replay!;
        string? text = damage switch
        {
            "not base64" => "@@ not a replay @@",
            "flipped byte" => Convert.ToBase64String(bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray()),
            "cut short" => Convert.ToBase64String(bytes[..^9]),
            "other build" => Convert.ToBase64String(ReplayCodec.Write(saved with { Build = "0.9.0+elsewhere" })),
            "another board" => Convert.ToBase64String(ReplayCodec.Write(saved with { Claims = saved.Claims with { BoardDigest = saved.Claims.BoardDigest ^ 1 } })),
            "another day" => Convert.ToBase64String(ReplayCodec.Write(saved with { Seed = DailyChallenge.SeedFor(Day.AddDays(-1)) })),
            _ => null,
        };
        if (text == null) store.DeleteKey(key);
        else store.SetString(key, text);

        var again = Window(Morning.AddHours(1));
        again.Step();
        var c = again.Controller;
        // As before: the saved board and its score come back, and the game is said not to be checkable.
        Assert.False(c.IsPlayback);
        Assert.False(c.HandsOver);
        Assert.Equal(board.Select(b => b.Level).Order(), c.animalList.Select(a => a.animalLevel).Order());
        Assert.Equal(board.Count, c.StartState!.Board.Count);
        Assert.False(DailyChallenge.IsDailyStart(c.StartState));
        again.Run(2.5);
        Assert.Equal(score, c.score);
        Assert.Contains(again.Log, l => l.Contains("cannot check", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        // Saved actions of no use are gone, and none of this game are saved: no replay of it could be checked.
        again.Runtime.SendFocus(false);
        again.Step();
        Assert.False(store.HasKey(key));
        again.Dispose();
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
