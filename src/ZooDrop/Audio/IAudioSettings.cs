namespace Audio;

/// <summary>
/// The switches and volumes the music and sound players follow. The audio service
/// (<c>Services.AudioService</c>) has them; the players see only this, so the players sit below the
/// service that drives them.
/// </summary>
public interface IAudioSettings
{
    event Action<bool>? OnSoundChanged;
    event Action<float>? OnSoundVolumeChanged;
    event Action<bool>? OnMusicChanged;
    event Action<float>? OnMusicVolumeChanged;

    float SoundVolume { get; }
    float MusicVolume { get; }
}
