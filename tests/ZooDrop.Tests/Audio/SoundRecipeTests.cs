/*
 * Renders the game's real effects and music from the recipes and measures the samples, so that a
 * changed recipe which clicks, clips, drifts or drowns the rest is caught. Effects are checked one
 * sound type at a time, for their edges and for loudness against the music. The music track is
 * checked as a loop, so its end is judged together with its start. Limits come partly from
 * constants beside the recipes and partly from numbers here.
 */
using Audio;
using Platform.Audio;
using Services;

namespace ZooDrop.Tests.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// Shared by the loudness cases and the loop test, so the long track is measured only once, on
    /// first use.
    /// </summary>
    private static readonly Lazy<ClipLevels> Music = new(() => ClipLevels.Measure(SoundLibrary.CreateMusicTracks()[0].AudioClip!));

    /// <summary>
    /// Built from the enum, so a new sound type is tested without touching this class.
    /// </summary>
    public static TheoryData<SoundType> Effects() => new(Enum.GetValues<SoundType>());

    [Fact]
    public void The_library_has_one_sound_per_type_and_the_music_track()
    {
        var sounds = SoundLibrary.CreateSounds();
        // Compares order as well as names: the sounds must follow the order of the enum's names.
        Assert.Equal(Enum.GetNames<SoundType>(), sounds.Select(s => s.Name));
        Assert.All(sounds, s =>
        {
            Assert.NotNull(s.AudioClip);
            Assert.Equal(s.Name, s.AudioClip!.Name);
            Assert.InRange(s.Volume, 0.01f, 1f);
        });
        var tracks = SoundLibrary.CreateMusicTracks();
        Assert.Equal("music", Assert.Single(tracks).Name);
        Assert.Same(tracks[0].AudioClip, SoundLibrary.CreateMusicTracks()[0].AudioClip); // rendered once
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_starts_and_ends_in_silence_without_offset_or_clipping(SoundType type)
    {
        var clip = SoundLibrary.CreateSounds().Single(s => s.Name == type.ToString()).AudioClip!;
        var m = ClipLevels.Measure(clip);
        Assert.Equal(SoundRecipes.SampleRate, clip.SampleRate);
        Assert.InRange(m.LengthSeconds, 0.04, 3.0);
        Assert.True(Math.Abs(m.FirstSample) < 1e-4, $"starts at {m.FirstSample}");
        Assert.True(Math.Abs(m.LastSample) < 1e-4, $"ends at {m.LastSample}");
        Assert.True(Math.Abs(m.DcOffset) < 2e-3, $"DC {m.DcOffset}");
        Assert.True(m.PeakDb <= SoundRecipes.PeakCeilingDb + 0.01, $"peak {m.PeakDb:0.0} dBFS");
        // The sound rises from silence and falls back into it: no step at either end.
        var s = clip.Samples;
        float peak = Dsp.Peak(s);
        // As sample counts these are 0.5 ms and 1 ms, whatever the sample rate.
        int start = SoundRecipes.SampleRate / 2000, end = SoundRecipes.SampleRate / 1000;
        // Measured against the clip's own peak, so quiet effects are held to the same shape as
        // loud ones.
        Assert.True(Dsp.Peak(s[..start]) < 0.15f * peak, "loud within the first 0.5 ms");
        Assert.True(Dsp.Peak(s[^end..]) < 0.15f * peak, "loud within the last 1 ms");
        // It has died away by the end rather than being cut off while still ringing.
        double tail = Dsp.Rms(s[^(SoundRecipes.SampleRate / 50)..]);
        // -30 dB is about 3% of the peak.
        Assert.True(Dsp.GainToDb(tail / peak) < -30, $"the last 20 ms are only {Dsp.GainToDb(tail / peak):0.0} dB under the peak");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void No_effect_is_louder_than_the_music_by_more_than_a_few_decibels_nor_lost_under_it(SoundType type)
    {
        var clip = SoundLibrary.CreateSounds().Single(s => s.Name == type.ToString()).AudioClip!;
        // Both figures are in decibels, so their difference is a ratio of levels. The clip itself
        // is measured; the base volume of its Sound is not applied.
        double above = ClipLevels.Measure(clip).LoudnessDb - Music.Value.RmsDb;
        Assert.InRange(above, -8.0, SoundRecipes.MaxAboveMusicDb);
    }

    [Fact]
    public void The_music_loop_is_whole_bars_and_its_end_flows_into_its_start()
    {
        var clip = SoundLibrary.CreateMusicTracks()[0].AudioClip!;
        var m = Music.Value;
        // Four beats at 120 a minute last 2 s, so the 16 bars expected below come to 32 s.
        double bar = 4 * 60.0 / 120;
        Assert.Equal(16 * bar, m.LengthSeconds, 6);
        // Checked in samples because the length in seconds is compared only to six decimals.
        Assert.Equal(0, clip.SampleCount % (int)(SoundRecipes.SampleRate * bar));
        // Across the join the wave moves no more than it does between neighbours elsewhere.
        Assert.True(m.LoopJump < 3 * m.TypicalStep, $"join {m.LoopJump:0.00000}, typical step {m.TypicalStep:0.00000}");
        Assert.True(m.PeakDb <= SoundRecipes.PeakCeilingDb, $"peak {m.PeakDb:0.0}");
        Assert.Equal(SoundRecipes.MusicRmsDb, m.RmsDb, 1);
        Assert.True(Math.Abs(m.DcOffset) < 1e-3);
    }

    [Fact]
    public void The_music_has_no_gap_anywhere_in_its_loop()
    {
        var s = SoundLibrary.CreateMusicTracks()[0].AudioClip!.Samples;
        // A 50 ms window that moves on by half its length, so any silent stretch of 75 ms or more
        // fills at least one window completely.
        int window = SoundRecipes.SampleRate / 20;
        double quietest = double.MaxValue;
        // Slide across the join as well as through the loop.
        for (int start = 0; start < s.Length; start += window / 2)
        {
            double sum = 0;
            for (int i = 0; i < window; i++)
            {
                // The remainder wraps the last windows round to the start of the clip, as the loop
                // does in play.
                float x = s[(start + i) % s.Length];
                sum += x * x;
            }
            quietest = Math.Min(quietest, Math.Sqrt(sum / window));
        }
        // -45 dBFS is an RMS of about 0.0056 of full scale.
        Assert.True(20 * Math.Log10(quietest) > -45, $"quietest 50 ms at {20 * Math.Log10(quietest):0.0} dBFS");
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        var a = SoundRecipes.CreateEffect("KnifeFruit");
        var b = SoundRecipes.CreateEffect("KnifeFruit");
        // Every sample must be equal, with no tolerance, so a recipe that draws on unseeded
        // randomness or the clock fails here.
        Assert.Equal(a.Samples.ToArray(), b.Samples.ToArray());
        Assert.Throws<KeyNotFoundException>(() => SoundRecipes.CreateEffect("Trumpet"));
    }
}
