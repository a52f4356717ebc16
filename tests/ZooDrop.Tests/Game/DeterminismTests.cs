using System.Numerics;
using Game;
using Platform;
using Platform.Storage;
using Replays;
using Utilities;

namespace ZooDrop.Tests.Gameplay;

/// <summary>
/// Deterministic play: what happens in the box counts fixed steps, the rules draw from their own
/// seeded source, and every player action reaches the rules at a step; so a game played again from
/// its seed, its start and its actions at their steps comes out the same to the bit, whatever the
/// frame rate, slow frames, focus or popups of either run.
/// </summary>
public class DeterminismTests
{
    private sealed record Recorded(int Seed, ReplayStart Start, ReplayAction[] Actions, ReplayClaims Claims, int Largest, GameSnapshot End);

    private static void Drop(GameFixture game, float x)
    {
        Assert.True(game.RunUntil(() => game.Controller.currAnimal != null && game.Controller.canTouch && !game.Controller.isShowPopup, 5));
        game.Pointer.PressWorld(new Vector2(game.Controller.drop.Position.X, 0f));
        game.Step();
        for (int i = 1; i <= 6; i++)
        {
            game.Pointer.MoveToWorld(new Vector2(game.Controller.drop.Position.X + (x - game.Controller.drop.Position.X) * i / 6f, 0f));
            game.Step();
        }
        game.Pointer.ReleaseWorld(new Vector2(x, 0f));
        game.Step();
    }

    /// <summary>
    /// A game played through the pointer at 60 frames a second: drops across the box, booster 0 and
    /// booster 1 (on the body the finger goes down on) from the HUD, the pause panel opened and closed
    /// and the focus lost on the way. What the rules took is kept with the game's start and end.
    /// </summary>
    private static Recorded PlayLive(int seed, InMemorySettingsStore? store = null, int drops = 24)
    {
        using var game = new GameFixture(setup: new GameSetup { Seed = seed }, settings: store, start: false);
        game.Player.SetSkills([1, 1, 0, 0]);
        game.Load();
        var c = game.Controller;
        // The rating prompt of a later start is answered, as a player does.
        if (game.Scene.View.ratePopup is { } rate && rate.SceneObject.ActiveSelf) rate.Close();
        game.Step(3);
        var actions = new List<ReplayAction>();
        c.ActionTaken += actions.Add;
        int largest = 0;
        for (int i = 0; i < drops && !c.isLose; i++)
        {
            Drop(game, -3.5f + (i * 2.9f) % 7f);
            foreach (var a in c.animalList) largest = Math.Max(largest, a.animalLevel);
            if (i == 8)
            {
                c.Pause();
                game.Run(0.4);
                game.Scene.View.settingPopup!.Close();
                game.Runtime.SendFocus(false);
                game.Run(0.3);
                game.Runtime.SendFocus(true);
            }
            if (i == 12 && c.animalList.Count > 0)
            {
                // The board takes touches again once the next animal hangs.
                Assert.True(game.RunUntil(() => c.canTouch, 3));
                game.Scene.View.btnBooters[1]!.OnClick.Invoke();
                game.Step(2);
                var body = c.animalList[^1];
                game.Pointer.PressWorld(body.Transform.Position);
                game.Step();
                game.Pointer.ReleaseWorld(body.Transform.Position);
                game.Step(2);
            }
            if (i == 16)
            {
                Assert.True(game.RunUntil(() => c.canTouch, 3));
                game.Scene.View.btnBooters[0]!.OnClick.Invoke();
                game.Step(2);
                game.Pointer.Click(game.ScreenOf(new Vector2(0f, 2f)));
                game.Step(2);
            }
        }
        game.Run(2);
        if (drops > 16)
        {
            Assert.Contains(actions, a => a.Kind == ReplayActionKind.BoosterTarget);
            Assert.Contains(actions, a => a.Kind == ReplayActionKind.BoosterStart && a.A == 0);
        }
        return new Recorded(c.Seed, c.StartState!, actions.ToArray(), c.Claims(), largest, c.State.Snapshot());
    }

    /// <summary>The recorded game played back with the frame times <paramref name="frame"/> gives, to the recorded last step.</summary>
    private static ReplayClaims PlayBack(Recorded r, Func<int, double> frame, int presentationSeed = 99) =>
        PlayBackWhole(r, frame, presentationSeed).Claims;

    private static (ReplayClaims Claims, GameSnapshot End) PlayBackWhole(Recorded r, Func<int, double> frame, int presentationSeed = 99)
    {
        using var game = new GameFixture(start: false, seed: presentationSeed,
            setup: new GameSetup { Seed = r.Seed, Start = r.Start, Playback = r.Actions, LastStep = r.Claims.Steps });
        game.Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        for (int i = 0; i < 200_000 && !game.Controller.IsOver; i++)
        {
            game.Runtime.Step(frame(i));
            // A slow frame, a lost focus: none changes the box.
            if (i % 97 == 50) game.Runtime.SendFocus(i % 2 == 0);
        }
        Assert.True(game.Controller.IsOver);
        return (game.Controller.Claims(), game.Controller.EndSnapshot!);
    }

    [Fact]
    public void A_game_played_again_from_its_actions_ends_the_same_at_30_60_144_and_irregular_frames()
    {
        var live = PlayLive(seed: 11);
        Assert.True(live.Claims.Drops >= 10);
        Assert.True(live.Largest >= 2);

        var rates = new (string Name, Func<int, double> Frame)[]
        {
            ("30", _ => 1.0 / 30),
            ("60", _ => 1.0 / 60),
            ("144", _ => 1.0 / 144),
            // Fast and slow frames mixed, stalls beyond the clock's longest frame among them.
            ("irregular", i => i % 13 == 0 ? 0.25 : i % 5 == 0 ? 1.0 / 20 : i % 3 == 0 ? 1.0 / 240 : 1.0 / 75),
        };
        foreach (var (name, frame) in rates)
        {
            var (again, end) = PlayBackWhole(live, frame);
            Assert.True(live.Claims == again, $"{name}: {again} is not {live.Claims}");
            // Not only the board: the counters, the preview, the held animal, the boosters' state.
            Assert.Equal(live.End, end);
        }
    }

    [Fact]
    public void A_game_resumed_from_the_saved_board_is_a_game_with_a_start_and_plays_again_exactly()
    {
        // A first game leaves its board in the store, as going home does.
        var store = new InMemorySettingsStore();
        using (var first = new GameFixture(setup: new GameSetup { Seed = 5 }, settings: store))
        {
            for (int i = 0; i < 8; i++) Drop(first, -3f + i * 0.9f);
            first.Run(2);
            first.Controller.Home();
            first.Step(3);
        }

        var resumed = PlayLive(seed: 6, store, drops: 18);
        Assert.NotEmpty(resumed.Start.Board);
        Assert.True(resumed.Start.DropCounter > 1);
        Assert.True(resumed.Start.Score > 0 || resumed.Start.Board.Count > 0);

        var again = PlayBack(resumed, _ => 1.0 / 60);
        Assert.Equal(resumed.Claims, again);
        // The start matters: the same actions on a new game's start do not give that end.
        var fresh = PlayBack(resumed with { Start = ReplayStart.NewGame with { Boosters = resumed.Start.Boosters } }, _ => 1.0 / 60);
        Assert.NotEqual(resumed.Claims.BoardDigest, fresh.BoardDigest);
    }

    [Fact]
    public void Another_seed_or_another_action_gives_another_game()
    {
        var live = PlayLive(seed: 21, drops: 12);
        var otherSeed = PlayBack(live with { Seed = 22 }, _ => 1.0 / 60);
        Assert.NotEqual(live.Claims.BoardDigest, otherSeed.BoardDigest);

        int i = Array.FindLastIndex(live.Actions, a => a.Kind == ReplayActionKind.Drop);
        var moved = live.Actions.ToArray();
        moved[i] = moved[i] with { X = moved[i].X + 0.25f };
        var otherAim = PlayBack(live with { Actions = moved }, _ => 1.0 / 60);
        Assert.NotEqual(live.Claims.BoardDigest, otherAim.BoardDigest);
    }

    [Fact]
    public void A_recorded_game_written_to_a_file_and_read_back_is_verified_by_the_headless_re_simulation()
    {
        // The recorder hears the controller's actions; its thinning of the moves must not matter.
        using var game = new GameFixture(setup: new GameSetup { Seed = 31 });
        var c = game.Controller;
        var recorder = new ReplayRecorder(c.Seed, c.StartState!, DateTimeOffset.UnixEpoch);
        c.ActionTaken += recorder.Record;
        for (int i = 0; i < 20; i++) Drop(game, 3.2f - (i * 1.7f) % 6.4f);
        game.Run(1.5);
        var replay = recorder.Finish(c.Claims());

        var read = ReplayCodec.Read(ReplayCodec.Write(replay));
        Assert.True(read.Ok, read.Message);
        foreach (double frame in new[] { Scenes.Resimulation.FrameSeconds, 1.0 / 30, 1.0 / 144 })
        {
            var outcome = Scenes.Resimulation.Run(read.Replay!, frame);
            Assert.Empty(outcome.Differences(replay.Claims));
        }
    }

    /// <summary>A source that counts its draws.</summary>
    private sealed class CountingRandom(int seed) : IGameRandom
    {
        private readonly GameRandom inner = new(seed);
        public int Draws;

        public float Range(float min, float max)
        {
            Draws++;
            return inner.Range(min, max);
        }

        public int Range(int min, int maxExclusive)
        {
            Draws++;
            return inner.Range(min, maxExclusive);
        }
    }

    [Fact]
    public void The_rules_source_of_chance_is_drawn_by_the_rules_only_and_the_faces_by_their_own()
    {
        using var game = new GameFixture(start: false);
        var rules = new CountingRandom(3);
        var faces = new CountingRandom(4);
        GameRandom.Use(game.Runtime, rules);
        GameRandom.UsePresentation(game.Runtime, faces);
        game.Load();
        // The first animal and its preview.
        Assert.Equal(2, rules.Draws);

        // Twenty seconds of faces changing on every level: the rules draw nothing meanwhile.
        game.Run(20);
        Assert.Equal(2, rules.Draws);
        Assert.True(faces.Draws >= 11 * 2 * 3, $"{faces.Draws} face draws");

        // A drop draws the next preview and its nudge, from the rules' source.
        Drop(game, 1f);
        game.Run(1.2);
        Assert.Equal(4, rules.Draws);
    }

    [Fact]
    public void A_board_left_to_itself_comes_out_the_same_at_30_60_and_144_frames_a_second()
    {
        // Pairs that merge, a pile that rolls and settles: the merge wait, the rest and loss checks
        // and a restored body's drop all count steps, so the frame rate leaves no trace.
        (int Level, float X, float Y)[] board =
        [
            (2, -3f, -4f), (2, -2.1f, -3.2f), (0, 0f, -5f), (0, 0.4f, -3.5f), (3, 2.5f, -4f), (1, 2.4f, -2f),
            (4, -1f, 0f), (4, -0.2f, 1.5f), (1, 3f, 1f), (0, -3.5f, 2f),
        ];
        string Run(double frame)
        {
            using var game = new GameFixture(start: false);
            game.Runtime.Scenes.LoadSceneNow(Constants.GameScene);
            game.Runtime.Step(frame);
            foreach (var (level, x, y) in board) game.Controller.SpawnAnimalInit(level, new Vector2(x, y), 0f, 0.5f);
            long target = game.Physics.StepCount + 600;
            while (game.Physics.StepCount < target) game.Runtime.Step(frame);
            Assert.Equal(target, game.Physics.StepCount);
            return string.Join(";", game.Controller.animalList.Select(a =>
                $"{a.animalLevel}@{BitConverter.SingleToInt32Bits(a.Transform.Position.X):x8},{BitConverter.SingleToInt32Bits(a.Transform.Position.Y):x8}")) + $" score {game.Controller.score}";
        }

        string at60 = Run(1.0 / 60);
        Assert.Contains("score", at60);
        Assert.Equal(at60, Run(1.0 / 30));
        Assert.Equal(at60, Run(1.0 / 144));
    }

    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 30)]
    [InlineData(0.1, 6)]
    [InlineData(5.0, 300)]
    [InlineData(0.0, 0)]
    [InlineData(0.001, 1)]
    public void Seconds_of_the_rules_are_whole_steps_at_the_physics_rate(double seconds, int steps)
    {
        Assert.Equal(steps, StepRoutines.StepsOf(seconds, 16_667 / 1e6));
    }
}
