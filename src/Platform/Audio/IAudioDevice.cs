namespace Platform.Audio;

/// <summary>
/// The machine's audio output. Every voice plays one clip; many voices play at once and are
/// mixed by the device. Main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is no audio output: voices still keep their playing state but
    /// nothing is heard.</summary>
    bool IsReady { get; }

    /// <summary>Creates a stopped voice for <paramref name="clip"/> at volume 1, not looping.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once a frame with the real (unscaled) frame time: feeds streamed voices
    /// and ends one-shot voices whose clip has run out.</summary>
    void Update(float deltaSeconds);
}

/// <summary>One playable instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>Linear gain, clamped to 0..1.</summary>
    float Volume { get; set; }

    /// <summary>Whether playback wraps to the start at the end of the clip. May change while playing.</summary>
    bool Loop { get; set; }

    bool IsPlaying { get; }

    /// <summary>Starts from the beginning, restarting if already playing.</summary>
    void Play();

    void Stop();
}
