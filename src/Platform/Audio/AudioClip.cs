namespace Platform.Audio;

/// <summary>
/// A mono clip of float samples in -1..1 at a fixed sample rate. Clips are made from samples
/// our own code generates; the clip owns the array it is given and never changes it. A long clip
/// that is seldom read (music that a device streams once encoded) can instead be made over a
/// source it reads its samples from whenever they are asked for, so that they are not held for
/// the whole run.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? samples;
    private readonly Func<float[]>? source;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        this.samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples read from <paramref name="source"/> on every
    /// read of <see cref="Samples"/> and let go afterwards.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        this.source = source;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>True when the samples are held; false when every read of <see cref="Samples"/> goes to the source.</summary>
    public bool HoldsSamples => samples != null;

    /// <summary>The samples; for a clip over a source, read anew on each call, so take them once.</summary>
    public ReadOnlySpan<float> Samples => samples ?? Read();

    private float[] Read()
    {
        var read = source!();
        if (read.Length != SampleCount)
            throw new InvalidDataException($"The source of the clip {Name} gave {read.Length} samples instead of {SampleCount}.");
        return read;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
