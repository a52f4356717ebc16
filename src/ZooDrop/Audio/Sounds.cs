/*
 * Builds one audio source per configured sound and drives them by name. OnCreate fills two
 * dictionaries under the same names, one with the sources and one with each sound's own base
 * volume; OnStart then sets each source to base volume times the service's volume. From there the
 * service's events stop the sources or rescale them, while callers play, stop and fade single
 * sounds. A name with no source is ignored.
 */
using System.Collections;
using Platform;
using Platform.Audio;

namespace Audio;

/// <summary>
/// A sound-effect player for a scene: one source per sound, following the audio service's sound
/// switch and sound volume. It must be handed the service through <see cref="Initialized"/> before
/// it is started.
/// </summary>
public sealed class Sounds : Component
{
    public List<Sound> sounds = new();
    public IAudioSettings? audioService;
    public Dictionary<string, AudioSource> audioSources = new();
    public Dictionary<string, float> soundVolumes = new();

    public void Initialized(IAudioSettings service)
    {
        audioService = service;
        service.OnSoundChanged += AudioService_OnSoundChanged;
        service.OnSoundVolumeChanged += AudioService_OnSoundVolumeChanged;
    }

    /// <summary>Plays the sound once from its beginning.</summary>
    public void PlaySound(string name)
    {
        if (!audioSources.TryGetValue(name, out var source)) return;
        source.Loop = false;
        source.Play();
    }

    public void StopSound(string name)
    {
        if (audioSources.TryGetValue(name, out var source)) source.Stop();
    }

    public bool IsSoundPlaying(string name) => audioSources.TryGetValue(name, out var source) && source.IsPlaying;

    /// <summary>Fades the sound out over <paramref name="time"/> seconds in physics steps, then stops it
    /// and puts its volume back.</summary>
    public void FadeSound(string name, float time)
    {
        if (!audioSources.TryGetValue(name, out var source)) return;
        if (!source.IsPlaying) PlaySound(name);
        StartRoutine(Fade(source, time, Runtime.Clock.FixedDeltaTime));
    }

    public void AudioService_OnSoundChanged(bool isOn)
    {
        if (isOn) return;
        // Switching sound back on restarts nothing; only the off signal acts.
        foreach (var source in audioSources.Values) source.Stop();
    }

    public void AudioService_OnSoundVolumeChanged(float volume)
    {
        // Scales from the stored base, not the current volume, so repeated changes don't compound:
        // base 0.5 at volume 0.4 gives 0.2.
        foreach (var (name, source) in audioSources)
            source.Volume = soundVolumes[name] * volume;
    }

    protected override void OnCreate()
    {
        foreach (var sound in sounds)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = sound.AudioClip;
            source.PlayOnAwake = false;
            // Add throws on a repeated key, so sound names must be unique within the list.
            audioSources.Add(sound.Name, source);
            soundVolumes.Add(sound.Name, sound.Volume);
        }
    }

    protected override void OnStart()
    {
        var service = audioService ?? throw new InvalidOperationException("The sound player was started before it was given the audio service.");
        foreach (var (name, source) in audioSources)
            source.Volume = service.SoundVolume * soundVolumes[name];
    }

    protected override void OnDisable()
    {
        // Null means no service was handed over, so there is nothing to unsubscribe.
        if (audioService == null) return;
        audioService.OnSoundChanged -= AudioService_OnSoundChanged;
        audioService.OnSoundVolumeChanged -= AudioService_OnSoundVolumeChanged;
    }

    private static IEnumerator Fade(AudioSource source, float time, float fixedStep)
    {
        float volumeTemp = source.Volume;
        if (time <= 0f)
        {
            source.Stop();
            source.Volume = volumeTemp;
            yield break;
        }
        // Volume lost per step: 1.0 over 0.05 s in 0.02 s steps is 2.5 steps, so 0.4 each.
        float stepVolume = volumeTemp / (time / fixedStep);
        float elapsed = 0f;
        while (elapsed < time)
        {
            yield return Wait.Seconds(fixedStep);
            // The loop runs whole steps, so the last may overshoot: in that example 0.6, 0.2, then
            // -0.2 held at 0.
            source.Volume = Math.Max(0f, source.Volume - stepVolume);
            elapsed += fixedStep;
        }
        // Stopping before the volume is restored keeps the sound from jumping back to full
        // loudness.
        source.Stop();
        source.Volume = volumeTemp;
    }
}
