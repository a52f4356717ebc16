using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Platform.Physics;

/// <summary>Time (in <see cref="Stopwatch"/> ticks) and bytes allocated by one step, in all and inside the engine.</summary>
public readonly record struct PhysicsStepStats(long TotalTicks, long EngineTicks, long TotalBytes, long EngineBytes)
{
    public double TotalMicros => TotalTicks * 1e6 / Stopwatch.Frequency;
    public double EngineMicros => EngineTicks * 1e6 / Stopwatch.Frequency;

    /// <summary>Bytes allocated by our own code around the engine step.</summary>
    public long OwnBytes => TotalBytes - EngineBytes;
}
