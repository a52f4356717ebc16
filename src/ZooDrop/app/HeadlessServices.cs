using Audio;
using Platform;
using Platform.Audio;
using Platform.Storage;

namespace Services;

/// <summary>
/// The services object as boot makes it, for games run without the boot scene: the tests, the bot
/// and the benchmarks. The persistent services, music and sound objects, the six plain services in
/// boot's order, and the manager object with the outside services.
/// </summary>
public sealed class HeadlessServices
{
    private HeadlessServices(GameServices registry, AudioService audio, PlayerService player, InputService input)
    {
        Registry = registry;
        Audio = audio;
        Player = player;
        Input = input;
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
        // Each headless game is a new run as far as the outside services can tell.
        AdMediationService.ResetForTests();
        GameAdsService.ResetForTests();
        AnalyticsService.ResetForTests();

        var servicesObject = new SceneObject(runtime, "GameServices") { Tag = Utilities.Constants.ServicesTag };
        var registry = servicesObject.AddComponent<GameServices>();
        servicesObject.MakePersistent();
        var musicObject = new SceneObject(runtime, "Music");
        musicObject.MakePersistent();
        var player = musicObject.AddComponent(new Music { musics = [music ?? Silent("music")] });
        var soundObject = new SceneObject(runtime, Entry.EntryController.soundObjectName);
        soundObject.MakePersistent();

        var audio = new AudioService(player, sounds ?? SilentSounds(), soundObject, settings, vibration);
        var store = new PlayerService(settings);
        if (!firstPlay) store.SecondPlay();
        var input = new InputService();
        registry.AddService(audio);
        registry.AddService(new DisplayService());
        registry.AddService(input);
        registry.AddService(store);
        registry.AddService(new LeaderBoardService(Entry.EntryModel.DefaultLeaderBoardId));
        registry.AddService(new GameService("url", "url", "url"));

        var manager = new SceneObject(runtime, "Manager");
        manager.MakePersistent();
        manager.AddComponent<AdMediationService>();
        manager.AddComponent<GameAdsService>();
        manager.AddComponent<AnalyticsService>();
        return new HeadlessServices(registry, audio, store, input);
    }

    /// <summary>One silent effect per sound type.</summary>
    public static List<Sound> SilentSounds() => Enum.GetValues<SoundType>().Select(t => Silent(t.ToString())).ToList();

    private static Sound Silent(string name) => new(name, new AudioClip(name, new float[100], 100), 1f);
}
