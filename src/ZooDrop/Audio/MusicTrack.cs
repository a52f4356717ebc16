namespace Audio;

/// <summary>
/// The game's looping music: 16 bars in C major at 120 beats a minute (32 s). Every note is
/// mixed circularly, so tails that ring past the last bar continue at the first and the loop
/// joins without a seam.
/// </summary>
internal static class MusicTrack
{
    public const int Bpm = 120;
    public const int BeatsPerBar = 4;
    public const int Bars = 16;

    /// <summary>Samples per eighth note (exact at 44.1 kHz and 120 bpm).</summary>
    private const int Eighth = Dsp.Rate * 60 / Bpm / 2;
    private const int Bar = Eighth * 8;

    public static int LoopSamples => Bar * Bars;

    // One token per eighth: a note, "-" to hold the previous one, "." for a rest.
    private static readonly string[] Melody =
    [
        // A
        "G4 C5 E5 -  G5 -  E5 -",
        "D5 -  B4 -  G4 -  -  .",
        "A4 C5 E5 -  A5 -  G5 -",
        "F5 -  E5 -  D5 -  C5 .",
        "G4 C5 E5 -  G5 -  C6 -",
        "B5 -  A5 G5 -  -  D5 .",
        "C5 -  F5 -  D5 -  G5 -",
        "E5 -  C5 -  -  -  .  .",
        // B
        "A5 -  -  G5 F5 -  A5 -",
        "G5 -  E5 -  C5 -  E5 -",
        "F5 -  -  E5 D5 -  F5 -",
        "E5 -  D5 -  B4 -  G4 -",
        "A4 C5 F5 -  A5 -  C6 -",
        "G5 -  E5 -  G5 -  C6 -",
        "A5 -  F5 -  G5 -  B5 -",
        "D6 -  B5 G5 -  F5 D5 -",
    ];

    // Chord per half bar.
    private static readonly string[] Chords =
    [
        "C", "C", "G", "G", "Am", "Am", "F", "F",
        "C", "C", "G", "G", "F", "G", "C", "C",
        "F", "F", "C", "C", "Dm", "Dm", "G", "G",
        "F", "F", "C", "C", "Dm", "G", "G7", "G7",
    ];

    private static readonly Dictionary<string, string[]> ChordNotes = new()
    {
        ["C"] = ["C4", "E4", "G4"],
        ["G"] = ["B3", "D4", "G4"],
        ["G7"] = ["B3", "F4", "G4"],
        ["Am"] = ["C4", "E4", "A4"],
        ["F"] = ["C4", "F4", "A4"],
        ["Dm"] = ["D4", "F4", "A4"],
    };

    private static readonly Dictionary<string, (string Root, string Fifth)> BassNotes = new()
    {
        ["C"] = ("C3", "G2"),
        ["G"] = ("G2", "D3"),
        ["G7"] = ("G2", "D3"),
        ["Am"] = ("A2", "E3"),
        ["F"] = ("F2", "C3"),
        ["Dm"] = ("D3", "A2"),
    };

    public static float[] Render()
    {
        // The layers are independent; render them side by side and add them up.
        var layers = new float[4][];
        Parallel.For(0, layers.Length, i =>
        {
            var layer = new float[LoopSamples];
            switch (i)
            {
                case 0:
                    RenderMelody(layer);
                    Reverb.Apply(layer, wet: 0.55f, circular: true);
                    break;
                case 1: RenderChords(layer); break;
                case 2: RenderBass(layer); break;
                default:
                    RenderDrums(layer);
                    RenderSparkles(layer);
                    break;
            }
            layers[i] = layer;
        });
        var mix = layers[0];
        for (int l = 1; l < layers.Length; l++)
        {
            var layer = layers[l];
            for (int i = 0; i < mix.Length; i++) mix[i] += layer[i];
        }

        Dsp.RemoveDc(mix, 20, circular: true);
        float gain = Dsp.DbToGain(SoundRecipes.MusicRmsDb) / (float)Dsp.Rms(mix);
        Dsp.Scale(mix, gain);
        return mix;
    }

    private static void RenderMelody(float[] target)
    {
        uint seed = 100;
        for (int bar = 0; bar < Bars; bar++)
        {
            var tokens = Melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != 8) throw new InvalidOperationException($"Bar {bar + 1} has {tokens.Length} eighths.");
            for (int step = 0; step < 8; step++)
            {
                string token = tokens[step];
                if (token is "-" or ".") continue;
                int eighths = 1;
                // A hold may run on into the next bar.
                for (int k = bar * 8 + step + 1; ; k++)
                {
                    int b = k / 8 % Bars, s = k % 8;
                    var next = Melody[b].Split(' ', StringSplitOptions.RemoveEmptyEntries)[s];
                    if (next != "-") break;
                    eighths++;
                }
                int start = bar * Bar + step * Eighth;
                double freq = Dsp.Note(token);
                double hold = eighths * Eighth / (double)Dsp.Rate - 0.04;
                Dsp.MixInto(target, Instruments.Flute(freq, hold, seed++), start, 0.30f, wrap: true);
                Dsp.MixInto(target, Instruments.Marimba(freq, decay: 0.7), start, 0.22f, wrap: true);
            }
        }
    }

    private static void RenderChords(float[] target)
    {
        uint seed = 2000;
        for (int half = 0; half < Chords.Length; half++)
        {
            var notes = ChordNotes[Chords[half]];
            // Off-beat strums, like a ukulele: the "and" of each beat.
            for (int beat = 0; beat < 2; beat++)
            {
                int start = half * (Bar / 2) + beat * 2 * Eighth + Eighth;
                for (int n = 0; n < notes.Length; n++)
                {
                    var pluck = Instruments.Pluck(Dsp.Note(notes[n]), 0.34, seed++, brightness: 0.45, sustain: 0.994);
                    // A small strum: each string a few milliseconds after the last.
                    Dsp.MixInto(target, pluck, start + n * Dsp.Samples(0.006), 0.16f, wrap: true);
                }
            }
        }
    }

    private static void RenderBass(float[] target)
    {
        for (int half = 0; half < Chords.Length; half++)
        {
            var (root, fifth) = BassNotes[Chords[half]];
            int start = half * (Bar / 2);
            // Root on the beat, fifth on the next beat: a bouncy two-step.
            Dsp.MixInto(target, Instruments.Bass(Dsp.Note(root), 0.38), start, 0.42f, wrap: true);
            Dsp.MixInto(target, Instruments.Bass(Dsp.Note(fifth), 0.20), start + 2 * Eighth, 0.34f, wrap: true);
            Dsp.MixInto(target, Instruments.Bass(Dsp.Note(root), 0.10), start + 3 * Eighth, 0.22f, wrap: true);
        }
    }

    private static void RenderDrums(float[] target)
    {
        var kick = Instruments.Kick();
        uint seed = 5000;
        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * Bar;
            for (int beat = 0; beat < BeatsPerBar; beat++)
            {
                int at = barStart + beat * 2 * Eighth;
                if (beat % 2 == 0)
                    Dsp.MixInto(target, kick, at, 0.55f, wrap: true);
                else
                    Dsp.MixInto(target, Instruments.Clap(seed++), at, 0.20f, wrap: true);
            }
            for (int step = 0; step < 8; step++)
            {
                float level = step % 2 == 1 ? 0.11f : 0.06f;
                Dsp.MixInto(target, Instruments.Hat(seed++), barStart + step * Eighth, level, wrap: true);
            }
            // A soft shaker on the last sixteenth of every bar lifts it into the next.
            var shaker = Instruments.Hat(seed++, tau: 0.04, length: 0.14, attack: 0.02);
            Dsp.MixInto(target, shaker, barStart + 7 * Eighth + Eighth / 2, 0.07f, wrap: true);
        }
        // The last bar ends in a small fill of kicks, leading back to the top.
        Dsp.MixInto(target, kick, 15 * Bar + 7 * Eighth, 0.35f, wrap: true);
    }

    private static void RenderSparkles(float[] target)
    {
        // Bell accents on the first beat of every other bar of the second half.
        string[] tops = ["A6", "G6", "A6", "G6"];
        for (int i = 0; i < tops.Length; i++)
        {
            int bar = 8 + i * 2;
            Dsp.MixInto(target, Instruments.Sparkle(Dsp.Note(tops[i])), bar * Bar, 0.06f, wrap: true);
        }
    }
}
