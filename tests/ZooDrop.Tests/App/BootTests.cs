/*
 * Runs the boot scene in a headless Runtime and checks what it leaves behind: the registered
 * services, the wiring between them, the loading screen and the move to the main menu. The
 * constructor prepares a runtime with in-memory settings and a silent audio device, and each test
 * then asks for a scene and advances time by fixed frames. StartBoot stops just after the scene
 * has started, while Run carries on for a given time; the loading bar takes six seconds, so tests
 * that need the menu run for longer than that. The two public tables list the services expected
 * after boot.
 */
using Audio;
using Entry;
using Platform;
using Platform.Audio;
using Platform.Device;
using Platform.Storage;
using Services;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.App;

/// <summary>The boot scene run headless, frame by frame, with a fake clock.</summary>
public class BootTests : IDisposable
{
    /// <summary>The registry after boot: the six plain services in their order, and nothing else.</summary>
    public static readonly Type[] RegisteredServices =
    [
        typeof(AudioService), typeof(DisplayService), typeof(InputService), typeof(PlayerService), typeof(LeaderBoardService), typeof(GameService),
    ];

    /// <summary>The outside services of the manager object, each reached through its singleton's Instance.</summary>
    public static readonly (Type Type, Func<Component?> Instance)[] OutsideServices =
    [
        (typeof(AdMediationService), () => AdMediationService.Instance),
        (typeof(GameAdsService), () => GameAdsService.Instance),
        (typeof(AppOpenAdService), () => AppOpenAdService.Instance),
        (typeof(AttributionService), () => AttributionService.Instance),
        (typeof(AnalyticsService), () => AnalyticsService.Instance),
        (typeof(RankingBackendService), () => RankingBackendService.Instance),
        (typeof(PlatformSignInService), () => PlatformSignInService.Instance),
    ];

    /// <summary>
    /// Fifty frames a second of game time, independent of how fast the test itself runs.
    /// </summary>
    private const double Frame = 0.02;
    private readonly Runtime runtime;
    private readonly InMemorySettingsStore settings = new();

    public BootTests()
    {
        runtime = new Runtime { Settings = settings, RethrowHookErrors = true };
        runtime.UseAudio(new NullAudioDevice());
        ZooDropGame.Register(runtime);
    }

    public void Dispose() => runtime.Dispose();

    private void Run(double seconds)
    {
        // The small margin absorbs the rounding that builds up in t. Run(0.3) should take 15
        // frames, and without it a sum just under 0.3 would add a sixteenth. A time that is not a
        // multiple of the frame is rounded up, so Run(0.15) takes 8 frames.
        for (double t = 0; t < seconds - 1e-9; t += Frame) runtime.Step(Frame);
    }

    /// <summary>Asks for the boot scene and runs the frame that builds it and the one that starts it.</summary>
    private void StartBoot()
    {
        runtime.Scenes.LoadSceneAsync(Constants.EntryScene);
        runtime.Step(Frame);
        runtime.Step(Frame);
    }

    /// <summary>
    /// Looks through the loaded scenes, so it says that the menu is there, not that it is the
    /// active scene.
    /// </summary>
    private bool MainMenuLoaded => runtime.Scenes.LoadedScenes.Any(s => s.Name == Constants.MainScene);

    [Fact]
    public void Boot_registers_the_services_in_order_and_wires_the_player_store_to_the_audio()
    {
        StartBoot();

        var servicesObject = SceneObject.FindWithTag(Constants.ServicesTag)!;
        Assert.Equal("GameServices", servicesObject.Name);
        var registry = servicesObject.GetComponent<GameServices>()!.gameServiceContainer;
        // Compares the keys as a sequence, so a service registered in another order, left out or
        // added fails here.
        Assert.Equal(RegisteredServices, registry.Container.Keys);
        // Being in the persistent scene is what keeps the services alive when the menu replaces
        // the boot scene.
        Assert.Same(runtime.Scenes.PersistentScene, servicesObject.Scene);

        var audio = registry.GetService<AudioService>()!;
        var player = registry.GetService<PlayerService>()!;
        Assert.False(audio.IsMusicPlaying()); // silent until the main menu asks
        // The volumes are set on the player service and read from the audio service, so the match
        // shows that boot connected the two.
        player.SetMusicVolume(0.25f);
        player.SetSoundVolume(0.5f);
        Assert.Equal(0.25f, audio.MusicVolume);
        Assert.Equal(0.5f, audio.SoundVolume);
        Assert.Equal(EntryModel.DefaultLeaderBoardId, registry.GetService<LeaderBoardService>()!.leaderboardKey);
        Assert.Equal(18, EntryModel.DefaultLeaderBoardId.Length);
    }

    [Fact]
    public void Stored_volumes_reach_the_audio_service_at_boot()
    {
        // Written before StartBoot, because the stored values are to be picked up during boot.
        // "mvl" holds the music volume and "svl" the sound volume.
        settings.SetFloat("mvl", 0.3f);
        settings.SetFloat("svl", 0.6f);
        StartBoot();
        var audio = GameServices.Find()!.GetService<AudioService>()!;
        Assert.Equal(0.3f, audio.MusicVolume);
        Assert.Equal(0.6f, audio.SoundVolume);
    }

    [Fact]
    public void The_window_bars_show_the_menus_background_from_the_loading_screen_on()
    {
        StartBoot();
        Assert.Equal("menu_background", runtime.Screen.Backdrop?.Name);
        // Cleared so that the last assertion can pass only if the backdrop is set again on the way
        // to the menu.
        runtime.Screen.Backdrop = null;
        Run(7);
        Assert.True(MainMenuLoaded);
        Assert.Equal("menu_background", runtime.Screen.Backdrop?.Name);
    }

    [Fact]
    public void The_configs_frame_rate_target_outlives_boot()
    {
        // What the desktop host does before boot: the config's target on the screen and as a facility.
        runtime.SetFacility(new GameConfig { FrameRate = 144 });
        runtime.Screen.TargetFrameRate = 144;

        StartBoot();
        Run(7);

        Assert.True(MainMenuLoaded);
        // Read after both the boot scene and the menu have loaded, so a target set by either of
        // them would show here.
        Assert.Equal(144, runtime.Screen.TargetFrameRate);
    }

    [Fact]
    public void Loading_text_counts_dots_every_three_tenths_starting_with_one_at_once()
    {
        StartBoot();
        var view = runtime.FindComponent<EntryView>()!;
        var seen = new List<string> { view.loadingText!.Value };
        // Sample between the changes.
        Run(0.15);
        // The first wait puts the samples about halfway between changes, at roughly 0.16, 0.46,
        // 0.76, 1.06 and 1.36 seconds. The dots go 1, 2, 3, 0 and back to 1, and a sample near a
        // change could fall on either side of it.
        for (int i = 0; i < 4; i++)
        {
            Run(0.3);
            seen.Add(view.loadingText.Value);
        }
        Assert.Equal(new[] { "Loading.", "Loading..", "Loading...", "Loading", "Loading." }, seen);
    }

    [Fact]
    public void The_main_menu_is_asked_for_when_the_six_second_bar_completes_and_not_before()
    {
        StartBoot();
        var view = runtime.FindComponent<EntryView>()!;
        Run(3.0);
        // The range is wide because it only asks that the bar is part way after 3 seconds, not
        // that it fills evenly.
        Assert.InRange(view.loadingBar!.FillAmount, 0.3f, 0.99f);
        // Now 5.9 seconds have run since StartBoot and the menu must still be missing; the 0.2
        // seconds after the next checks carry the total past six.
        Run(2.9);
        Assert.False(MainMenuLoaded);
        Assert.Equal(Constants.EntryScene, runtime.Scenes.ActiveScene!.Name);
        Run(0.2);
        Assert.True(MainMenuLoaded);
        Assert.DoesNotContain(runtime.Scenes.LoadedScenes, s => s.Name == Constants.EntryScene);
        // What lives for the whole run survived the single-mode load.
        Assert.NotNull(SceneObject.FindWithTag(Constants.ServicesTag));
        Assert.Contains(runtime.Scenes.PersistentScene.Roots, o => o.Name == EntryController.soundObjectName);
        Assert.Contains(runtime.Scenes.PersistentScene.Roots, o => o.Name == "Music");
        Assert.Contains(runtime.Scenes.PersistentScene.Roots, o => o.Name == "Manager");
        // The outside services registered themselves and live on the manager object.
        Assert.Equal("Manager", GameAdsService.Instance!.SceneObject.Name);
        Assert.Equal("Manager", AdMediationService.Instance!.SceneObject.Name);
        Assert.Equal("Manager", AnalyticsService.Instance!.SceneObject.Name);
    }

    [Fact]
    public void Entering_boot_again_creates_nothing_twice_and_still_leads_to_the_menu()
    {
        runtime.Scenes.LoadSceneAsync(Constants.EntryScene);
        // A little over six seconds, to leave room for the frames that load the scene before the
        // bar begins to fill.
        Run(6.2);
        var services = GameServices.Find()!;
        runtime.Scenes.LoadSceneAsync(Constants.EntryScene);
        Run(6.2);
        Assert.Same(services, GameServices.Find());
        var found = new List<SceneObject>();
        runtime.FindAllWithTag(Constants.ServicesTag, found);
        // Comparing Find's result alone would not reveal a second object with the same tag, so the
        // tagged objects are counted as well.
        Assert.Single(found);
        Assert.True(MainMenuLoaded);
    }

    [Fact]
    public void Entering_boot_again_runs_nothing_of_the_outside_services_second_copies()
    {
        var log = new List<string>();
        // The lock guards the list against messages logged from other threads.
        runtime.Logged += (_, text) => { lock (log) log.Add(text); };
        runtime.Scenes.LoadSceneAsync(Constants.EntryScene);
        Run(6.2);
        // Kept from the first boot to show at the end that each Instance still refers to the same
        // component.
        var first = (AnalyticsService.Instance, GameAdsService.Instance, AdMediationService.Instance, RankingBackendService.Instance);
        runtime.Scenes.LoadSceneAsync(Constants.EntryScene);
        Run(6.2);

        // The second copies were made and refused themselves ...
        Assert.Equal(7, log.Count(l => l.StartsWith("Already has intsance of ", StringComparison.Ordinal)));
        // ... and none went on with its creation.
        Assert.Single(log, l => l == "Analytics: initialisation begins");
        Assert.Equal(first, (AnalyticsService.Instance, GameAdsService.Instance, AdMediationService.Instance, RankingBackendService.Instance));
    }

    [Fact]
    public void A_main_menu_opened_without_boot_goes_through_boot()
    {
        // The menu is asked for with no services present. Two frames later the boot scene is
        // loaded and the services exist, without the test having asked for boot.
        runtime.Scenes.LoadSceneAsync(Constants.MainScene);
        runtime.Step(Frame);
        runtime.Step(Frame);
        Assert.Contains(runtime.Scenes.LoadedScenes, s => s.Name == Constants.EntryScene);
        Assert.NotNull(SceneObject.FindWithTag(Constants.ServicesTag));
    }
}
