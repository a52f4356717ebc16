using System.Collections;

namespace Platform;

/// <summary>What a timed routine may yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);
    public static WaitFrames Frames(int frames) => new(frames);
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class EndOfFrameMarker;
}

/// <summary>
/// A wait of game or real seconds. A routine may keep one and change <see cref="Seconds"/> between
/// yields (the wait is read when it is yielded), so that waiting again allocates nothing.
/// </summary>
public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Seconds { get; set; } = seconds;
    public bool RealTime { get; } = realTime;
}

public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
