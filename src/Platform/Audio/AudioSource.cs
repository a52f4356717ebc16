namespace Platform.Audio;

/// <summary>
/// Plays one clip on the runtime's audio device: volume, loop, play from the start, stop and the
/// playing state. With <see cref="PlayOnAwake"/> (on by default) it starts by itself when first
/// started, if it has a clip by then. Disabling or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private IAudioVoice? voice;
    private float volume = 1f;
    private bool loop;

    public bool PlayOnAwake { get; set; } = true;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            voice?.Dispose();
            voice = null;
            clip = value;
            // A source not yet on an object makes its voice when it is created.
            if (clip != null && !IsDestroyed && SceneObjectOrNull != null) voice = CreateVoice(clip);
        }
    }

    /// <summary>Linear gain 0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice != null) voice.Volume = volume;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null) voice.Loop = value;
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>Plays the clip from its start; a source already playing starts over.</summary>
    public void Play()
    {
        if (voice == null || IsDestroyed || !IsActiveAndEnabled) return;
        voice.Volume = volume;
        voice.Loop = loop;
        voice.Play();
    }

    public void Stop() => voice?.Stop();

    protected override void OnCreate()
    {
        if (clip != null && voice == null) voice = CreateVoice(clip);
    }

    protected override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => voice?.Stop();

    protected override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }

    private IAudioVoice CreateVoice(AudioClip c)
    {
        var v = Runtime.Audio.CreateVoice(c);
        v.Volume = volume;
        v.Loop = loop;
        return v;
    }
}
