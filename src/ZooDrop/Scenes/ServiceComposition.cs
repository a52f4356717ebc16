using Audio;
using Entry;
using Platform;
using Platform.Ads;
using Platform.Audio;
using Platform.Rendering;
using Platform.Device;
using Platform.Storage;
using Services;
using Utilities;

namespace Scenes;

/// <summary>
/// What a game plugs into its services: the only things that differ between a player's game (boot)
/// and a headless one (tests, the bot, the benchmarks). Everything else is built by
/// <see cref="ServiceComposition"/>.
/// </summary>
public sealed record ServicePlugs(ISettingsStore Settings, IVibration Vibration, Music Music, List<Sound> Sounds)
{
    /// <summary>The outside links and the leaderboard id; the placeholders when not given.</summary>
    public EntryModel Links { get; init; } = new();

    /// <summary>False marks the first game as already played; true or none keeps what the store says.</summary>
    public bool? FirstPlay { get; init; }
}

/// <summary>
/// The one place the services are put together, for boot and for every headless game alike, so
/// that tests run what players run. New plain services are registered in <see cref="Compose"/>;
/// new outside services are added in <see cref="AddOutsideServices"/>.
/// </summary>
public static class ServiceComposition
{
    public const string ServicesObjectName = "GameServices";
    public const string ManagerObjectName = "Manager";

    /// <summary>
    /// The persistent services object with the plain services in their registration order, the
    /// persistent sound object, and the player store wired to the audio service: stored volumes
    /// applied, later volume and vibration changes passed on, the music left silent for the menu.
    /// The music player's object is made persistent too.
    /// </summary>
    public static GameServices Compose(Runtime runtime, ServicePlugs plugs)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(plugs);

        var servicesObject = new SceneObject(runtime, ServicesObjectName) { Tag = Constants.ServicesTag };
        var registry = servicesObject.AddComponent<GameServices>();
        servicesObject.MakePersistent();
        plugs.Music.SceneObject.MakePersistent();
        var soundObject = new SceneObject(runtime, EntryController.soundObjectName);
        soundObject.MakePersistent();

        var links = plugs.Links;
        var audio = new AudioService(plugs.Music, plugs.Sounds, soundObject, plugs.Settings, plugs.Vibration);
        var player = new PlayerService(plugs.Settings);
        registry.AddService(audio);
        registry.AddService(new DisplayService());
        registry.AddService(new InputService());
        registry.AddService(player);
        registry.AddService(new LeaderBoardService(links.LeaderBoardId, EnsureOutsideServices(runtime).GameServices));
        registry.AddService(new GameService(links.TOSURL, links.PrivacyURL, links.RateURL, plugs.Settings));

        player.OnMusicVolumeChange = audio.SetMusicVolume;
        player.OnSoundVolumeChange = audio.SetSoundVolume;
        player.OnVibrateChange = audio.SetVibrate;
        // The main menu starts the music when it wants it.
        audio.ApplyStoredVolumes(player.GetMusicVolume(), player.GetSoundVolume());

        if (plugs.FirstPlay == false) player.SecondPlay();
        return registry;
    }

    /// <summary>The outside services, each a singleton component, onto the manager object.</summary>
    /// <remarks>
    /// They reach their outside services through the runtime's facilities (<see cref="OutsideServices"/>);
    /// a runtime without them gets the in-memory set. The demo ad network's ads are drawn by the
    /// game's own ad screens.
    /// </remarks>
    public static void AddOutsideServices(SceneObject manager)
    {
        var runtime = manager.Runtime;
        EnsureOutsideServices(runtime);
        // Without art (a bare headless game) the ads run their course unseen.
        if (runtime.GetFacility<IAdNetwork>() is DemoAdNetwork demo && demo.Presenter == null && SpriteLibrary.Current != null)
        {
            demo.Presenter = AdScreens.Build(runtime, demo.Settings.BannerHeight);
        }
        manager.AddComponent<AdMediationService>();
        manager.AddComponent<GameAdsService>().TrySetInterval(AdSettings.From(runtime.GetFacility<GameConfig>()).BreakIntervalSeconds, "the game's settings");
        manager.AddComponent<AppOpenAdService>();
        // Attribution first, so that it has connected when analytics sends the first open at its start.
        manager.AddComponent<AttributionService>();
        manager.AddComponent<AnalyticsService>();
        manager.AddComponent<RankingBackendService>();
        manager.AddComponent<PlatformSignInService>();
    }

    /// <summary>The runtime's outside services; the in-memory set when the host plugged in none.</summary>
    public static OutsideServices EnsureOutsideServices(Runtime runtime) =>
        runtime.GetFacility<OutsideServices>()
        ?? OutsideServices.InMemory(runtime, runtime.GetFacility<DeviceInfo>()?.DeviceId ?? "headless-device").Install(runtime);

    /// <summary>Boot's composition: the runtime's settings store and vibration, the boot scene's music, sounds and links.</summary>
    public static GameServices Boot(EntryController entry)
    {
        var runtime = entry.Runtime;
        var music = entry.music ?? throw new InvalidOperationException("The boot scene has no music player.");
        return Compose(runtime, new ServicePlugs(runtime.Settings, runtime.Vibration, music, entry.sounds)
        {
            Links = entry.model ?? new EntryModel(),
        });
    }
}
