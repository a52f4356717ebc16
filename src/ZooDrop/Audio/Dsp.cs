namespace Audio;

/// <summary>Small signal-processing kit for the synthesised sounds. Everything is deterministic.</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Frequency of a note name such as "C4", "F#5" or "Bb3" (A4 = 440 Hz).</summary>
    public static double Note(string name)
    {
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Bad note name '{name}'."),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + semitone;
        return 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
    }

    public static float DbToGain(double db) => (float)Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => gain <= 1e-10 ? -200.0 : 20.0 * Math.Log10(gain);

    /// <summary>Raised-cosine ramp 0..1 over <paramref name="length"/>; 1 past the end.</summary>
    public static double Ramp(double t, double length)
    {
        if (t <= 0) return 0;
        if (t >= length) return 1;
        return 0.5 - 0.5 * Math.Cos(Math.PI * t / length);
    }

    /// <summary>
    /// Percussive envelope: a smooth attack, an exponential decay with time constant
    /// <paramref name="tau"/>, and a smooth release that reaches exactly 0 at <paramref name="length"/>.
    /// </summary>
    public static double Perc(double t, double attack, double tau, double length, double release = 0.01)
    {
        if (t <= 0 || t >= length) return 0;
        double env = Ramp(t, attack) * Math.Exp(-Math.Max(0, t - attack) / tau);
        double tail = length - t;
        if (tail < release) env *= Ramp(tail, release);
        return env;
    }

    /// <summary>Attack, decay to sustain while held for <paramref name="hold"/>, then release to 0.</summary>
    public static double Adsr(double t, double hold, double attack, double decay, double sustain, double release)
    {
        if (t <= 0) return 0;
        double level;
        if (t < attack) level = Ramp(t, attack);
        else level = sustain + (1 - sustain) * Math.Exp(-(t - attack) / Math.Max(decay, 1e-4));
        if (t <= hold) return level;
        double heldLevel = hold < attack ? Ramp(hold, attack)
            : sustain + (1 - sustain) * Math.Exp(-(hold - attack) / Math.Max(decay, 1e-4));
        double r = t - hold;
        if (r >= release) return 0;
        return heldLevel * (1 - Ramp(r, release));
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/>
    /// at <paramref name="offset"/>; with <paramref name="wrap"/> the part past the end continues
    /// at the start (used for loops), otherwise it is cut.</summary>
    public static void MixInto(float[] target, ReadOnlySpan<float> source, int offset, float gain, bool wrap)
    {
        int n = target.Length;
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if (j >= n)
            {
                if (!wrap) break;
                j %= n;
            }
            if (j < 0) continue;
            target[j] += source[i] * gain;
        }
    }

    public static void Scale(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0;
        foreach (float s in buffer) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>The highest RMS over sliding windows of <paramref name="window"/> seconds: how loud
    /// a sound is heard, independent of how long its quiet tail lasts.</summary>
    public static double MaxWindowRms(ReadOnlySpan<float> buffer, double window)
    {
        int w = Math.Max(1, Samples(window));
        double sum = 0, best = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            sum += (double)buffer[i] * buffer[i];
            if (i >= w) sum -= (double)buffer[i - w] * buffer[i - w];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(0, best) / w);
    }

    public static double Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0;
        double sum = 0;
        foreach (float s in buffer) sum += (double)s * s;
        return Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Removes DC with a gentle high-pass at <paramref name="cutoff"/> Hz.
    /// With <paramref name="circular"/> the filter runs over the buffer twice so that a loop
    /// has no seam at its join.</summary>
    public static void RemoveDc(float[] buffer, double cutoff = 20, bool circular = false)
    {
        double r = Math.Exp(-2 * Math.PI * cutoff / Rate);
        double x1 = 0, y1 = 0;
        int passes = circular ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            bool write = p == passes - 1;
            for (int i = 0; i < buffer.Length; i++)
            {
                double x = buffer[i];
                double y = x - x1 + r * y1;
                x1 = x; y1 = y;
                if (write) buffer[i] = (float)y;
            }
        }
    }

    /// <summary>Smooth fade-in and fade-out at the clip's ends so that it starts and ends at 0.</summary>
    public static void FadeEdges(float[] buffer, double fadeIn, double fadeOut)
    {
        int a = Math.Min(buffer.Length, Samples(fadeIn));
        for (int i = 0; i < a; i++) buffer[i] *= (float)Ramp(i, a);
        int b = Math.Min(buffer.Length, Samples(fadeOut));
        for (int i = 0; i < b; i++) buffer[buffer.Length - 1 - i] *= (float)Ramp(i, b);
    }

    /// <summary>Soft saturation that leaves small signals alone.</summary>
    public static float Soft(double x) => (float)Math.Tanh(x);
}

/// <summary>Seeded white noise (xorshift32), -1..1.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }
}

/// <summary>Topology-preserving state-variable filter; the cutoff may change every sample.</summary>
internal struct Svf
{
    private double ic1, ic2;
    private double lastCutoff, lastQ, k, a1, a2, a3;

    public enum Mode { LowPass, BandPass, HighPass }

    public float Process(double x, double cutoff, double q, Mode mode)
    {
        if (cutoff != lastCutoff || q != lastQ)
        {
            lastCutoff = cutoff;
            lastQ = q;
            double g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, Dsp.Rate * 0.45) / Dsp.Rate);
            k = 1 / q;
            a1 = 1 / (1 + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return mode switch
        {
            Mode.LowPass => (float)v2,
            Mode.BandPass => (float)v1,
            _ => (float)(x - k * v1 - v2),
        };
    }
}

/// <summary>A small mono room reverb (parallel damped combs into series all-passes).</summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllPassLengths = [556, 441, 341];

    private readonly float[][] combs;
    private readonly int[] combPos;
    private readonly float[] combLow;
    private readonly float[][] allPasses;
    private readonly int[] allPassPos;
    private readonly float feedback;
    private readonly float damp;

    public Reverb(float roomSize = 0.8f, float damping = 0.3f)
    {
        feedback = roomSize;
        damp = damping;
        combs = CombLengths.Select(n => new float[n]).ToArray();
        combPos = new int[CombLengths.Length];
        combLow = new float[CombLengths.Length];
        allPasses = AllPassLengths.Select(n => new float[n]).ToArray();
        allPassPos = new int[AllPassLengths.Length];
    }

    public float Process(float input)
    {
        float x = input * 0.05f;
        float sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            int p = combPos[c];
            float y = line[p];
            combLow[c] = y * (1 - damp) + combLow[c] * damp;
            line[p] = x + combLow[c] * feedback;
            combPos[c] = p + 1 == line.Length ? 0 : p + 1;
            sum += y;
        }
        for (int a = 0; a < allPasses.Length; a++)
        {
            var line = allPasses[a];
            int p = allPassPos[a];
            float buffered = line[p];
            line[p] = sum + buffered * 0.5f;
            sum = buffered - sum;
            allPassPos[a] = p + 1 == line.Length ? 0 : p + 1;
        }
        return sum;
    }

    /// <summary>Adds the reverb of <paramref name="buffer"/> to it at <paramref name="wet"/>.
    /// With <paramref name="circular"/> the tail of the end rings on into the start: the reverb is
    /// first run over the last seconds of the buffer so that its state at the start is the loop's.</summary>
    public static void Apply(float[] buffer, float wet, bool circular, float roomSize = 0.8f, float damping = 0.3f)
    {
        var reverb = new Reverb(roomSize, damping);
        if (circular)
        {
            // By then the tail has died away by far more than 60 dB.
            int preRoll = Math.Min(buffer.Length, Dsp.Samples(4.0));
            for (int i = buffer.Length - preRoll; i < buffer.Length; i++) reverb.Process(buffer[i]);
        }
        var output = new float[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) output[i] = reverb.Process(buffer[i]);
        for (int i = 0; i < buffer.Length; i++) buffer[i] += output[i] * wet;
    }
}
