/*
 * Runs the audio code with no real sound output: voices record what they are asked and move only
 * when time is advanced. The fixture gives the recording device and the settings store to the
 * runtime before it adds the music component, then builds the service over the same store and a
 * counting vibration. Tests usually call Boot to raise the volumes, act through the service, call
 * Step to pass time, and read the outcome from the voices. The voices share one journal on their
 * device, so the order of starts and stops across clips can be checked.
 */
using Audio;
using Platform;
using Platform.Audio;
using Platform.Storage;
using Services;

namespace ZooDrop.Tests.Audio;

/// <summary>A device that records what each voice was asked to do and keeps time like a real one.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<RecordingVoice> Voices = [];
    public readonly List<string> Journal = [];

    public bool IsReady => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new RecordingVoice(this, clip);
        Voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in Voices) v.Advance(deltaSeconds);
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Single throws unless exactly one undisposed voice has this clip name, so each lookup also
    /// proves that no second live voice was made for the clip.
    /// </summary>
    public RecordingVoice VoiceOf(string clipName) => Voices.Single(v => v.Clip.Name == clipName && !v.Disposed);
}

internal sealed class RecordingVoice(RecordingAudioDevice device, AudioClip clip) : IAudioVoice
{
    private float volume = 1f;
    private double position;

    public AudioClip Clip { get; } = clip;
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public int Plays { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Playback position since the last start, in seconds.</summary>
    public double Position => position;

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public void Play()
    {
        Plays++;
        // Playing again rewinds to zero even in mid-clip, and Plays grows each time, which lets a
        // test tell a restart from a sound that simply went on.
        position = 0;
        IsPlaying = true;
        device.Journal.Add($"play {Clip.Name}");
    }

    public void Stop()
    {
        // Only a voice that was playing is journaled, so stopping a silent one leaves no entry.
        if (IsPlaying) device.Journal.Add($"stop {Clip.Name}");
        IsPlaying = false;
    }

    public void Advance(double dt)
    {
        if (!IsPlaying) return;
        position += dt;
        // A one-shot ends on reaching its length, while a loop wraps: an 8 s clip at 7.9 s
        // advanced by 0.2 s stands at 0.1 s.
        if (position >= Clip.Length && !Loop) IsPlaying = false;
        else if (Loop) position %= Clip.Length;
    }

    public void Dispose()
    {
        IsPlaying = false;
        Disposed = true;
    }
}

internal sealed class CountingVibration : IVibration
{
    public int Initialized;
    public int Vibrations;
    public bool Fail;

    public void Initialize() => Initialized++;

    public void Vibrate()
    {
        // Counted before the throw, so a failed attempt still shows up as one.
        Vibrations++;
        if (Fail) throw new InvalidOperationException("motor missing");
    }
}

/// <summary>
/// The audio set-up as boot builds it, on a headless runtime: a music object with two tracks
/// ("music" and "ambience", the second at base volume 0.5), a sound object, and one short clip per
/// sound type, the button at base volume 0.5.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public readonly Runtime Runtime;
    public readonly RecordingAudioDevice Device = new();
    public readonly InMemorySettingsStore Settings;
    public readonly CountingVibration Vibration = new();
    public readonly SceneObject MusicObject;
    public readonly SceneObject SoundObject;
    public readonly Music Music;
    /// <summary>
    /// Stays null when the fixture is made with build false, until the test calls Build; Boot needs
    /// it set.
    /// </summary>
    public AudioService Service = null!;

    public AudioFixture(InMemorySettingsStore? settings = null, IEnumerable<Sound>? sounds = null, bool build = true)
    {
        Runtime = new Runtime { RethrowHookErrors = true };
        Runtime.UseAudio(Device);
        Settings = settings ?? new InMemorySettingsStore();
        Runtime.Settings = Settings;
        MusicObject = new SceneObject(Runtime, "Music");
        Music = MusicObject.AddComponent(new Music
        {
            musics = [new Sound("music", Clip("music", 8), 1f), new Sound("ambience", Clip("ambience", 6), 0.5f)],
        });
        SoundObject = new SceneObject(Runtime, "Sound");
        if (build) Build(sounds ?? DefaultSounds());
    }

    /// <summary>
    /// At 100 samples a second, a 0.5 s clip is 50 silent samples.
    /// </summary>
    public static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * 100)], 100);

    public static List<Sound> DefaultSounds() =>
        Enum.GetValues<SoundType>()
            .Select(t => new Sound(t.ToString(), Clip(t.ToString(), t == SoundType.Lose ? 2 : 0.5), t == SoundType.Button ? 0.5f : 1f))
            .ToList();

    public AudioService Build(IEnumerable<Sound> sounds)
    {
        Service = new AudioService(Music, sounds.ToList(), SoundObject, Settings, Vibration);
        return Service;
    }

    /// <summary>Boot's steps after construction: volumes from the player store, then the music stopped.</summary>
    public void Boot(float musicVolume = 1f, float soundVolume = 1f)
    {
        Service.MusicVolume = musicVolume;
        Service.SoundVolume = soundVolume;
        // Raising the volume above starts both tracks and this stops only "music", so after a Boot
        // with music volume "ambience" is still playing.
        Service.StopMusic();
        Step();
    }

    public RecordingVoice Voice(string clipName) => Device.VoiceOf(clipName);

    public void Step(double seconds = 1 / 60.0) => Runtime.Step(seconds);

    public void Dispose() => Runtime.Dispose();
}
