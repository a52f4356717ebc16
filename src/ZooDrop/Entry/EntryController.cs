using Audio;
using Platform;
using Services;
using Utilities;

namespace Entry;

/// <summary>
/// Boot: has the services object and the plain services made once per runtime (through the
/// composition the scene hands in), keeps the long-lived objects across scene loads, shows the
/// loading bar and then replaces itself with the main menu.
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

    /// <summary>
    /// Builds the services object and the plain services; the boot scene hands in the game's one
    /// composition, which the headless games share.
    /// </summary>
    public Func<EntryController, GameServices>? composeServices;

    private bool waitingForClips;

    protected override void OnCreate()
    {
        if (SceneObject.FindWithTag(Constants.ServicesTag) != null) return;
        // The clips are still being made in the background: the services come once they are ready.
        if (music == null && SoundLibrary.IsLoading)
        {
            waitingForClips = true;
            return;
        }
        Compose();
    }

    protected override void OnUpdate()
    {
        if (waitingForClips && !SoundLibrary.IsLoading) Compose();
    }

    private void Compose()
    {
        waitingForClips = false;
        if (music == null)
        {
            musicObject ??= new SceneObject("Music");
            music = musicObject.AddComponent(new Music { musics = SoundLibrary.CreateMusicTracks() });
            sounds = SoundLibrary.CreateSounds();
        }
        musicObject?.MakePersistent();
        var compose = composeServices ?? throw new InvalidOperationException("The boot scene has no service composition.");
        gameServices = compose(this);
    }

    protected override void OnStart()
    {
        // The boot scene has been drawn once: the clips' load may take the machine now.
        SoundLibrary.StartLoadingIfAsked();
        Runtime.Clock.TimeScale = 1f;
        objectManager?.MakePersistent();
        if (view == null)
        {
            LoadMainMenu();
            return;
        }
        view.RunLoadingBar(LoadTime, LoadMainMenu);
    }

    private void LoadMainMenu()
    {
        if (waitingForClips) StartRoutine(LoadWhenComposed());
        else Runtime.Scenes.LoadSceneAsync(Constants.MainScene, LoadSceneMode.Single);
    }

    private System.Collections.IEnumerator LoadWhenComposed()
    {
        yield return Wait.Until(() => !waitingForClips);
        Runtime.Scenes.LoadSceneAsync(Constants.MainScene, LoadSceneMode.Single);
    }
}
