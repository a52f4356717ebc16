using Platform.Audio;

namespace Audio;

/// <summary>
/// Every sound of the game, synthesised from code. Levels are set against the music: the music
/// sits at <see cref="MusicRmsDb"/> and each effect's loudness (its loudest 100 ms) is placed a
/// few decibels around it, never more than <see cref="MaxAboveMusicDb"/> above.
/// </summary>
public static class SoundRecipes
{
    public const int SampleRate = Dsp.Rate;
    public const string MusicName = "music";

    /// <summary>RMS of the music loop, dBFS.</summary>
    public const double MusicRmsDb = -19.0;

    /// <summary>The most an effect's loudness may exceed the music's RMS, in dB.</summary>
    public const double MaxAboveMusicDb = 4.0;

    /// <summary>No clip peaks above this, dBFS.</summary>
    public const double PeakCeilingDb = -1.0;

    /// <summary>Window over which an effect's loudness is measured.</summary>
    public const double LoudnessWindow = 0.1;

    /// <summary>The effect names, in the order of the sound-effect enumeration.</summary>
    public static IReadOnlyList<string> EffectNames { get; } =
        ["DropFruit", "KnifeDown", "KnifeFruit", "MergeLarge", "MergeSmall", "Button", "Lose", "Ting", "Win", "Ads"];

    // Loudness of each effect relative to the music's RMS, dB.
    private static readonly Dictionary<string, double> RelativeLoudness = new()
    {
        ["DropFruit"] = 0.0,
        ["KnifeDown"] = -1.0,
        ["KnifeFruit"] = 0.0,
        ["MergeLarge"] = 3.0,
        ["MergeSmall"] = 1.5,
        ["Button"] = -3.0,
        ["Lose"] = 1.0,
        ["Ting"] = 0.0,
        ["Win"] = 2.0,
        ["Ads"] = 2.0,
    };

    public static AudioClip CreateMusic() => new(MusicName, MusicTrack.Render(), SampleRate);

    /// <summary>Renders the effect named <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No effect has that name.</exception>
    public static AudioClip CreateEffect(string name)
    {
        float[] samples = name switch
        {
            "DropFruit" => DropFruit(),
            "KnifeDown" => KnifeDown(),
            "KnifeFruit" => KnifeFruit(),
            "MergeLarge" => MergeLarge(),
            "MergeSmall" => MergeSmall(),
            "Button" => Button(),
            "Lose" => Lose(),
            "Ting" => Ting(),
            "Win" => Win(),
            "Ads" => Ads(),
            _ => throw new KeyNotFoundException($"No sound recipe named '{name}'."),
        };
        Finish(samples, RelativeLoudness[name]);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Removes DC, makes both ends silent and sets the loudness, keeping the peak under the ceiling.</summary>
    private static void Finish(float[] samples, double relativeDb)
    {
        Dsp.RemoveDc(samples);
        Dsp.FadeEdges(samples, 0.002, 0.008);
        double loudness = Dsp.MaxWindowRms(samples, LoudnessWindow);
        double gain = Dsp.DbToGain(MusicRmsDb + relativeDb) / loudness;
        double peak = Dsp.Peak(samples) * gain;
        double ceiling = Dsp.DbToGain(PeakCeilingDb);
        if (peak > ceiling) gain *= ceiling / peak;
        Dsp.Scale(samples, (float)gain);
    }

    private static float[] Buffer(double seconds) => new float[Dsp.Samples(seconds)];

    private static void Add(float[] target, float[] source, double at, double gain) =>
        Dsp.MixInto(target, source, Dsp.Samples(at), (float)gain, wrap: false);

    // A soft, round thud: a low tone falling in pitch with a muffled touch of noise.
    private static float[] DropFruit()
    {
        var output = Buffer(0.32);
        var body = Instruments.Struck(150, 0.3,
            [new(1, 1.0, 0.06), new(2, 0.25, 0.03), new(3, 0.08, 0.015)],
            attack: 0.004, pitch: t => 1 + 0.9 * Math.Exp(-t / 0.03));
        Add(output, body, 0, 1.0);
        var touch = Instruments.Sweep(11, 900, 300, 0.05, 0.006, q: 0.8);
        Add(output, touch, 0, 0.35);
        return output;
    }

    // A bright, quick bloop: a tone bending upward, and a tiny mallet ping on top.
    private static float[] MergeSmall()
    {
        var output = Buffer(0.48);
        var bloop = Instruments.Struck(420, 0.22,
            [new(1, 1.0, 0.07), new(2, 0.3, 0.04), new(3, 0.1, 0.02)],
            attack: 0.004, pitch: t => 1 + 0.8 * Dsp.Ramp(t, 0.07));
        Add(output, bloop, 0, 1.0);
        Add(output, Instruments.Marimba(Dsp.Note("E6"), decay: 0.3), 0.045, 0.35);
        return output;
    }

    // A bigger, warmer pop under a rising strum of bells, with a little room.
    private static float[] MergeLarge()
    {
        var output = Buffer(1.75);
        var pop = Instruments.Struck(200, 0.3,
            [new(1, 1.0, 0.09), new(2, 0.35, 0.05), new(3, 0.12, 0.03)],
            attack: 0.004, pitch: t => 1 + 0.7 * Dsp.Ramp(t, 0.06) - 0.25 * Dsp.Ramp(t - 0.06, 0.15));
        Add(output, pop, 0, 1.0);
        string[] chord = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < chord.Length; i++)
            Add(output, Instruments.Bell(Dsp.Note(chord[i]), decay: 0.35), 0.03 + i * 0.035, 0.32);
        Add(output, Instruments.Sparkle(Dsp.Note("G6")), 0.17, 0.18);
        Add(output, Instruments.Sparkle(Dsp.Note("C7")), 0.21, 0.12);
        Reverb.Apply(output, 0.35f, circular: false);
        return output;
    }

    // A short wooden tick.
    private static float[] Button()
    {
        var output = Buffer(0.07);
        var tick = Instruments.Struck(1250, 0.06,
            [new(1, 1.0, 0.012), new(2.63, 0.45, 0.007), new(4.1, 0.15, 0.004)],
            attack: 0.002, release: 0.01);
        Add(output, tick, 0, 1.0);
        return output;
    }

    // A gentle falling sting: three soft notes down, the last one drooping.
    private static float[] Lose()
    {
        var output = Buffer(2.1);
        (string note, double at, double hold)[] line =
        [
            ("G4", 0.0, 0.20),
            ("F#4", 0.26, 0.20),
            ("F4", 0.52, 0.20),
            ("E4", 0.78, 0.85),
        ];
        foreach (var (note, at, hold) in line)
        {
            bool last = note == "E4";
            var voice = Instruments.SoftSquare(Dsp.Note(note), hold, bend: last ? 0.94 : 1.0, vibratoDepth: last ? 0.006 : 0);
            Add(output, voice, at, 0.5);
            Add(output, Instruments.Marimba(Dsp.Note(note) / 2, decay: 0.6), at, 0.3);
        }
        Add(output, Instruments.Bass(Dsp.Note("C3"), 0.9), 0.78, 0.35);
        Reverb.Apply(output, 0.4f, circular: false);
        return output;
    }

    // The new-animal jingle: a happy rising arpeggio into a sparkling chord.
    private static float[] Ads()
    {
        var output = Buffer(2.1);
        string[] notes = ["C5", "E5", "G5", "C6", "E6"];
        for (int i = 0; i < notes.Length; i++)
        {
            double at = i * 0.085;
            Add(output, Instruments.Marimba(Dsp.Note(notes[i]), decay: 0.5), at, 0.45);
            Add(output, Instruments.Bell(Dsp.Note(notes[i]), decay: 0.3), at, 0.18);
        }
        double chordAt = notes.Length * 0.085 + 0.02;
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
            Add(output, Instruments.Bell(Dsp.Note(note), decay: 0.35), chordAt, 0.2);
        Add(output, Instruments.Sparkle(Dsp.Note("G6")), chordAt + 0.05, 0.15);
        Add(output, Instruments.Sparkle(Dsp.Note("C7")), chordAt + 0.12, 0.12);
        Add(output, Instruments.Sparkle(Dsp.Note("E7")), chordAt + 0.19, 0.09);
        Reverb.Apply(output, 0.35f, circular: false);
        return output;
    }

    // A blade coming down: a rising swish ending in a soft wooden thunk.
    private static float[] KnifeDown()
    {
        var output = Buffer(0.55);
        Add(output, Instruments.Sweep(21, 700, 5000, 0.26, 0.2, q: 1.5), 0, 0.9);
        var thunk = Instruments.Struck(170, 0.25,
            [new(1, 1.0, 0.05), new(2.4, 0.3, 0.02)],
            attack: 0.003, pitch: t => 1 + 0.5 * Math.Exp(-t / 0.02));
        Add(output, thunk, 0.22, 0.8);
        return output;
    }

    // A slice through fruit: a bright swipe and a juicy squish.
    private static float[] KnifeFruit()
    {
        var output = Buffer(0.42);
        Add(output, Instruments.Sweep(31, 5000, 2200, 0.09, 0.02, q: 2.0), 0, 0.55);
        Add(output, Instruments.Sweep(32, 1100, 500, 0.22, 0.03, q: 2.5), 0.05, 0.8);
        var bloop = Instruments.Struck(300, 0.16,
            [new(1, 1.0, 0.05), new(2, 0.2, 0.02)],
            attack: 0.004, pitch: t => 1 + 0.6 * Dsp.Ramp(t, 0.05));
        Add(output, bloop, 0.07, 0.5);
        return output;
    }

    // A clear little bell.
    private static float[] Ting()
    {
        var output = Buffer(2.1);
        Add(output, Instruments.Bell(Dsp.Note("A6"), decay: 0.45), 0, 0.6);
        Add(output, Instruments.Bell(Dsp.Note("E7"), decay: 0.25), 0.01, 0.15);
        Reverb.Apply(output, 0.3f, circular: false);
        return output;
    }

    // A small fanfare: three quick notes and a held major chord.
    private static float[] Win()
    {
        var output = Buffer(2.3);
        (string note, double at, double hold)[] line =
        [
            ("G4", 0.0, 0.09),
            ("C5", 0.12, 0.09),
            ("E5", 0.24, 0.09),
            ("G5", 0.36, 0.22),
            ("E5", 0.62, 0.09),
            ("G5", 0.74, 0.9),
        ];
        uint seed = 41;
        foreach (var (note, at, hold) in line)
        {
            Add(output, Instruments.SoftSquare(Dsp.Note(note), hold, vibratoDepth: hold > 0.5 ? 0.005 : 0), at, 0.35);
            Add(output, Instruments.Flute(Dsp.Note(note) * 2, hold, seed++), at, 0.15);
        }
        foreach (var note in new[] { "C4", "E4", "G4" })
            Add(output, Instruments.Pluck(Dsp.Note(note), 1.2, seed++, brightness: 0.5, sustain: 0.997), 0.74, 0.25);
        Add(output, Instruments.Bass(Dsp.Note("C3"), 1.0), 0.74, 0.4);
        Add(output, Instruments.Kick(), 0.74, 0.4);
        Add(output, Instruments.Sparkle(Dsp.Note("C7")), 0.76, 0.1);
        Reverb.Apply(output, 0.35f, circular: false);
        return output;
    }
}
