namespace Audio;

/// <summary>
/// The voices the sounds and the music are built from. Each call renders one note into a new
/// buffer that starts and ends at silence.
/// </summary>
internal static class Instruments
{
    private const double TwoPi = 2 * Math.PI;
    private const double Nyquist = Dsp.Rate * 0.45;

    /// <summary>A partial of an additive tone: frequency ratio, amplitude and decay time constant.</summary>
    public readonly record struct Partial(double Ratio, double Amp, double Tau);

    /// <summary>
    /// Additive percussive tone. <paramref name="pitch"/> maps time to a frequency multiplier
    /// (for sweeps and bends); partials above the audible band are left out.
    /// </summary>
    public static float[] Struck(double freq, double length, Partial[] partials, double attack = 0.003,
        Func<double, double>? pitch = null, double release = 0.02)
    {
        var buffer = new float[Dsp.Samples(length)];
        var phases = new double[partials.Length];
        // Each partial decays by a constant factor per sample once the attack is over.
        var levels = new double[partials.Length];
        var factors = new double[partials.Length];
        var rotRe = new double[partials.Length];
        var rotIm = new double[partials.Length];
        var stepRe = new double[partials.Length];
        var stepIm = new double[partials.Length];
        for (int p = 0; p < partials.Length; p++)
        {
            levels[p] = partials[p].Amp;
            factors[p] = Math.Exp(-1.0 / (partials[p].Tau * Dsp.Rate));
            rotRe[p] = 1;
            (stepIm[p], stepRe[p]) = Math.SinCos(TwoPi * freq * partials[p].Ratio / Dsp.Rate);
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double f = freq * (pitch?.Invoke(t) ?? 1.0);
            double window = Dsp.Ramp(t, attack);
            double tail = length - t;
            if (tail < release) window *= Dsp.Ramp(tail, release);
            bool decaying = t > attack;
            double sum = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                double pf = f * partials[p].Ratio;
                if (pf < Nyquist)
                {
                    if (pitch == null)
                    {
                        // Fixed pitch: a rotating phasor instead of a sine per sample.
                        double re = rotRe[p] * stepRe[p] - rotIm[p] * stepIm[p];
                        double im = rotRe[p] * stepIm[p] + rotIm[p] * stepRe[p];
                        rotRe[p] = re;
                        rotIm[p] = im;
                        sum += levels[p] * im;
                    }
                    else
                    {
                        phases[p] += TwoPi * pf / Dsp.Rate;
                        sum += levels[p] * Math.Sin(phases[p]);
                    }
                }
                if (decaying) levels[p] *= factors[p];
            }
            if (pitch == null && (i & 1023) == 1023)
            {
                // Keep the phasors on the unit circle.
                for (int p = 0; p < partials.Length; p++)
                {
                    double norm = Math.Sqrt(rotRe[p] * rotRe[p] + rotIm[p] * rotIm[p]);
                    rotRe[p] /= norm;
                    rotIm[p] /= norm;
                }
            }
            buffer[i] = (float)(sum * window);
        }
        return buffer;
    }

    // Ringing voices last until their main partial has decayed by about 40 dB, so they end
    // naturally rather than being cut; <c>decay</c> scales how long they ring.
    private const double RingOut = 4.6;

    public static float[] Marimba(double freq, double decay = 1.0) => Struck(freq, RingOut * 0.30 * decay + 0.01,
    [
        new(1, 1.0, 0.30 * decay),
        new(3.93, 0.22, 0.05 * decay),
        new(9.2, 0.05, 0.015 * decay),
    ], attack: 0.003);

    public static float[] Bell(double freq, double decay = 1.0) => Struck(freq, RingOut * 0.9 * decay + 0.01,
    [
        new(1, 1.0, 0.9 * decay),
        new(2.0, 0.45, 0.55 * decay),
        new(2.76, 0.28, 0.35 * decay),
        new(5.40, 0.14, 0.18 * decay),
        new(8.93, 0.06, 0.08 * decay),
    ], attack: 0.004);

    /// <summary>A glassy sparkle: the bell's upper partials only, quick.</summary>
    public static float[] Sparkle(double freq, double decay = 1.0) => Struck(freq, RingOut * 0.18 * decay + 0.01,
    [
        new(1, 1.0, 0.18 * decay),
        new(2.76, 0.3, 0.08 * decay),
        new(5.40, 0.12, 0.04 * decay),
    ], attack: 0.004);

    /// <summary>A soft, breathy flute-like lead held for <paramref name="hold"/> seconds.</summary>
    public static float[] Flute(double freq, double hold, uint seed, double vibratoDepth = 0.004)
    {
        const double release = 0.09;
        double length = hold + release + 0.01;
        var buffer = new float[Dsp.Samples(length)];
        var noise = new NoiseSource(seed);
        var breath = new Svf();
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double vibrato = 1 + vibratoDepth * Math.Sin(TwoPi * 5.2 * t) * Dsp.Ramp(t - 0.12, 0.2);
            phase += TwoPi * freq * vibrato / Dsp.Rate;
            double env = Dsp.Adsr(t, hold, 0.025, 0.12, 0.72, release);
            var (sin, cos) = Math.SinCos(phase);
            // sin 2x = 2 sin cos, sin 3x = 3 sin - 4 sin^3
            double tone = sin + 0.22 * 2 * sin * cos + 0.07 * (3 * sin - 4 * sin * sin * sin);
            double air = breath.Process(noise.Next(), freq * 2, 2.0, Svf.Mode.BandPass) * 0.12;
            buffer[i] = (float)((tone + air) * env);
        }
        return buffer;
    }

    /// <summary>A mellow square-ish lead (odd harmonics, softened); <paramref name="bend"/> is the
    /// pitch ratio reached by the end of the hold.</summary>
    public static float[] SoftSquare(double freq, double hold, double bend = 1.0, double vibratoDepth = 0.0)
    {
        const double release = 0.12;
        double length = hold + release + 0.01;
        var buffer = new float[Dsp.Samples(length)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double glide = 1 + (bend - 1) * Dsp.Ramp(t - hold * 0.4, hold * 0.6);
            double vibrato = 1 + vibratoDepth * Math.Sin(TwoPi * 5.0 * t) * Dsp.Ramp(t - 0.1, 0.25);
            double f = freq * glide * vibrato;
            phase += TwoPi * f / Dsp.Rate;
            double env = Dsp.Adsr(t, hold, 0.02, 0.2, 0.65, release);
            double tone = 0;
            for (int h = 1; h <= 9; h += 2)
            {
                if (f * h >= Nyquist) break;
                tone += Math.Sin(h * phase) / h * Math.Pow(0.55, (h - 1) / 2);
            }
            buffer[i] = (float)(tone * env);
        }
        return buffer;
    }

    /// <summary>A plucked string (Karplus-Strong) with a softened excitation.</summary>
    public static float[] Pluck(double freq, double length, uint seed, double brightness = 0.5, double sustain = 0.996)
    {
        var buffer = new float[Dsp.Samples(length)];
        double delay = Dsp.Rate / freq - 0.5;
        int burst = (int)Math.Ceiling(delay);
        var noise = new NoiseSource(seed);
        var shape = new Svf();
        for (int i = 0; i < buffer.Length; i++)
        {
            double excitation = 0;
            if (i < burst)
                excitation = shape.Process(noise.Next(), 800 + 5000 * brightness, 0.7, Svf.Mode.LowPass) * Dsp.Ramp(i, 24);
            double feedback = 0;
            double pos = i - delay;
            if (pos >= 1)
            {
                int i0 = (int)Math.Floor(pos);
                double frac = pos - i0;
                double a = buffer[i0] * (1 - frac) + buffer[i0 + 1 < i ? i0 + 1 : i0] * frac;
                double b = buffer[i0 - 1] * (1 - frac) + buffer[i0] * frac;
                feedback = sustain * 0.5 * (a + b);
            }
            buffer[i] = (float)(excitation + feedback);
        }
        // Settle the onset and end the ring smoothly.
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            buffer[i] *= (float)(Dsp.Ramp(t, 0.003) * Dsp.Ramp(length - t, 0.06));
        }
        return buffer;
    }

    /// <summary>A round bass note: a few harmonics, plucked envelope, slight warmth.</summary>
    public static float[] Bass(double freq, double hold)
    {
        const double release = 0.06;
        double length = hold + release + 0.01;
        var buffer = new float[Dsp.Samples(length)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += TwoPi * freq / Dsp.Rate;
            double env = Dsp.Adsr(t, hold, 0.006, 0.18, 0.55, release);
            double bright = 0.35 + 0.65 * Math.Exp(-t / 0.08);
            var (sin, cos) = Math.SinCos(phase);
            double tone = sin + 0.45 * bright * 2 * sin * cos + 0.2 * bright * (3 * sin - 4 * sin * sin * sin);
            buffer[i] = Dsp.Soft(1.2 * tone * env) / 1.1f;
        }
        return buffer;
    }

    /// <summary>A soft kick: a sine whose pitch falls quickly.</summary>
    public static float[] Kick(double length = 0.32)
    {
        var buffer = new float[Dsp.Samples(length)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double f = 48 + 95 * Math.Exp(-t / 0.035);
            phase += TwoPi * f / Dsp.Rate;
            buffer[i] = (float)(Math.Sin(phase) * Dsp.Perc(t, 0.003, 0.11, length, 0.04));
        }
        return buffer;
    }

    /// <summary>A light clap: band-passed noise with a short body.</summary>
    public static float[] Clap(uint seed, double length = 0.22)
    {
        var buffer = new float[Dsp.Samples(length)];
        var noise = new NoiseSource(seed);
        var band = new Svf();
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += TwoPi * 210 / Dsp.Rate;
            double n = band.Process(noise.Next(), 1700, 0.9, Svf.Mode.BandPass);
            double env = Dsp.Perc(t, 0.003, 0.06, length, 0.03);
            double body = Math.Sin(phase) * Dsp.Perc(t, 0.003, 0.03, length, 0.03);
            buffer[i] = (float)(n * 1.4 * env + 0.35 * body);
        }
        return buffer;
    }

    /// <summary>A closed hi-hat or shaker tick: high-passed noise.</summary>
    public static float[] Hat(uint seed, double tau = 0.022, double length = 0.12, double attack = 0.002)
    {
        var buffer = new float[Dsp.Samples(length)];
        var noise = new NoiseSource(seed);
        var high = new Svf();
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double n = high.Process(noise.Next(), 7000, 0.8, Svf.Mode.HighPass);
            buffer[i] = (float)(n * Dsp.Perc(t, attack, tau, length, 0.02));
        }
        return buffer;
    }

    /// <summary>Noise through a band-pass whose centre moves from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/> (exponentially), shaped by a rise-and-fall envelope.</summary>
    public static float[] Sweep(uint seed, double fromHz, double toHz, double length, double peakAt, double q = 1.2)
    {
        var buffer = new float[Dsp.Samples(length)];
        var noise = new NoiseSource(seed);
        var band = new Svf();
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double u = t / length;
            double f = fromHz * Math.Pow(toHz / fromHz, u);
            double env = t < peakAt ? Dsp.Ramp(t, peakAt) : 1 - Dsp.Ramp(t - peakAt, length - peakAt);
            buffer[i] = (float)(band.Process(noise.Next(), f, q, Svf.Mode.BandPass) * env);
        }
        return buffer;
    }
}
