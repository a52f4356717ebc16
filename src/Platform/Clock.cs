namespace Platform;

/// <summary>
/// The game clock. Frame time is scaled by <see cref="TimeScale"/>; physics runs in fixed steps of
/// scaled time, counted in whole microseconds so the step count never drifts.
/// </summary>
public sealed class Clock
{
    public const long MicrosPerSecond = 1_000_000;

    /// <summary>Physics step length in microseconds (60 Hz).</summary>
    public long FixedStepMicros { get; set; } = 16_667;

    /// <summary>
    /// Longest frame time handed to the game, so a stall (a dragged window, a debugger) does not turn
    /// into a burst of steps: at a time scale of 1 it lets at most 6 fixed steps into one frame.
    /// </summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>
    /// Most fixed steps run in one frame; beyond it the backlog is dropped. With <see cref="MaxDeltaTime"/>
    /// at 0.1 s and 60 Hz steps it only acts when the time scale is above 4/3 (then a 0.1 s frame and
    /// the last frame's leftover can hold 9 steps): a fast-forward cannot make frames ever slower.
    /// </summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    private float timeScale = 1f;
    private long accumulatorMicros;
    private int extraSteps;

    /// <summary>
    /// The next frame runs <paramref name="steps"/> more fixed steps than its time makes due, past
    /// <see cref="MaxStepsPerFrame"/>, without the frame's time changing: a game brought to where it
    /// was left is played up to there within one frame, and nothing is drawn or heard meanwhile.
    /// </summary>
    public void AddStepsToNextFrame(int steps)
    {
        if (steps > 0) extraSteps += steps;
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float DeltaTime { get; private set; }

    /// <summary>The frame's time in real seconds, clamped to <see cref="MaxDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The real time since the last frame as the host measured it, not clamped: what the
    /// audio device has played meanwhile.</summary>
    public float RealDeltaTime { get; private set; }

    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime => FixedStepMicros / (float)MicrosPerSecond;

    /// <summary>How far the drawn frame lies between the last fixed step and the next, 0..1.</summary>
    public float FixedStepAlpha => FixedStepMicros == 0 ? 0f : Math.Clamp(accumulatorMicros / (float)FixedStepMicros, 0f, 1f);

    /// <summary>Advances the clock by one frame of real time and answers how many fixed steps are due.</summary>
    internal int BeginFrame(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        RealDeltaTime = (float)realSeconds;
        float unscaled = (float)Math.Min(realSeconds, MaxDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * timeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;

        accumulatorMicros += (long)Math.Round(DeltaTime * (double)MicrosPerSecond);
        long steps = FixedStepMicros <= 0 ? 0 : accumulatorMicros / FixedStepMicros;
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulatorMicros = 0;
        }
        else
        {
            accumulatorMicros -= steps * FixedStepMicros;
        }
        steps += extraSteps;
        extraSteps = 0;
        return (int)steps;
    }
}
