using System.Diagnostics;
using Game;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Storage;
using Services;
using Utilities;
using Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace ZooDrop.Benchmarks;

/// <summary>
/// The frame the game runs (<see cref="Runtime.Step"/> of the real play scene with its services, as
/// the desktop loop calls it, without a renderer) against the bare engine step of exactly the same
/// bodies in the same state, for boards players reach (20, 35 and 50 bodies in the game's own box)
/// and stress boards (100, 150 and 200 in a box 24 units wide): once with the whole pile asleep,
/// as a board is between drops, and once with every body kept awake, in both worlds alike.
/// <para>
/// The bodies are a mix of levels as a played board holds them: mostly the dropped levels, fewer
/// merged ones, from the game's own level table. Each body then answers to a level number of its
/// own, past the table's, so that nothing merges and no loss comes while measuring: the board
/// stays as it is. (A level row per body would also do that, but the controller runs a face
/// routine per row: 200 of them on the largest board, where the game runs 11.)
/// </para>
/// </summary>
public static class GameFrameBench
{
    private const double Frame = 1.0 / 60.0;
    private const int MinSettleFrames = 600;
    private const int MaxSettleFrames = 1200;
    private const int WarmFrames = 240;
    private const int MeasuredFrames = 2000;
    private const float WideHalfWidth = 12f;

    // Levels in the proportions of a played board: many small dropped ones, a few merged.
    private static readonly int[] Mix = [0, 1, 0, 2, 1, 3, 0, 2, 4, 1, 5, 2, 0, 3, 6, 1];

    private sealed record Row(int Bodies, string Box, string State, int AwakeBefore, int AwakeAfter,
        double OursMedian, double OursP99, double BareMedian, double BareP99, double EngineInOurs,
        double OwnBytes, int FramesAllocating, double EngineBytes, string? Note, string Worlds);

    private static readonly (int Count, float HalfWidth)[] Boards =
    [
        (20, LevelTable.Box.InnerHalfWidth), (35, LevelTable.Box.InnerHalfWidth), (50, LevelTable.Box.InnerHalfWidth),
        (100, WideHalfWidth), (150, WideHalfWidth), (200, WideHalfWidth),
    ];

    /// <summary>
    /// The resting frame alone, for a profiler: the play scene with <paramref name="count"/> bodies in
    /// the game's box, left until the pile sleeps, then stepped for <paramref name="seconds"/> seconds.
    /// </summary>
    public static void RestLoop(TextWriter output, int count, double seconds)
    {
        Log.Configure(null, console: false);
        using var game = new Headless(count, LevelTable.Box.InnerHalfWidth);
        var runtime = game.Runtime;
        for (int i = 0; i < MaxSettleFrames && (i < MinSettleFrames || AwakeCount(game) > 0); i++) runtime.Step(Frame);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 1000; i++) runtime.Step(Frame);
            frames += 1000;
        }
        output.WriteLine($"{frames} resting frames of {game.Controller.animalList.Count} bodies ({AwakeCount(game)} awake at the end): " +
            $"{clock.Elapsed.TotalMilliseconds * 1000 / frames:F3} µs a frame");
    }

    public static void Run(TextWriter output)
    {
        Log.Configure(null, console: false);
        output.WriteLine("Game frame (Runtime.Step of the play scene, no renderer) against the bare engine step of the same bodies in the same state");
        output.WriteLine($"{MeasuredFrames} frames measured after {WarmFrames}, the two interleaved frame by frame; µs; bytes allocated on this thread per frame");
        output.WriteLine();
        // One board of each state first, not shown: the rows after it all run the same optimised
        // code (the first boards were otherwise measured partly before the runtime had tiered it up).
        // Twice, with a pause after each: the runtime compiles the optimised code on a background
        // thread once the first has stopped meeting new methods, and on a busy machine that came
        // late enough for the first shown boards to read three times their later figure.
        for (int pass = 0; pass < 2; pass++)
        {
            RunOne(35, LevelTable.Box.InnerHalfWidth, keepAwake: false);
            RunOne(35, LevelTable.Box.InnerHalfWidth, keepAwake: true);
            Thread.Sleep(500);
        }
        output.WriteLine("bodies | box            | state  | awake (ours) | ours median | ours p99 | bare median | bare p99 | ours / bare | engine in ours | our code B/frame | frames allocating | engine B/frame");
        output.WriteLine("-------|----------------|--------|--------------|-------------|----------|-------------|----------|-------------|----------------|------------------|-------------------|---------------");
        foreach (var (count, halfWidth) in Boards)
        {
            foreach (bool awake in new[] { false, true })
            {
                var row = RunOne(count, halfWidth, awake);
                output.WriteLine(
                    $"{row.Bodies,6} | {row.Box,-14} | {row.State,-6} | {row.AwakeBefore,5} -> {row.AwakeAfter,3} | {row.OursMedian,11:F2} | {row.OursP99,8:F0} | {row.BareMedian,11:F2} | {row.BareP99,8:F0} | " +
                    $"{row.OursMedian / row.BareMedian,11:F2} | {row.EngineInOurs,14:F2} | {row.OwnBytes,16:F1} | {row.FramesAllocating,8} of {MeasuredFrames,-5} | {row.EngineBytes,14:F0}");
                if (row.Note != null) output.WriteLine("       " + row.Note);
                output.WriteLine("       " + row.Worlds);
            }
        }
        output.WriteLine();
        output.WriteLine("ours = Runtime.Step(1/60): input, UI input, one fixed step (every animal's contact handling, push-apart and height");
        output.WriteLine("checks inside the physics world's step), frame hooks (rest detection, the controller), routines, late hooks, tweens,");
        output.WriteLine("the structural point, audio (silent device), end of frame with the settings commit.");
        output.WriteLine("bare = World.Step(1/60) of an engine world holding a copy of every body of ours: the walls as one kinematic body with");
        output.WriteLine("the same boxes (the lid's switched off), each animal's circle with its switched-off shake core, the animal held at the");
        output.WriteLine("drop point; the same fixtures, filters, places, speeds and sleep, and each fixture's broadphase box as wide as ours, so");
        output.WriteLine("that it holds the same contacts, touching or not. The line under each row counts both worlds after the measured frames.");
        output.WriteLine("asleep: the pile left alone until every body slept; the bare world's bodies start asleep as ours are (its new contacts");
        output.WriteLine("wake them for a moment; they are asleep again before the measured frames).");
        output.WriteLine("awake: sleeping switched off for every body, in ours and in the bare world.");
        output.WriteLine("The medians and p99 are timed with nothing measuring inside the frame. A second run of as many frames, with the physics");
        output.WriteLine("world measuring its steps, gives 'engine in ours' (median µs of World.Step inside our frame) and the bytes:");
        output.WriteLine("'our code B/frame' is what the frame allocated less what the engine's own step allocated inside it ('engine B/frame',");
        output.WriteLine("its continuous collision); the bare world's step allocates the same way. 'frames allocating' counts the frames in which");
        output.WriteLine("our code allocated anything at all: a steady frame allocates nothing; what there is comes from occasional events.");
    }

    private static Row RunOne(int count, float halfWidth, bool keepAwake)
    {
        using var game = new Headless(count, halfWidth);
        var runtime = game.Runtime;
        string? note = null;
        int settle = 0, asleepAt = -1;
        while (settle < MaxSettleFrames && (settle < MinSettleFrames || AwakeCount(game) > 0))
        {
            runtime.Step(Frame);
            settle++;
            int awake = AwakeCount(game);
            if (awake == 0 && asleepAt < 0) asleepAt = settle;
            else if (awake > 0) asleepAt = -1;
        }
        if (!keepAwake)
        {
            int left = AwakeCount(game);
            if (left == 0)
            {
                note = $"(the pile fell asleep by itself, every body {asleepAt / 60.0:F1} s after it was placed)";
            }
            else
            {
                // A pile that does not sleep by itself is put to sleep, the box's walls with it: they
                // are a kinematic body (for the shake), and an awake one wakes every body it touches.
                note = $"({left} of our bodies were still awake after {settle / 60.0:F0} s; put to sleep)";
                var bodies = new List<Rigidbody2D>();
                runtime.FindComponents(bodies);
                foreach (var b in bodies) b.Sleep();
            }
        }
        else
        {
            foreach (var a in game.Controller.animalList)
            {
                a.rigidbody2d!.SleepingAllowed = false;
                a.rigidbody2d.WakeUp();
            }
        }
        int onBoard = game.Controller.animalList.Count;
        var bare = BuildBare(game);
        for (int i = 0; i < WarmFrames; i++)
        {
            runtime.Step(Frame);
            bare.Step((float)Frame);
        }
        int awakeBefore = AwakeCount(game);

        // Timed with nothing measuring inside the frame.
        var physics = PhysicsWorld.Of(runtime);
        var ours = new double[MeasuredFrames];
        var bareTimes = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(Frame);
            long t1 = Stopwatch.GetTimestamp();
            ours[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;

            long s0 = Stopwatch.GetTimestamp();
            bare.Step((float)Frame);
            bareTimes[i] = (Stopwatch.GetTimestamp() - s0) * 1e6 / Stopwatch.Frequency;
        }

        // Bytes, and the engine's own step inside ours, with the physics world measuring its steps.
        physics.MeasureSteps = true;
        var engineIn = new double[MeasuredFrames];
        long frameBytes = 0, engineBytes = 0;
        int allocating = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            frameBytes += bytes;
            engineBytes += physics.LastStep.EngineBytes;
            if (bytes > physics.LastStep.EngineBytes) allocating++;
            engineIn[i] = physics.LastStep.EngineMicros;
            bare.Step((float)Frame);
        }
        physics.MeasureSteps = false;

        int awakeAfter = AwakeCount(game);
        var o = StateOf(physics.Engine);
        var n = StateOf(bare);
        string state = o == n
            ? $"(both worlds: {o.Bodies} bodies, {o.Awake} awake, {o.Proxies} broadphase boxes, {o.Contacts} contacts, {o.Touching} touching)"
            : $"(the worlds differ: ours {o.Bodies} bodies, {o.Awake} awake, {o.Proxies} boxes, {o.Contacts} contacts, {o.Touching} touching; " +
              $"bare {n.Bodies}, {n.Awake}, {n.Proxies}, {n.Contacts}, {n.Touching})";
        if (game.Controller.animalList.Count != onBoard || game.Controller.isLose)
            note = $"(the board changed while measuring: {onBoard} -> {game.Controller.animalList.Count} bodies)";
        return new Row(onBoard, halfWidth < WideHalfWidth ? "game's, 9 wide" : "24 wide", keepAwake ? "awake" : "asleep",
            awakeBefore, awakeAfter,
            Stats.Percentile(ours, 0.5), Stats.Percentile(ours, 0.99), Stats.Percentile(bareTimes, 0.5), Stats.Percentile(bareTimes, 0.99),
            Stats.Percentile(engineIn, 0.5),
            (frameBytes - engineBytes) / (double)MeasuredFrames, allocating, engineBytes / (double)MeasuredFrames, note, state);
    }

    private static int AwakeCount(Headless game) => game.Controller.animalList.Count(a => a.rigidbody2d!.IsAwake);

    /// <summary>
    /// An engine world holding a copy of every body of ours (the walls as one kinematic body with the
    /// lid's box switched off, each animal with its switched-off shake core, the animal held at the
    /// drop point) with the same fixtures, filters, places, speeds and sleep, and each fixture's
    /// broadphase box as wide as ours. A pile that settled keeps the wider boxes its bodies were given
    /// while they moved, and with them contacts between bodies that do not touch; a world built where
    /// the pile lies would hold fewer contacts, and its step would walk fewer.
    /// </summary>
    private static World BuildBare(Headless game)
    {
        var ours = PhysicsWorld.Of(game.Runtime).Engine;
        var world = new World(new AVec(0f, PhysicsWorld.DefaultGravity.Y * game.Controller.model.gravitySecondTime));
        var fixtures = new List<(Fixture Ours, Fixture Bare)>();
        foreach (var b in ours.BodyList)
        {
            var copy = world.CreateBody(b.Position, b.Rotation, b.BodyType);
            foreach (var f in b.FixtureList)
            {
                var c = copy.CreateFixture(f.Shape.Clone());
                c.Friction = f.Friction;
                c.Restitution = f.Restitution;
                c.IsSensor = f.IsSensor;
                c.CollisionCategories = f.CollisionCategories;
                c.CollidesWith = f.CollidesWith;
                c.CollisionGroup = f.CollisionGroup;
                fixtures.Add((f, c));
            }
            copy.LinearDamping = b.LinearDamping;
            copy.AngularDamping = b.AngularDamping;
            copy.FixedRotation = b.FixedRotation;
            copy.IsBullet = b.IsBullet;
            copy.IgnoreCCD = b.IgnoreCCD;
            // Ours adds a scaled gravity itself (the engine's is off for those bodies); here the
            // world's gravity carries the game's scale, and a body with none ignores it.
            copy.IgnoreGravity = b.Tag is PhysicsBody { Rigidbody: { } rb } ? rb.GravityScale == 0f : b.IgnoreGravity;
            copy.SleepingAllowed = b.SleepingAllowed;
            copy.LinearVelocity = b.LinearVelocity;
            copy.AngularVelocity = b.AngularVelocity;
            copy.Enabled = b.Enabled;
            copy.Awake = b.Awake;
        }
        // The engine keeps a box that already holds the one it is given and widens the one it takes
        // by its margin: each box goes out of the way first, then to ours less that margin.
        var margin = new AVec(nkast.Aether.Physics2D.Settings.AABBExtension);
        var away = new AABB(new AVec(1e6f), new AVec(1e6f + 1f));
        var bareProxies = world.ContactManager.BroadPhase;
        foreach (var (o, c) in fixtures)
        {
            for (int i = 0; i < o.ProxyCount; i++)
            {
                ours.ContactManager.BroadPhase.GetFatAABB(o.Proxies[i].ProxyId, out var fat);
                var inner = new AABB(fat.LowerBound + margin, fat.UpperBound - margin);
                bareProxies.MoveProxy(c.Proxies[i].ProxyId, ref away, AVec.Zero);
                bareProxies.MoveProxy(c.Proxies[i].ProxyId, ref inner, AVec.Zero);
            }
        }
        return world;
    }

    /// <summary>Bodies, awake ones, broadphase boxes, contacts and touching contacts of an engine world.</summary>
    private static (int Bodies, int Awake, int Proxies, int Contacts, int Touching) StateOf(World world)
    {
        int awake = 0, contacts = 0, touching = 0;
        foreach (var b in world.BodyList)
        {
            if (b.Awake) awake++;
        }
        foreach (var c in world.ContactList)
        {
            contacts++;
            if (c.IsTouching) touching++;
        }
        return (world.BodyList.Count, awake, world.ContactManager.BroadPhase.ProxyCount, contacts, touching);
    }

    /// <summary>The play scene with its services, as boot leaves them, and <c>count</c> bodies placed on its board.</summary>
    private sealed class Headless : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly GameController Controller;

        public Headless(int count, float halfWidth)
        {
            var settings = new InMemorySettingsStore();
            Runtime = new Runtime { Settings = settings };
            Runtime.UseAudio(new NullAudioDevice());
            SpriteLibrary.Use(Runtime, Path.Combine(ZooDropGame.AssetsRoot, "art"));
            HeadlessServices.Create(Runtime, settings, new Vibration());

            GamePlaySceneRefs? refs = null;
            var options = new GamePlaySceneOptions
            {
                BoxHalfWidth = halfWidth,
                ConfigureModel = m =>
                {
                    m.limitMoveX = halfWidth;
                    m.loseHeight = 1000f;
                    m.warningHeight = 1000f;
                },
            };
            Runtime.Scenes.Register(Constants.GameScene, s => refs = GamePlayScene.Build(s, options));
            GameRandom.Use(Runtime, new GameRandom(count));
            Runtime.Scenes.LoadSceneNow(Constants.GameScene);
            Controller = refs!.Controller;
            Runtime.Step(Frame);

            // Rows of bodies from the floor up, the larger ones first.
            var order = Enumerable.Range(0, count).OrderByDescending(i => Mix[i % Mix.Length]).ToArray();
            float x = -halfWidth, y = LevelTable.Box.FloorY, rowHeight = 0f;
            foreach (int i in order)
            {
                int level = Mix[i % Mix.Length];
                float r = Controller.model.levelConfigs[level].size * 0.5f;
                if (x + 2f * r > halfWidth)
                {
                    x = -halfWidth;
                    y += rowHeight + 0.05f;
                    rowHeight = 0f;
                }
                var body = Controller.SpawnAnimalInit(level, new Vector2(x + r, y + r + 0.02f), 0f, 0.1f)!;
                // Merges pair bodies of one level number: a number of its own merges with nothing.
                body.animalLevel = LevelTable.LevelCount + i;
                x += 2f * r + 0.05f;
                rowHeight = MathF.Max(rowHeight, 2f * r);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }
}
