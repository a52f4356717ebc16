using Platform.Audio;

namespace Audio;

/// <summary>A configured sound: its key, its clip and its base volume (0..1).</summary>
[Serializable]
public sealed record Sound
{
    public Sound()
    {
    }

    public Sound(string name, AudioClip? audioClip, float volume)
    {
        Name = name;
        AudioClip = audioClip;
        Volume = volume;
    }

    /// <summary>For effects the name of a sound type; for music a track name such as "music".</summary>
    public string Name { get; set; } = "";

    public AudioClip? AudioClip { get; set; }

    /// <summary>Base volume; the effective volume is this times the service's volume.</summary>
    public float Volume { get; set; } = 1f;
}
