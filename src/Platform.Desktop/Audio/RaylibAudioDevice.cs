using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;

namespace Platform.Desktop.Audio;

/// <summary>
/// Audio output through raylib. One-shot voices are raylib sounds (restarting one replays it at
/// once); looping voices are music streams read from an in-memory WAV, which loop without a gap
/// and are fed from <see cref="Update"/> every frame.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // Larger stream buffers ride out slow frames (loading, a stall) without the music stuttering.
    private const int StreamBufferFrames = 4096;

    private readonly List<Voice> voices = [];
    private bool disposed;

    private RaylibAudioDevice()
    {
    }

    public bool IsReady => !disposed;

    /// <summary>
    /// Opens the default output. Where the machine has none, logs one line and answers a silent
    /// device that keeps time the same way, so the game runs unchanged.
    /// </summary>
    public static IAudioDevice Open()
    {
        try
        {
            // raylib reports its own start-up; the game logs what matters itself.
            RaylibLog.Quietly(() => WithStandardErrorSilenced(Raylib.InitAudioDevice));
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
                return new RaylibAudioDevice();
            }
            Log.Warning("No audio output found; the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("The audio library could not be loaded; the game runs without sound. " + e.Message);
        }
        return new NullAudioDevice();
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(disposed, this);
        var voice = new Voice(this, clip);
        voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        for (int i = 0; i < voices.Count; i++) voices[i].Update();
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var voice in voices.ToArray()) voice.Dispose();
        voices.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// ALSA writes a few dozen lines to stderr while the audio back-ends are probed on a machine
    /// without sound cards; they say nothing our one log line does not.
    /// </summary>
    private static void WithStandardErrorSilenced(Action action)
    {
        int saved = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Console.Error.Flush();
                saved = Posix.dup(2);
                if (saved >= 0)
                {
                    int devNull = Posix.open("/dev/null", Posix.O_WRONLY);
                    if (devNull >= 0)
                    {
                        Posix.dup2(devNull, 2);
                        Posix.close(devNull);
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                Posix.dup2(saved, 2);
                Posix.close(saved);
            }
        }
    }

    private static class Posix
    {
        public const int O_WRONLY = 1;

        [DllImport("libc", SetLastError = true)]
        public static extern int dup(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int dup2(int oldFd, int newFd);

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        // Made when first played once: a looping voice (the music) only ever streams, and raylib
        // holds a sound converted to the output's stereo floats, four times the clip's 16-bit WAV.
        private Sound sound;
        private bool hasSound;
        private Music stream;
        private byte* streamData;
        private bool hasStream;
        private bool streaming;
        // Loop was switched on while the one-shot sound played: carry on with the stream when it ends.
        private bool continueLooping;
        private float volume = 1f;
        private bool loop;
        private bool disposed;

        public Voice(RaylibAudioDevice device, AudioClip clip)
        {
            this.device = device;
            Clip = clip;
        }

        public AudioClip Clip { get; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                if (disposed) return;
                if (hasSound) Raylib.SetSoundVolume(sound, volume);
                if (hasStream) Raylib.SetMusicVolume(stream, volume);
            }
        }

        public bool Loop
        {
            get => loop;
            set
            {
                loop = value;
                if (disposed) return;
                if (hasStream) stream.Looping = value;
                if (value && !streaming && SoundPlaying) continueLooping = true;
                if (!value) continueLooping = false;
            }
        }

        public bool IsPlaying
        {
            get
            {
                if (disposed) return false;
                if (streaming) return Raylib.IsMusicStreamPlaying(stream);
                return continueLooping || SoundPlaying;
            }
        }

        private bool SoundPlaying => hasSound && Raylib.IsSoundPlaying(sound);

        public void Play()
        {
            if (disposed) return;
            continueLooping = false;
            if (loop)
            {
                if (hasSound) Raylib.StopSound(sound);
                StartStream();
            }
            else
            {
                StopStream();
                EnsureSound();
                Raylib.SetSoundVolume(sound, volume);
                Raylib.PlaySound(sound);
            }
        }

        public void Stop()
        {
            if (disposed) return;
            continueLooping = false;
            if (hasSound) Raylib.StopSound(sound);
            StopStream();
        }

        public void Update()
        {
            if (disposed) return;
            if (streaming)
            {
                Raylib.UpdateMusicStream(stream);
            }
            else if (continueLooping && !SoundPlaying)
            {
                continueLooping = false;
                StartStream();
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            Stop();
            disposed = true;
            if (hasSound)
            {
                Raylib.UnloadSound(sound);
                hasSound = false;
            }
            if (hasStream)
            {
                Raylib.UnloadMusicStream(stream);
                hasStream = false;
            }
            if (streamData != null)
            {
                NativeMemory.Free(streamData);
                streamData = null;
            }
            device.voices.Remove(this);
        }

        private void EnsureSound()
        {
            if (hasSound) return;
            fixed (float* samples = Clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)Clip.SampleCount,
                    SampleRate = (uint)Clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = samples,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            hasSound = true;
        }

        private void StartStream()
        {
            EnsureStream();
            Raylib.StopMusicStream(stream);
            stream.Looping = loop;
            Raylib.SetMusicVolume(stream, volume);
            Raylib.PlayMusicStream(stream);
            // Fill the first buffers now rather than a frame later.
            Raylib.UpdateMusicStream(stream);
            streaming = true;
        }

        private void StopStream()
        {
            if (!streaming) return;
            Raylib.StopMusicStream(stream);
            streaming = false;
        }

        private void EnsureStream()
        {
            if (hasStream) return;
            // The stream decodes from this buffer for as long as it lives, so it stays unmanaged and pinned.
            int size = WavFile.EncodedSize(Clip);
            streamData = (byte*)NativeMemory.Alloc((nuint)size);
            WavFile.Encode(Clip, new Span<byte>(streamData, size));
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            stream = Raylib.LoadMusicStreamFromMemory(type, streamData, size);
            stream.Looping = loop;
            hasStream = true;
        }
    }
}
