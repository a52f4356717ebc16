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

    /// <summary>Most fixed steps run in one frame; a longer backlog is dropped so a stall never snowballs.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Longest frame time handed to the game, so a stall does not turn into one huge step.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    private float timeScale = 1f;
    private long accumulatorMicros;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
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
        return (int)steps;
    }
}
