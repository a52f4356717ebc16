/*
 * Times the same pile of circles stepped by two worlds: the project's PhysicsWorld with its
 * components and contact listeners, and a bare Aether World. For each pile size, RunOne makes one
 * layout and hands it to BuildOurs and BuildBare, steps both worlds through an uncounted warm-up,
 * then measures them in turn and prints a table row. The comparison holds only while the two
 * builders agree on walls, positions, radii, gravity, friction and damping, so a change to one
 * belongs in the other too.
 */
using System.Diagnostics;
using Platform;
using Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace ZooDrop.Benchmarks;

/// <summary>
/// Our physics step (transform sync, engine step, write-back, contact reports) against the bare
/// engine step of an identical world, for piles of awake bodies in the game's box.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// At 60 Hz this is 4 simulated seconds, which lets the circles drop into contact and gets
    /// first-call compilation out of the way. The measured part then covers 20 more.
    /// </summary>
    private const int WarmupSteps = 240;
    private const int MeasuredSteps = 1200;
    private const float GravityScale = 3f;
    private static readonly float[] Radii = [0.40f, 0.50f, 0.62f, 0.75f, 0.90f, 1.05f, 1.25f, 1.45f, 1.70f, 1.95f, 2.25f];

    public static void Run(TextWriter output)
    {
        output.WriteLine("Physics step, bodies all awake (sleeping off), radii 0.40-2.25 mixed, 60 Hz");
        output.WriteLine($"{MeasuredSteps} steps measured after {WarmupSteps}; µs per step; bytes allocated per step on this thread");
        output.WriteLine();
        output.WriteLine("bodies | ours median | ours p99 | bare median | bare p99 | ours B/step | in engine | our own | bare B/step");
        output.WriteLine("-------|-------------|----------|-------------|----------|-------------|-----------|---------|------------");
        foreach (int n in new[] { 50, 100, 150 }) RunOne(n, output);
        output.WriteLine();
        output.WriteLine("ours = PhysicsWorld.Step with a begin and a stay listener on every body; bare = World.Step alone.");
        output.WriteLine("'in engine' is what the engine's own step allocated inside ours (its continuous collision).");
    }

    private static void RunOne(int count, TextWriter output)
    {
        var layout = Layout(count);
        using var runtime = new Runtime();
        var ours = PhysicsWorld.Of(runtime);
        // Set before the first step, because the measured loop takes its figures for this world
        // from LastStep and not from a stopwatch here.
        ours.MeasureSteps = true;
        BuildOurs(runtime, layout);
        var bare = BuildBare(layout);

        for (int i = 0; i < WarmupSteps; i++)
        {
            ours.Step(Dt);
            bare.Step(Dt);
        }

        var oursTimes = new double[MeasuredSteps];
        var bareTimes = new double[MeasuredSteps];
        long oursBytes = 0, engineBytes = 0, ownBytes = 0, bareBytes = 0;
        // Stepping the worlds alternately keeps them at the same simulated age and spreads any
        // drift of the machine over both.
        for (int i = 0; i < MeasuredSteps; i++)
        {
            ours.Step(Dt);
            var stats = ours.LastStep;
            oursTimes[i] = stats.TotalMicros;
            oursBytes += stats.TotalBytes;
            engineBytes += stats.EngineBytes;
            ownBytes += stats.OwnBytes;

            // The allocation counter is read outside the two timestamps, so its own cost stays out
            // of the time. It counts this thread only.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            bare.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            bareTimes[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }

        output.WriteLine(
            $"{count,6} | {Percentile(oursTimes, 0.5),11:F0} | {Percentile(oursTimes, 0.99),8:F0} | {Percentile(bareTimes, 0.5),11:F0} | {Percentile(bareTimes, 0.99),8:F0} | " +
            $"{oursBytes / (double)MeasuredSteps,11:F0} | {engineBytes / (double)MeasuredSteps,9:F0} | {ownBytes / (double)MeasuredSteps,7:F0} | {bareBytes / (double)MeasuredSteps,11:F0}");
    }

    private readonly record struct Placed(Vector2 Position, float Radius);

    /// <summary>Mostly the small dropped sizes, some middle and a few large ones, stacked up a tall box.</summary>
    private static List<Placed> Layout(int count)
    {
        // A fixed seed per pile size (2074 for 50 bodies) gives the same layout on every run, so
        // results can be compared between runs.
        var rng = new Random(2024 + count);
        var list = new List<Placed>(count);
        float x = -4.5f, y = -6.4f, rowHeight = 0f;
        for (int i = 0; i < count; i++)
        {
            double roll = rng.NextDouble();
            // The upper bound of Next is exclusive: 70% of circles get radii 0.40 to 0.62, 20% get
            // 0.75 to 1.05, and the rest 1.25 to 2.25.
            int level = roll < 0.7 ? rng.Next(0, 3) : roll < 0.9 ? rng.Next(3, 6) : rng.Next(6, Radii.Length);
            float r = Radii[level];
            // Here x is the left edge of the next circle. At x = 3.8 a radius of 0.40 would reach
            // 4.6, past the wall at 4.5, so a new row starts. The largest circle is 4.5 wide and
            // always fits an empty row of 9.
            if (x + 2 * r > 4.5f)
            {
                x = -4.5f;
                y += rowHeight + 0.05f;
                rowHeight = 0f;
            }
            list.Add(new Placed(new Vector2(x + r, y + r + (float)rng.NextDouble() * 0.2f), r));
            x += 2 * r + 0.05f;
            rowHeight = MathF.Max(rowHeight, 2 * r);
        }
        return list;
    }

    /// <summary>
    /// Measured from the highest centre, so even a circle of radius 2.25 starts at least 2.75 below
    /// the top of the walls.
    /// </summary>
    private static float WallTop(List<Placed> layout) => layout.Max(p => p.Position.Y) + 5f;

    private static void BuildOurs(Runtime runtime, List<Placed> layout)
    {
        float top = WallTop(layout);
        Edge(runtime, new Vector2(-4.5f, -6.4f), new Vector2(4.5f, -6.4f));
        Edge(runtime, new Vector2(-4.5f, -6.4f), new Vector2(-4.5f, top));
        Edge(runtime, new Vector2(4.5f, -6.4f), new Vector2(4.5f, top));
        for (int i = 0; i < layout.Count; i++)
        {
            var o = new SceneObject(runtime, "animal");
            o.Transform.Position = layout[i].Position;
            // With sleeping off, resting bodies stay in the simulation and every measured step
            // carries the full pile.
            o.AddComponent(new Rigidbody2D { GravityScale = GravityScale, SleepingAllowed = false });
            o.AddComponent(new CircleCollider2D { Radius = layout[i].Radius });
            o.AddComponent(new CountingListener());
        }
    }

    private static void Edge(Runtime runtime, Vector2 a, Vector2 b)
    {
        var o = new SceneObject(runtime, "wall");
        o.AddComponent(new EdgeCollider2D { Points = [a, b] });
    }

    private static World BuildBare(List<Placed> layout)
    {
        // Gravity is scaled for the whole world here, -29.43 in all, where BuildOurs sets the
        // scale on each body.
        var world = new World(new AVec(0f, -9.81f * GravityScale));
        float top = WallTop(layout);
        BareEdge(world, new AVec(-4.5f, -6.4f), new AVec(4.5f, -6.4f));
        BareEdge(world, new AVec(-4.5f, -6.4f), new AVec(-4.5f, top));
        BareEdge(world, new AVec(4.5f, -6.4f), new AVec(4.5f, top));
        for (int i = 0; i < layout.Count; i++)
        {
            var p = layout[i].Position;
            var body = world.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            body.SleepingAllowed = false;
            // Damping and friction are copied from the component defaults by hand, since no
            // component sets them in this world.
            body.AngularDamping = Rigidbody2D.DefaultAngularDamping;
            var f = body.CreateCircle(layout[i].Radius, 1f);
            f.Friction = Collider2D.DefaultFriction;
        }
        return world;
    }

    private static void BareEdge(World world, AVec a, AVec b)
    {
        var body = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        body.CreateEdge(a, b).Friction = Collider2D.DefaultFriction;
    }

    /// <summary>
    /// Nearest-rank percentile, without interpolation: for 1200 values, q = 0.99 picks sorted index
    /// 1187 and q = 0.5 picks 599. Sorting a copy leaves the caller's array in step order. The
    /// array must hold at least one value, or Clamp throws.
    /// </summary>
    private static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>
    /// Implements both contact interfaces so that reporting begins and stays is part of the
    /// measured step, while the handlers add next to no work themselves.
    /// </summary>
    private sealed class CountingListener : Component, IContactBeginListener, IContactStayListener
    {
        public int Begins;
        public int Stays;

        public void OnContactBegin(Contact2D contact) => Begins++;

        public void OnContactStay(Contact2D contact) => Stays++;
    }
}
