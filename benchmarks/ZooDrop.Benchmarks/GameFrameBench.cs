using System.Diagnostics;
using Game;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Storage;
using Services;
using Utilities;
using ZooDrop.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace ZooDrop.Benchmarks;

/// <summary>
/// The cost of one game frame of the real play scene (input, fixed steps with every body's contact
/// handling, the animals' rest detection and loss waits, the controller, routines, tweens; no drawing)
/// with 50, 100 and 150 bodies resting on the board, side by side with the bare Aether step of the same
/// bodies, and the bytes allocated per steady frame (ours apart from the engine's own).
/// <para>
/// 150 bodies do not fit the game's box (inner 9 × 11 units under the lose line), so every count
/// runs in the play scene built with a box 20 units wide; the lines are lifted out of reach and every
/// body gets a level of its own (a table of as many rows, sizes of levels 0 to 4 in turn), so that the
/// board stays as it is: no merges, no loss. Run: <c>dotnet run -c Release --project benchmarks/ZooDrop.Benchmarks -- frame</c>
/// </para>
/// </summary>
public static class GameFrameBench
{
    private const double Frame = 1.0 / 60.0;
    private const int SettleFrames = 600;
    private const int MeasuredFrames = 1200;
    private const float BoxHalfWidth = 10f;

    public static void Run(TextWriter output)
    {
        Log.Configure(null, console: false);
        output.WriteLine("Game frame of the play scene (update and fixed steps, no drawing) against the bare Aether step of the same bodies");
        output.WriteLine($"box 20 units wide, bodies resting after {SettleFrames} frames; {MeasuredFrames} frames measured; µs; bytes allocated on this thread");
        output.WriteLine();
        output.WriteLine("bodies | ours awake | frame median | frame p99 | bare awake median | bare awake p99 | bare may sleep median | frame B/frame | in engine | our own B/frame | bare B/step");
        output.WriteLine("-------|------------|--------------|-----------|-------------------|----------------|-----------------------|---------------|-----------|-----------------|------------");
        foreach (int n in new[] { 50, 100, 150 }) RunOne(n, output);
        output.WriteLine();
        output.WriteLine("frame = Runtime.Step(1/60) of the play scene: one fixed step (contact begin and stay handling of every animal,");
        output.WriteLine("its push-apart impulse and height checks), every animal's rest detection, the controller's frame, face routines,");
        output.WriteLine("tweens, the end of frame. bare = World.Step(1/60) of an engine world holding the same circles at the same places,");
        output.WriteLine("kept awake (sleeping off), and once more starting as ours are and free to sleep ('bare may sleep').");
        output.WriteLine("'ours awake' counts our awake bodies before and after the measured frames: a pile that the push-apart impulses");
        output.WriteLine("keep jiggling stays awake; a low, settled one falls asleep, and then its contact reports stop.");
        output.WriteLine("'in engine' is what the engine's own step allocated inside our frame (its continuous collision).");
    }

    private static void RunOne(int count, TextWriter output)
    {
        using var game = new Headless(count);
        var runtime = game.Runtime;
        for (int i = 0; i < SettleFrames; i++) runtime.Step(Frame);
        int onBoard = game.Controller.animalList.Count;
        int awake = game.Controller.animalList.Count(a => a.rigidbody2d!.IsAwake);
        var bare = BuildBare(game, keepAwake: true);
        var sleepy = BuildBare(game, keepAwake: false);
        for (int i = 0; i < 120; i++)
        {
            runtime.Step(Frame);
            bare.Step((float)Frame);
            sleepy.Step((float)Frame);
        }

        var physics = PhysicsWorld.Of(runtime);
        var frameTimes = new double[MeasuredFrames];
        var bareTimes = new double[MeasuredFrames];
        var sleepyTimes = new double[MeasuredFrames];
        long frameBytes = 0, engineBytes = 0, bareBytes = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(Frame);
            long t1 = Stopwatch.GetTimestamp();
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            engineBytes += physics.LastStep.EngineBytes;
            frameTimes[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;

            long c0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            bare.Step((float)Frame);
            long s1 = Stopwatch.GetTimestamp();
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - c0;
            bareTimes[i] = (s1 - s0) * 1e6 / Stopwatch.Frequency;

            long u0 = Stopwatch.GetTimestamp();
            sleepy.Step((float)Frame);
            sleepyTimes[i] = (Stopwatch.GetTimestamp() - u0) * 1e6 / Stopwatch.Frequency;
        }
        int awakeAfter = game.Controller.animalList.Count(a => a.rigidbody2d!.IsAwake);
        if (game.Controller.animalList.Count != onBoard || game.Controller.isLose)
        {
            output.WriteLine($"(the board changed while measuring: {onBoard} -> {game.Controller.animalList.Count} bodies)");
        }
        double n = MeasuredFrames;
        output.WriteLine(
            $"{onBoard,6} | {awake,4}->{awakeAfter,4} | {Percentile(frameTimes, 0.5),12:F0} | {Percentile(frameTimes, 0.99),9:F0} | {Percentile(bareTimes, 0.5),17:F0} | {Percentile(bareTimes, 0.99),14:F0} | {Percentile(sleepyTimes, 0.5),21:F0} | " +
            $"{frameBytes / n,13:F0} | {engineBytes / n,9:F0} | {(frameBytes - engineBytes) / n,15:F0} | {bareBytes / n,11:F0}");
    }

    /// <summary>An engine world with the play scene's walls and the same circles where ours lie now.</summary>
    private static World BuildBare(Headless game, bool keepAwake)
    {
        var world = new World(new AVec(0f, PhysicsWorld.DefaultGravity.Y * game.Controller.model.gravitySecondTime));
        float floor = LevelTable.Box.FloorY, top = GamePlayScene.WallColliderTop, t = GamePlayScene.WallThickness;
        BareBox(world, new Vector2(0f, floor - t * 0.5f), new Vector2(2f * (BoxHalfWidth + t), t));
        BareBox(world, new Vector2(-BoxHalfWidth - t * 0.5f, (top + floor) * 0.5f), new Vector2(t, top - floor));
        BareBox(world, new Vector2(BoxHalfWidth + t * 0.5f, (top + floor) * 0.5f), new Vector2(t, top - floor));
        foreach (var a in game.Controller.animalList)
        {
            var p = a.Transform.Position;
            var body = world.CreateBody(new AVec(p.X, p.Y), a.Transform.Rotation * MathF.PI / 180f, BodyType.Dynamic);
            body.AngularDamping = LevelTable.AngularDamping;
            // Kept awake, or starting as ours is and left to sleep as the engine likes.
            if (keepAwake) body.SleepingAllowed = false;
            else body.Awake = a.rigidbody2d!.IsAwake;
            var circle = (CircleCollider2D)a.collider2d!;
            var f = body.CreateCircle(circle.Radius, LevelTable.Density);
            f.Friction = LevelTable.Friction;
            f.Restitution = LevelTable.Restitution;
            var v = a.rigidbody2d!.Velocity;
            body.LinearVelocity = new AVec(v.X, v.Y);
        }
        return world;
    }

    private static void BareBox(World world, Vector2 center, Vector2 size)
    {
        var body = world.CreateBody(new AVec(center.X, center.Y), 0f, BodyType.Static);
        body.CreateRectangle(size.X, size.Y, 1f, AVec.Zero).Friction = LevelTable.Friction;
    }

    private static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>The play scene with its services, as boot leaves them, and <c>count</c> bodies placed on its board.</summary>
    private sealed class Headless : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly GameController Controller;

        public Headless(int count)
        {
            var settings = new InMemorySettingsStore();
            Runtime = new Runtime { Settings = settings };
            Runtime.UseAudio(new NullAudioDevice());
            SpriteLibrary.Use(Runtime, Path.Combine(ZooDropGame.AssetsRoot, "art"));
            HeadlessServices.Create(Runtime, settings, new Vibration());

            GamePlaySceneRefs? refs = null;
            var options = new GamePlaySceneOptions
            {
                BoxHalfWidth = BoxHalfWidth,
                ConfigureModel = m =>
                {
                    m.limitMoveX = BoxHalfWidth;
                    m.loseHeight = 1000f;
                    m.warningHeight = 1000f;
                    var rows = m.levelConfigs;
                    var small = rows.GetRange(0, 5);
                    rows.Clear();
                    for (int i = 0; i < count; i++)
                    {
                        var s = small[i % small.Count];
                        rows.Add(new LevelConfig { point = s.point, size = s.size, explosiveOffset = s.explosiveOffset, explosiveForce = s.explosiveForce, go = s.go, sprites = s.sprites, smokeSize = s.smokeSize });
                    }
                },
            };
            Runtime.Scenes.Register(Constants.GameScene, s => refs = GamePlayScene.Build(s, options));
            GameRandom.Use(Runtime, new GameRandom(count));
            Runtime.Scenes.LoadSceneNow(Constants.GameScene);
            Controller = refs!.Controller;
            Runtime.Step(Frame);

            // Rows of bodies from the floor up, each of its own level.
            float x = -BoxHalfWidth, y = LevelTable.Box.FloorY, rowHeight = 0f;
            for (int i = 0; i < count; i++)
            {
                float r = Controller.model.levelConfigs[i].size * 0.5f;
                if (x + 2f * r > BoxHalfWidth)
                {
                    x = -BoxHalfWidth;
                    y += rowHeight + 0.05f;
                    rowHeight = 0f;
                }
                Controller.SpawnAnimalInit(i, new Vector2(x + r, y + r + 0.02f), 0f, 0.1f);
                x += 2f * r + 0.05f;
                rowHeight = MathF.Max(rowHeight, 2f * r);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }
}
