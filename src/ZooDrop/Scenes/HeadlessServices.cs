using Audio;
using Platform;
using Platform.Audio;
using Platform.Storage;
using Services;

namespace Scenes;

/// <summary>
/// The services as boot makes them, for games run without the boot scene: the tests, the bot and
/// the benchmarks. The same composition as boot; only the plugs differ: the settings store, the
/// vibration, the sounds (silent ones unless given) and the first-play flag.
/// </summary>
public sealed class HeadlessServices
{
    private HeadlessServices(GameServices registry)
    {
        Registry = registry;
        Audio = registry.GetService<AudioService>()!;
        Player = registry.GetService<PlayerService>()!;
        Input = registry.GetService<InputService>()!;
    }

    public GameServices Registry { get; }
    public AudioService Audio { get; }
    public PlayerService Player { get; }
    public InputService Input { get; }

    /// <param name="firstPlay">Whether the player store still says the first game is ahead.</param>
    /// <param name="sounds">The effects; silent ones when not given.</param>
    /// <param name="music">The music track; a silent one when not given.</param>
    public static HeadlessServices Create(Runtime runtime, ISettingsStore settings, IVibration vibration,
        bool firstPlay = false, List<Sound>? sounds = null, Sound? music = null)
    {

        // Boot's scene holds the music player and the manager object; here they are made as it makes them.
        var musicObject = new SceneObject(runtime, "Music");
        var player = musicObject.AddComponent(new Music { musics = [music ?? Silent("music")] });
        var registry = ServiceComposition.Compose(runtime, new ServicePlugs(settings, vibration, player, sounds ?? SilentSounds())
        {
            FirstPlay = firstPlay,
        });

        var manager = new SceneObject(runtime, ServiceComposition.ManagerObjectName);
        manager.MakePersistent();
        ServiceComposition.AddOutsideServices(manager);
        return new HeadlessServices(registry);
    }

    /// <summary>One silent effect per sound type.</summary>
    public static List<Sound> SilentSounds() => Enum.GetValues<SoundType>().Select(t => Silent(t.ToString())).ToList();

    private static Sound Silent(string name) => new(name, new AudioClip(name, new float[100], 100), 1f);
}
