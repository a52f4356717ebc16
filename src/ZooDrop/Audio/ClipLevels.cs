/*
 * Measures a clip in one pass of Measure, which works out the mean offset, the average step and
 * the end samples itself and leaves peak, RMS and windowed loudness to Dsp.
 */
using Platform.Audio;

namespace Audio;

/// <summary>Measured levels of a clip, in dBFS, and how cleanly it starts, ends and loops.</summary>
public readonly record struct ClipLevels(
    string Name,
    double LengthSeconds,
    double PeakDb,
    double RmsDb,
    double LoudnessDb,
    double DcOffset,
    float FirstSample,
    float LastSample,
    double LoopJump,
    double TypicalStep)
{
    public static ClipLevels Measure(AudioClip clip)
    {
        var s = clip.Samples;
        double dc = 0;
        foreach (float x in s) dc += x;
        // An empty clip gets 0 instead of 0 / 0; its three levels come out as GainToDb's floor,
        // -200.
        dc = s.Length == 0 ? 0 : dc / s.Length;
        double steps = 0;
        for (int i = 1; i < s.Length; i++) steps += Math.Abs(s[i] - s[i - 1]);
        // Samples 0, 0.5, 0 have two steps, averaging 0.5; LoopJump can be judged against this.
        double typical = s.Length > 1 ? steps / (s.Length - 1) : 0;
        return new ClipLevels(
            clip.Name,
            clip.Length,
            Dsp.GainToDb(Dsp.Peak(s)),
            Dsp.GainToDb(Dsp.Rms(s)),
            Dsp.GainToDb(Dsp.MaxWindowRms(s, SoundRecipes.LoudnessWindow)),
            dc,
            s.Length > 0 ? s[0] : 0,
            s.Length > 0 ? s[^1] : 0,
            s.Length > 1 ? Math.Abs(s[0] - s[^1]) : 0,
            typical);
    }
}
