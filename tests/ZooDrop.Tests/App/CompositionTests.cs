using Platform;
using Platform.Audio;
using Platform.Storage;
using Services;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.App;

/// <summary>Boot and the headless games build their services through the same composition.</summary>
public class CompositionTests
{
    private const double Frame = 0.02;

    public static TheoryData<string> Paths => new() { "boot", "headless" };

    /// <summary>The services as <paramref name="path"/> makes them, over a store that already holds volumes.</summary>
    private static (Runtime Runtime, GameServices Registry) Compose(string path, InMemorySettingsStore settings, IAudioDevice? device = null)
    {
        var runtime = new Runtime { Settings = settings, RethrowHookErrors = true };
        runtime.UseAudio(device ?? new NullAudioDevice());
        if (path == "boot")
        {
            ZooDropGame.Register(runtime);
            runtime.Scenes.LoadSceneAsync(Constants.EntryScene);
            runtime.Step(Frame);
            runtime.Step(Frame);
        }
        else
        {
            HeadlessServices.Create(runtime, settings, runtime.Vibration, firstPlay: true);
            runtime.Step(Frame);
        }
        return (runtime, GameServices.Find()!);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Stored_volumes_and_later_volume_and_vibration_changes_reach_the_audio_service(string path)
    {
        var settings = new InMemorySettingsStore();
        settings.SetFloat(PlayerService.MusicVolumeKey, 0.3f);
        settings.SetFloat(PlayerService.SoundVolumeKey, 0.6f);
        var (runtime, registry) = Compose(path, settings);
        using var _ = runtime;
        int vibrations = 0;
        runtime.Vibration.Requested += () => vibrations++;
        var audio = registry.GetService<AudioService>()!;
        var player = registry.GetService<PlayerService>()!;

        Assert.Equal(0.3f, audio.MusicVolume);
        Assert.Equal(0.6f, audio.SoundVolume);
        Assert.False(audio.IsMusicPlaying());

        player.SetMusicVolume(0.25f);
        player.SetSoundVolume(0.5f);
        Assert.Equal(0.25f, audio.MusicVolume);
        Assert.Equal(0.5f, audio.SoundVolume);

        player.SetVibrate(false);
        Assert.False(audio.VibrateOn);
        audio.Vibrate();
        Assert.Equal(0, vibrations);
        player.SetVibrate(true);
        audio.Vibrate();
        Assert.Equal(1, vibrations);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Applying_the_stored_volumes_starts_no_track_for_a_moment(string path)
    {
        // A real device plays a start at once, even one stopped in the same frame: the player with
        // the music switched off heard a blip of it at every start.
        var settings = new InMemorySettingsStore();
        settings.SetInt("mok", 0);
        settings.SetFloat(PlayerService.MusicVolumeKey, 0.8f);
        var device = new ZooDrop.Tests.Audio.RecordingAudioDevice();
        var (runtime, registry) = Compose(path, settings, device);
        using var _ = runtime;
        for (int i = 0; i < 20; i++) runtime.Step(Frame);

        Assert.Equal(0.8f, registry.GetService<AudioService>()!.MusicVolume);
        Assert.DoesNotContain(device.Journal, line => line.StartsWith("play ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Both_paths_leave_the_same_services_and_long_lived_objects(string path)
    {
        var (runtime, registry) = Compose(path, new InMemorySettingsStore());
        using var _ = runtime;
        Assert.Equal(BootTests.RegisteredServices, registry.gameServiceContainer.Container.Keys);
        var persistent = runtime.Scenes.PersistentScene.Roots.Select(o => o.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { ServiceComposition.ServicesObjectName, "Music", Entry.EntryController.soundObjectName }, persistent);
        Assert.Equal(Constants.ServicesTag, registry.SceneObject.Tag);
        // The outside services are on the manager object, whichever path made it, each the one its
        // singleton answers; none is in the registry.
        foreach (var (type, instance) in BootTests.OutsideServices)
        {
            var service = instance();
            Assert.NotNull(service);
            Assert.IsType(type, service);
            Assert.Equal(ServiceComposition.ManagerObjectName, service!.SceneObject.Name);
            Assert.DoesNotContain(registry.gameServiceContainer.Container.Values, v => ReferenceEquals(v, service));
        }
    }

    /// <summary>
    /// An outside service is a component with a lifetime: once it is destroyed its singleton answers
    /// none, and once the game is quitting every one answers none, while the registry's plain
    /// services stay. Code that runs at shutdown finds none rather than one that is going.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_destroyed_outside_service_or_any_while_quitting_answers_none(string path)
    {
        var (runtime, registry) = Compose(path, new InMemorySettingsStore());
        using var _ = runtime;
        var ranking = RankingBackendService.Instance;
        Assert.NotNull(ranking);

        SceneObject.Destroy(ranking!);
        runtime.Step(Frame);
        Assert.Null(RankingBackendService.Instance);
        Assert.False(RankingBackendService.IsInstanceValid());
        Assert.NotNull(AnalyticsService.Instance);

        runtime.SendQuit();
        Assert.All(BootTests.OutsideServices, s => Assert.Null(s.Instance()));
        Assert.False(AnalyticsService.IsInstanceValid());
        Assert.NotNull(registry.GetService<PlayerService>());
    }
}
