/*
 * Plays seeded games in one process, in turns and on separate threads, and compares the level and
 * score of each drop with the same seed played alone. Stepping a game makes its runtime current,
 * so static lookups such as GameAdsService.Instance answer for the game that stepped last in that
 * flow. The current runtime travels with the execution context: a thread started normally inherits
 * it, one started with the flow suppressed has none. Drop drives every game, so the runs differ
 * only in how they are interleaved.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Rendering;
using Services;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.App;

/// <summary>Games in one process, one after another or at the same time, share no state.</summary>
public class RuntimeStateTests
{
    private static readonly float[] DropXs = [-2.5f, 1.5f, 0f, 2.5f, -1f, 0.5f, -2f, 2f, -0.5f, 1f];

    /// <summary>One drop at <paramref name="x"/>, then frames until the next animal hangs ready; what was held and the score after.</summary>
    private static (int Level, int Score) Drop(GameFixture game, float x)
    {
        // Read before the release, because by the end currAnimal is the next animal.
        int level = game.Controller.currAnimal!.AnimalLevel;
        game.Pointer.PressWorld(new Vector2(x, 0));
        // Press and release each get a frame of their own, so the game sees two separate events.
        game.Step();
        game.Pointer.ReleaseWorld(new Vector2(x, 0));
        game.Step();
        Assert.True(game.RunUntil(() => game.Controller.canTouch && game.Controller.currAnimal != null, 5));
        game.Run(0.3);
        return (level, game.Controller.score);
    }

    private static List<(int, int)> PlayAlone(int seed)
    {
        using var game = new GameFixture(seed: seed);
        // ToList plays the drops now; a lazy sequence would run only after the using had disposed
        // the game.
        return DropXs.Select(x => Drop(game, x)).ToList();
    }

    [Fact]
    public void Two_games_side_by_side_each_keep_their_own_singletons_registry_draws_and_revive_switch()
    {
        var aloneA = PlayAlone(seed: 3);
        var aloneB = PlayAlone(seed: 4);

        // This game is disposed in the middle of the test and again by the using, so
        // GameFixture.Dispose has to bear a second call.
        using var a = new GameFixture(seed: 3);
        var b = new GameFixture(seed: 4);
        try
        {
            // The same drops, taken in turns, land as they did when each game ran alone.
            var turnsA = new List<(int, int)>();
            var turnsB = new List<(int, int)>();
            foreach (var x in DropXs)
            {
                turnsA.Add(Drop(a, x));
                turnsB.Add(Drop(b, x));
            }
            Assert.Equal(aloneA, turnsA);
            Assert.Equal(aloneB, turnsB);
            // The two seeds must deal different animals, or results swapped between the games
            // could go unnoticed.
            Assert.NotEqual(turnsA.Select(t => t.Item1), turnsB.Select(t => t.Item1));

            // The step makes a's runtime current for the three static lookups below; b is stepped
            // in the same way before its own.
            a.Step();
            var adsA = GameAdsService.Instance!;
            var registryA = GameServices.Find()!;
            var artA = SpriteLibrary.Current;
            b.Step();
            var adsB = GameAdsService.Instance!;
            var registryB = GameServices.Find()!;

            Assert.Same(a.Runtime, adsA.Runtime);
            Assert.Same(b.Runtime, adsB.Runtime);
            Assert.Same(a.Runtime, registryA.Runtime);
            Assert.Same(b.Runtime, registryB.Runtime);
            Assert.Same(a.Player, registryA.GetService<PlayerService>());
            Assert.Same(b.Player, registryB.GetService<PlayerService>());
            Assert.Same(a.Random, a.Controller.RulesRandom);
            Assert.Same(b.Random, b.Controller.RulesRandom);
            Assert.NotSame(artA, SpriteLibrary.Current);

            // One game quitting leaves the other's outside services in place.
            a.Dispose();
            b.Step();
            Assert.Same(adsB, GameAdsService.Instance);
            Assert.True(GameAdsService.IsInstanceValid());
            // A drop may merge nothing and add no points, so the score may equal the one after b's
            // last turn but not fall below it.
            Assert.True(Drop(b, 0f).Score >= turnsB[^1].Item2);
        }
        finally
        {
            b.Dispose();
        }
    }

    [Fact]
    public void Games_on_threads_of_their_own_play_as_they_play_alone_and_their_routines_see_only_their_runtime()
    {
        var alone = new[] { PlayAlone(seed: 5), PlayAlone(seed: 6), PlayAlone(seed: 7) };

        // Each thread writes only to its own index and the results are read after Join, so the
        // arrays need no lock.
        var results = new List<(int, int)>[alone.Length];
        var strangers = new int[alone.Length];
        // i is the lambda's parameter, so each thread keeps its own value and seed 5 + i matches
        // the entry of alone at i.
        var threads = Enumerable.Range(0, alone.Length).Select(i => new Thread(() =>
        {
            using var game = new GameFixture(seed: 5 + i);
            var probe = new SceneObject(game.Runtime, "probe").AddComponent<RuntimeProbe>();
            results[i] = DropXs.Select(x =>
            {
                if (!ReferenceEquals(GameAdsService.Instance?.Runtime, game.Runtime)) strangers[i]++;
                return Drop(game, x);
            }).ToList();
            strangers[i] += probe.Strangers;
            // Shows that the routine really ran; a probe that never resumed would also report no
            // strangers.
            Assert.True(probe.Resumes > 100);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (int i = 0; i < alone.Length; i++)
        {
            Assert.Equal(alone[i], results[i]);
            Assert.Equal(0, strangers[i]);
        }
    }

    [Fact]
    public async Task Work_that_goes_on_on_another_thread_keeps_its_runtime_and_a_new_flow_has_none()
    {
        using var game = new GameFixture();
        int testThread = Environment.CurrentManagedThreadId;
        // A thread of its own: a pool task may run inline on the test's own thread.
        (int Thread, Runtime? Current, Runtime? Ads) seen = default;
        var worker = new Thread(() => seen = (Environment.CurrentManagedThreadId, Runtime.Current, GameAdsService.Instance?.Runtime));
        worker.Start();
        worker.Join();
        var (thread, current, ads) = seen;
        Assert.NotEqual(testThread, thread);
        Assert.Same(game.Runtime, current);
        Assert.Same(game.Runtime, ads);

        // A thread started without this flow's context (as a pool or another test's thread is) sees no runtime.
        Task<Runtime?> elsewhere;
        // The task is started inside the block and awaited outside it, because the suppression has
        // to be undone on the thread that began it, and an await may continue on another.
        using (ExecutionContext.SuppressFlow())
        {
            elsewhere = Task.Run(() => Runtime.Current);
        }
        Assert.Null(await elsewhere);
        game.Step();
        Assert.Same(game.Runtime, Runtime.Current);
    }

    /// <summary>A routine that notes, on every resume, whether the runtime it sees is its own.</summary>
    private sealed class RuntimeProbe : Component
    {
        public int Resumes;
        public int Strangers;

        protected override void OnStart() => StartRoutine(Watch());

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                // Yielding null resumes the routine on the next frame, so this counts about one
                // per frame.
                Resumes++;
                // Runtime alone is the runtime this component belongs to, while Runtime.Current is
                // the one the running flow sees.
                if (!ReferenceEquals(Runtime.Current, Runtime)) Strangers++;
                yield return null;
            }
        }
    }
}
