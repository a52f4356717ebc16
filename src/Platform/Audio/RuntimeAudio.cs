namespace Platform.Audio;

/// <summary>
/// Where a runtime keeps its audio output and its vibration facility. A runtime that was given
/// no device plays through a silent one, so headless runs need no set-up.
/// </summary>
public static class RuntimeAudio
{
    extension(Runtime runtime)
    {
        /// <summary>The audio output of this runtime.</summary>
        public IAudioDevice Audio
        {
            get
            {
                var device = runtime.GetFacility<IAudioDevice>();
                if (device != null) return device;
                device = new NullAudioDevice();
                runtime.UseAudio(device);
                return device;
            }
        }

        /// <summary>The vibration facility; the play camera listens to its requests.</summary>
        public Vibration Vibration
        {
            get
            {
                var vibration = runtime.GetFacility<Vibration>();
                if (vibration != null) return vibration;
                vibration = new Vibration();
                runtime.SetFacility(vibration);
                return vibration;
            }
        }

        /// <summary>Makes <paramref name="device"/> the runtime's audio output; the frame feeds it in its
        /// audio phase. Set it before any audio source is given a clip.</summary>
        public void UseAudio(IAudioDevice device)
        {
            ArgumentNullException.ThrowIfNull(device);
            runtime.SetFacility(device);
        }
    }
}
