using System.Diagnostics;

namespace Platform.Physics;

/// <summary>Time (in <see cref="Stopwatch"/> ticks) and bytes allocated by one step, in all and inside the engine.</summary>
public readonly record struct PhysicsStepStats(long TotalTicks, long EngineTicks, long TotalBytes, long EngineBytes)
{
    public double TotalMicros => TotalTicks * 1e6 / Stopwatch.Frequency;
    public double EngineMicros => EngineTicks * 1e6 / Stopwatch.Frequency;

    /// <summary>Bytes allocated by our own code around the engine step.</summary>
    public long OwnBytes => TotalBytes - EngineBytes;
}
