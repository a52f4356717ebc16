using Audio;
using MainScene;
using Platform;
using Platform.Audio;
using Platform.Storage;
using Platform.Testing;
using Platform.UI;
using Services;
using Utilities;
using Scenes;
using ZooDrop.Tests.Audio;

namespace ZooDrop.Tests.Screens;

/// <summary>
/// The services as boot makes them and the game's own scenes (main menu, loading, play), run
/// headless frame by frame with a recording audio device and a scripted mouse.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const double Frame = 0.02;

    public readonly Runtime Runtime;
    public readonly InMemorySettingsStore Settings;
    public readonly RecordingAudioDevice Audio = new();
    public readonly ScriptedPointer Pointer;
    public readonly HeadlessServices Services;
    public readonly List<(LogLevel Level, string Text)> Log = new();
    public readonly ManualClock Clock = new(new DateTimeOffset(2026, 12, 30, 6, 0, 0, TimeSpan.Zero));
    public double Time;

    public MenuFixture(InMemorySettingsStore? settings = null)
    {
        Settings = settings ?? new InMemorySettingsStore();
        Runtime = new Runtime { Settings = Settings, RethrowHookErrors = true };
        Runtime.UseAudio(Audio);
        WallClock.Use(Runtime, Clock);
        Runtime.Logged += (level, text) => Log.Add((level, text));
        Services = HeadlessServices.Create(Runtime, Settings, new CountingVibration(), false,
            AudioFixture.DefaultSounds(), new Sound("music", AudioFixture.Clip("music", 4), 1f));
        ZooDropGame.Register(Runtime);
        Pointer = new ScriptedPointer(Runtime, Frame);
    }

    public MainController Menu => Runtime.FindComponent<MainController>()!;

    /// <summary>Builds the main menu now and runs its first frames, with the wall clock set first.</summary>
    public MainController LoadMenu(DateTimeOffset? now = null)
    {
        if (now is { } at) Clock.Now = at;
        Runtime.Scenes.LoadSceneNow(Constants.MainScene);
        Step(2);
        return Menu;
    }

    public void Step(int frames = 1)
    {
        Pointer.Step(frames);
        Time += frames * Frame;
    }

    public void Run(double seconds) => Step((int)Math.Round(seconds / Frame));

    public int Plays(SoundType sound) => Audio.Voices.Where(v => v.Clip.Name == sound.ToString()).Sum(v => v.Plays);

    public string[] Loaded => Runtime.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    /// <summary>The scenes whose raycasters are on, ads left out.</summary>
    public string[] Focused
    {
        get
        {
            var all = new List<GraphicRaycaster>();
            Runtime.FindComponents(all, includeDisabled: true);
            return all.Where(r => !PopupHelpers.IsAdRaycaster(r) && !r.SceneObject.Scene.IsPersistent && r.Enabled)
                .Select(r => r.SceneObject.Scene.Name).Distinct().ToArray();
        }
    }

    public void Click(Component control) =>
        Pointer.Click(control.GetComponent<RectTransform>()!.Rect.Center);

    public void Dispose() => Runtime.Dispose();
}
