using Platform;
using Platform.Audio;

namespace Audio;

/// <summary>
/// The background music player on the persistent music object: one looping source per track,
/// following the audio service's music switch and music volume.
/// </summary>
public sealed class Music : Component
{
    /// <summary>The tracks; must contain one named "music". Set before the component is added.</summary>
    public List<Sound> musics = new();
    public IAudioSettings? audioService;
    public Dictionary<string, AudioSource> audioSources = new();
    public Dictionary<string, float> musicVolumes = new();

    public void Initialized(IAudioSettings service)
    {
        audioService = service;
        service.OnMusicChanged += AudioService_OnMusicChanged;
        service.OnMusicVolumeChanged += AudioService_OnMusicVolumeChanged;
    }

    /// <summary>Starts the track from its beginning, looping.</summary>
    public void PlayMusic(string name)
    {
        if (!audioSources.TryGetValue(name, out var source)) return;
        source.Loop = true;
        source.Play();
    }

    public void StopMusic(string name)
    {
        if (audioSources.TryGetValue(name, out var source)) source.Stop();
    }

    public bool IsMusicPlaying(string name) => audioSources.TryGetValue(name, out var source) && source.IsPlaying;

    public void AudioService_OnMusicChanged(bool isOn)
    {
        if (isOn) return;
        foreach (var source in audioSources.Values) source.Stop();
    }

    /// <summary>Applies the music volume to every track, starting none.</summary>
    public void ApplyVolume(float volume)
    {
        foreach (var (name, source) in audioSources) source.Volume = musicVolumes[name] * volume;
    }

    /// <summary>Applies the volume to every track and starts each silent track that can now be heard.
    /// The music switch is not consulted here.</summary>
    public void AudioService_OnMusicVolumeChanged(float volume)
    {
        ApplyVolume(volume);
        foreach (var source in audioSources.Values)
        {
            if (!source.IsPlaying && source.Volume > 0f)
            {
                source.Loop = true;
                source.Play();
            }
        }
    }

    protected override void OnCreate()
    {
        foreach (var sound in musics)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = sound.AudioClip;
            source.PlayOnAwake = false;
            audioSources.Add(sound.Name, source);
            musicVolumes.Add(sound.Name, sound.Volume);
        }
    }

    protected override void OnStart()
    {
        // A player of a boot scene entered again never meets the audio service: it stays silent.
        if (audioService == null) return;
        ApplyVolume(audioService.MusicVolume);
    }

    protected override void OnDisable()
    {
        if (audioService == null) return;
        audioService.OnMusicChanged -= AudioService_OnMusicChanged;
        audioService.OnMusicVolumeChanged -= AudioService_OnMusicVolumeChanged;
    }
}
