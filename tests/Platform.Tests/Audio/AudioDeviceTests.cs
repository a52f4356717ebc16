/*
 * Tests the parts of audio that need no sound hardware: the silent NullAudioDevice, clips, and the
 * WAV encoder. Time passes for a voice only when the test calls device.Update, so playing states
 * are exact and no test waits. Clips are mostly silent and use a rate of 1000, which makes one
 * sample a millisecond.
 */
using System.Buffers.Binary;
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioDeviceTests
{
    /// <summary>
    /// Rounded and not truncated, so a product that lands just under a whole number does not lose a
    /// sample.
    /// </summary>
    private static AudioClip Clip(string name, double seconds, int rate = 1000) =>
        new(name, new float[(int)Math.Round(seconds * rate)], rate);

    [Theory]
    [InlineData(false, 0.4, true)]
    [InlineData(false, 0.6, false)]
    [InlineData(true, 0.6, true)]
    [InlineData(true, 5.3, true)]
    public void Null_device_keeps_the_playing_state_of_a_real_one(bool loop, double elapsed, bool playing)
    {
        using var device = new NullAudioDevice();
        var voice = device.CreateVoice(Clip("half", 0.5));
        voice.Loop = loop;
        voice.Play();
        // The small margin stops rounding in the repeated 0.1 from adding a step: 0.4 gives four
        // updates, short of the 0.5 s clip, and 0.6 gives six, past its end. A looping voice plays
        // on after ten whole passes.
        for (double t = 0; t < elapsed - 1e-9; t += 0.1) device.Update(0.1f);
        Assert.Equal(playing, voice.IsPlaying);
        Assert.False(device.IsReady);
    }

    [Fact]
    public void Null_device_play_restarts_from_the_beginning_and_stop_ends_at_once()
    {
        using var device = new NullAudioDevice();
        var voice = device.CreateVoice(Clip("half", 0.5));
        voice.Play();
        device.Update(0.4f);
        voice.Play();
        device.Update(0.4f);
        Assert.True(voice.IsPlaying); // 0.8 s since the first start, but only 0.4 since the restart
        voice.Stop();
        Assert.False(voice.IsPlaying);
        voice.Dispose();
        // Play on a disposed voice must do nothing and must not throw.
        voice.Play();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Voice_volume_is_clamped_to_the_unit_range()
    {
        using var device = new NullAudioDevice();
        var voice = device.CreateVoice(Clip("c", 0.1));
        voice.Volume = 1.7f;
        Assert.Equal(1f, voice.Volume);
        voice.Volume = -0.2f;
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void Wav_encoding_writes_a_mono_16_bit_header_and_clamped_samples()
    {
        var clip = new AudioClip("w", [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN], 22050);
        byte[] wav = WavFile.Encode(clip);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of its own tag and size field.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));  // rate
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));     // bits
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(clip.SampleCount * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and then 16384. Values
        // past the unit range stop at plus or minus 32767, and NaN becomes silence.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, -32767, 0];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)));
    }

    [Fact]
    public void Clip_reports_its_length_and_rejects_a_bad_rate()
    {
        var clip = Clip("c", 1.5, 44100);
        Assert.Equal(1.5f, clip.Length, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[4], 0));
    }

    [Fact]
    public void A_clip_over_a_source_reads_it_on_every_ask_and_refuses_a_wrong_count()
    {
        int reads = 0;
        float[] given = [0.5f, -0.25f, 1f];
        // The lambda captures the variable, not the array, so assigning `given` below changes what
        // the next read returns. The length comes from the declared count, 3 / 1000 s, with no
        // read.
        var clip = new AudioClip("m", 3, 1000, () => { reads++; return given; });
        Assert.False(clip.HoldsSamples);
        Assert.Equal(0.003f, clip.Length, 6);
        Assert.Equal(0, reads);

        // Encoded as a held clip of the same samples is, reading the source once.
        Assert.Equal(WavFile.Encode(new AudioClip("m", given, 1000)), WavFile.Encode(clip));
        Assert.Equal(1, reads);
        Assert.Equal(given, clip.Samples.ToArray());
        Assert.Equal(2, reads);

        // One sample where the clip declared three: the count is checked when the samples are
        // read, long after the clip was made.
        given = [0.5f];
        Assert.Throws<InvalidDataException>(() => clip.Samples.ToArray());
        Assert.True(new AudioClip("h", [0f], 1000).HoldsSamples);
    }
}
