using Audio;
using Platform;
using Platform.Audio;
using Platform.Storage;

namespace Services;

/// <summary>
/// The one place the game plays effects, starts and stops the music, applies the two volumes and
/// keeps the music, sound and vibration switches. Each effect has exactly one source on the sound
/// object, so asking for an effect that is still playing restarts it rather than layering it.
/// </summary>
public sealed class AudioService : IAudioSettings
{
    private const string MusicTrack = "music";

    public event Action<bool>? OnSoundChanged;
    public event Action<float>? OnSoundVolumeChanged;
    public event Action<bool>? OnMusicChanged;
    public event Action<float>? OnMusicVolumeChanged;

    private bool soundOn;
    private bool musicOn;
    private float soundVolume;
    private float musicVolume;
    private bool vibrateOn;
    private readonly Music music;
    private readonly Dictionary<string, AudioSource> soundAudioSources = new();
    private readonly string soundOnKey;
    private readonly string musicOnKey;
    private readonly string vibrationOnKey;
    private readonly Dictionary<string, float> soundVolumes;

    private readonly ISettingsStore settings;
    private readonly IVibration vibration;

    /// <summary>Builds the service on the runtime of <paramref name="soundObject"/>: its settings
    /// store keeps the switches and its vibration facility vibrates.</summary>
    public AudioService(Music music, List<Sound> sounds, SceneObject soundObject)
        : this(music, sounds, soundObject, soundObject.Runtime.Settings, soundObject.Runtime.Vibration)
    {
    }

    public AudioService(Music music, List<Sound> sounds, SceneObject soundObject, ISettingsStore settings, IVibration vibration)
    {
        ArgumentNullException.ThrowIfNull(music);
        ArgumentNullException.ThrowIfNull(sounds);
        ArgumentNullException.ThrowIfNull(soundObject);
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.vibration = vibration ?? throw new ArgumentNullException(nameof(vibration));

        soundOnKey = "sok";
        musicOnKey = "mok";
        vibrationOnKey = "vok";
        soundVolumes = new Dictionary<string, float>();

        this.music = music;
        music.Initialized(this);

        vibration.Initialize();

        foreach (var sound in sounds)
        {
            var source = soundObject.AddComponent<AudioSource>();
            source.Clip = sound.AudioClip;
            source.Volume = sound.Volume;
            source.PlayOnAwake = false;
            soundAudioSources.Add(sound.Name, source);
        }

        foreach (var (name, source) in soundAudioSources)
            soundVolumes[name] = source.Volume;

        soundOn = settings.GetInt(soundOnKey, 1) == 1;
        musicOn = settings.GetInt(musicOnKey, 1) == 1;
        vibrateOn = settings.GetInt(vibrationOnKey, 1) == 1;
    }

    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            settings.SetInt(soundOnKey, value ? 1 : 0);
            if (!soundOn) StopAllSound();
            OnSoundChanged?.Invoke(soundOn);
        }
    }

    public bool MusicOn
    {
        get => musicOn;
        set
        {
            musicOn = value;
            settings.SetInt(musicOnKey, value ? 1 : 0);
            if (musicOn && musicVolume > 0f) music.PlayMusic(MusicTrack);
            else music.StopMusic(MusicTrack);
            OnMusicChanged?.Invoke(musicOn);
        }
    }

    public float SoundVolume
    {
        get => soundVolume;
        set => SetSoundVolume(value);
    }

    public float MusicVolume
    {
        get => musicVolume;
        set => SetMusicVolume(value);
    }

    public bool VibrateOn
    {
        get => vibrateOn;
        set => SetVibrate(value);
    }

    /// <summary>Plays one effect from its start, at the sound volume times its base volume.</summary>
    /// <exception cref="KeyNotFoundException">No sound is configured under the type's name.</exception>
    public void PlaySound(SoundType soundType)
    {
        if (!soundOn || soundVolume <= 0f) return;
        string name = soundType.ToString();
        var source = soundAudioSources[name];
        float baseVolume = soundVolumes[name];
        source.Volume = soundVolume * baseVolume;
        source.Play();
    }

    public void StopAllSound()
    {
        foreach (var source in soundAudioSources.Values) source.Stop();
    }

    public void PlayMusic()
    {
        if (musicOn && musicVolume > 0f) music.PlayMusic(MusicTrack);
    }

    /// <summary>Stops the music whatever the switch says.</summary>
    public void StopMusic() => music.StopMusic(MusicTrack);

    public bool IsMusicPlaying() => music.IsMusicPlaying(MusicTrack);

    public void SetSoundVolume(float volume)
    {
        soundVolume = volume;
        foreach (var (name, source) in soundAudioSources)
            source.Volume = volume * soundVolumes[name];
        OnSoundVolumeChanged?.Invoke(soundVolume);
    }

    /// <summary>Stores the music volume and tells the music player, which applies it to its tracks.</summary>
    public void SetMusicVolume(float volume)
    {
        musicVolume = volume;
        OnMusicVolumeChanged?.Invoke(volume);
    }

    /// <summary>
    /// Takes the volumes the player stored, at start: the tracks and effects get them without a
    /// track being started, since a device plays what it is given at once, even a start that is
    /// stopped a moment later.
    /// </summary>
    public void ApplyStoredVolumes(float musicVolume, float soundVolume)
    {
        this.musicVolume = musicVolume;
        music.ApplyVolume(musicVolume);
        SetSoundVolume(soundVolume);
    }

    public void SetVibrate(bool isOn)
    {
        settings.SetInt(vibrationOnKey, isOn ? 1 : 0);
        vibrateOn = isOn;
    }

    /// <summary>One short, light vibration when vibration is on. A failing facility is harmless.</summary>
    public void Vibrate()
    {
        if (!vibrateOn) return;
        try
        {
            vibration.Vibrate();
        }
        catch (Exception e)
        {
            Log.Warning("Vibration failed: " + e.Message);
        }
    }
}
