using Platform.Audio;
using Services;

namespace Audio;

/// <summary>
/// The game's configured sounds: one <see cref="Sound"/> per sound type and the music track, with
/// their synthesised clips and base volumes. Clips are rendered once per process and shared.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<AudioClip> MusicClip = new(SoundRecipes.CreateMusic);

    private static readonly Dictionary<SoundType, Lazy<AudioClip>> EffectClips =
        Enum.GetValues<SoundType>().ToDictionary(t => t, t => new Lazy<AudioClip>(() => SoundRecipes.CreateEffect(t.ToString())));

    // The clips carry the balance of the mix; base volumes stay at full.
    private const float EffectBaseVolume = 1f;
    private const float MusicBaseVolume = 1f;

    /// <summary>One sound per sound type, named after it.</summary>
    public static List<Sound> CreateSounds()
    {
        Preload();
        return Enum.GetValues<SoundType>().Select(t => new Sound(t.ToString(), EffectClips[t].Value, EffectBaseVolume)).ToList();
    }

    /// <summary>The music tracks: the one looping track named "music".</summary>
    public static List<Sound> CreateMusicTracks()
    {
        Preload();
        return [new Sound(SoundRecipes.MusicName, MusicClip.Value, MusicBaseVolume)];
    }

    /// <summary>Renders every clip not rendered yet, side by side on the machine's cores.</summary>
    public static void Preload()
    {
        var work = new List<Action> { () => _ = MusicClip.Value };
        work.AddRange(EffectClips.Values.Select(lazy => (Action)(() => _ = lazy.Value)));
        Parallel.Invoke(work.ToArray());
    }
}
