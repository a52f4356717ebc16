/*
 * Builds and wires the services in the creation hook, then leaves for the main menu from the start
 * hook. OnCreate registers the services before it looks up audio and player again to route setting
 * changes from one to the other. OnStart does not depend on that work, so it still leads to the
 * menu when OnCreate returned early.
 */
using Audio;
using Platform;
using Services;
using Utilities;

namespace Entry;

/// <summary>
/// Boot: makes the services object and the plain services once per process, wires the player
/// store to the audio service, keeps the long-lived objects across scene loads, shows the loading
/// bar and then replaces itself with the main menu.
/// </summary>
public sealed class EntryController : Component
{
    public const string soundObjectName = "Sound";
    public const float LoadTime = 6.0f;

    public SceneObject? objectManager;
    public EntryModel? model;
    public EntryView? view;
    public List<Sound> sounds = new();
    public Music? music;
    public SceneObject? musicObject;
    public GameServices? gameServices;

    protected override void OnCreate()
    {
        // A tagged services object means an earlier boot did this work; going on would create a
        // second set of services and another sound object.
        if (SceneObject.FindWithTag(Constants.ServicesTag) != null) return;

        var servicesObject = new SceneObject("GameServices") { Tag = Constants.ServicesTag };
        gameServices = servicesObject.AddComponent<GameServices>();

        musicObject?.MakePersistent();

        var soundObject = new SceneObject(soundObjectName);
        soundObject.MakePersistent();

        var entry = model ?? new EntryModel();
        gameServices.AddService(new AudioService(music ?? throw new InvalidOperationException("The boot scene has no music player."), sounds, soundObject));
        gameServices.AddService(new DisplayService());
        gameServices.AddService(new InputService());
        gameServices.AddService(new PlayerService(Runtime.Settings));
        gameServices.AddService(new LeaderBoardService(entry.LeaderBoardId));
        gameServices.AddService(new GameService(entry.TOSURL, entry.PrivacyURL, entry.RateURL));

        var audio = gameServices.GetService<AudioService>()!;
        var player = gameServices.GetService<PlayerService>()!;
        player.OnMusicVolumeChange = audio.SetMusicVolume;
        player.OnSoundVolumeChange = audio.SetSoundVolume;
        player.OnVibrateChange = audio.SetVibrate;

        // The handlers above serve later changes, so the stored volumes are copied across once
        // here.
        audio.MusicVolume = player.GetMusicVolume();
        audio.SoundVolume = player.GetSoundVolume();
        audio.StopMusic();
    }

    protected override void OnStart()
    {
        Runtime.Clock.TimeScale = 1f;
        objectManager?.MakePersistent();
        // With no view there is no bar to call back, so the menu is loaded directly.
        if (view == null)
        {
            LoadMainMenu();
            return;
        }
        view.RunLoadingBar(LoadTime, LoadMainMenu);
    }

    /// <summary>
    /// Single mode replaces the loaded scenes, so whatever must outlive boot has to be persistent
    /// before this runs.
    /// </summary>
    private void LoadMainMenu() => Runtime.Scenes.LoadSceneAsync(Constants.MainScene, LoadSceneMode.Single);
}
