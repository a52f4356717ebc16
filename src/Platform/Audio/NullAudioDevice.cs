namespace Platform.Audio;

/// <summary>
/// A device that plays nothing but keeps time like a real one: a one-shot voice stops being
/// "playing" once its clip length has passed in <see cref="Update"/>, a looping voice plays
/// until stopped. Game logic that watches the playing state behaves as it does with sound.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<Voice> voices = [];

    public bool IsReady => false;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(this, clip);
        voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        if (deltaSeconds <= 0f)
            return;
        foreach (var voice in voices)
            voice.Advance(deltaSeconds);
    }

    public void Dispose()
    {
        foreach (var voice in voices)
            voice.Detach();
        voices.Clear();
    }

    private sealed class Voice(NullAudioDevice device, AudioClip clip) : IAudioVoice
    {
        private NullAudioDevice? owner = device;
        private float volume = 1f;
        private double position;

        public AudioClip Clip { get; } = clip;

        public float Volume
        {
            get => volume;
            set => volume = Math.Clamp(value, 0f, 1f);
        }

        public bool Loop { get; set; }

        public bool IsPlaying { get; private set; }

        public void Play()
        {
            position = 0;
            IsPlaying = owner != null;
        }

        public void Stop()
        {
            IsPlaying = false;
            position = 0;
        }

        public void Advance(float deltaSeconds)
        {
            if (!IsPlaying)
                return;
            position += deltaSeconds;
            double length = Clip.Length;
            if (position < length)
                return;
            if (Loop && length > 0)
                position %= length;
            else
                Stop();
        }

        public void Detach()
        {
            IsPlaying = false;
            owner = null;
        }

        public void Dispose()
        {
            IsPlaying = false;
            owner?.voices.Remove(this);
            owner = null;
        }
    }
}
