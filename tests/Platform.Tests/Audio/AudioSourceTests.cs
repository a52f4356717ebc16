/*
 * Tests AudioSource inside a Runtime that has no real sound output. A source is added to a
 * SceneObject, and rt.Step moves both the scene and the silent audio device on by the given
 * seconds. Most tests turn PlayOnAwake off, so that only their own call to Play can start a sound.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioSourceTests
{
    private static Runtime NewRuntime() => new() { RethrowHookErrors = true };

    /// <summary>
    /// The cast drops any fraction; the lengths used here all give whole sample counts, such as 250
    /// for 0.25 s.
    /// </summary>
    private static AudioClip Clip(double seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void A_runtime_without_a_device_plays_through_a_silent_one_that_keeps_time()
    {
        using var rt = NewRuntime();
        var source = new SceneObject(rt, "s").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Clip(0.25);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.IsType<NullAudioDevice>(rt.Audio);

        // Audio runs in real time: a paused game clock does not hold a sound.
        rt.Clock.TimeScale = 0f;
        // The clip lasts 0.25 s: after one step of 0.1 it still plays, after three it has ended,
        // although the scaled clock stood still.
        rt.Step(0.1);
        Assert.True(source.IsPlaying);
        rt.Step(0.1);
        rt.Step(0.1);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Play_on_awake_starts_the_clip_when_the_source_first_starts(bool playOnAwake, bool playingAfterFirstFrame)
    {
        using var rt = NewRuntime();
        var source = new SceneObject(rt, "s").AddComponent<AudioSource>();
        source.Clip = Clip(1);
        source.PlayOnAwake = playOnAwake;
        // Adding the component and setting its clip starts nothing; the first Step does, which
        // leaves time to change PlayOnAwake after AddComponent.
        Assert.False(source.IsPlaying);
        rt.Step(0.016);
        Assert.Equal(playingAfterFirstFrame, source.IsPlaying);
    }

    [Fact]
    public void Settings_made_before_the_clip_or_the_object_reach_the_voice()
    {
        using var rt = NewRuntime();
        var device = new NullAudioDevice();
        rt.UseAudio(device);
        // The source is built before it belongs to an object or a runtime, so it has to hold these
        // values until a voice exists.
        var source = new AudioSource { Volume = 0.3f, Loop = true, PlayOnAwake = false, Clip = Clip(0.1) };
        new SceneObject(rt, "s").AddComponent(source);
        source.Play();
        for (int i = 0; i < 10; i++) rt.Step(0.05);
        Assert.True(source.IsPlaying); // looping: still going after five clip lengths
        Assert.Equal(0.3f, source.Volume);
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_it_and_a_disabled_source_does_not_start()
    {
        using var rt = NewRuntime();
        var obj = new SceneObject(rt, "s");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Clip(5);
        source.Play();
        // Disabling takes effect at once, without a Step, and Play is then ignored until the
        // source is enabled again.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        SceneObject.Destroy(obj);
        // Destroying is checked one step later, so the test does not ask for the sound to stop
        // within the Destroy call.
        rt.Step(0.016);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        using var rt = NewRuntime();
        var source = new SceneObject(rt, "s").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        source.Clip = Clip(1);
        source.Play();
        // Taking the clip away from a playing source must stop it.
        source.Clip = null;
        Assert.False(source.IsPlaying);
    }
}
