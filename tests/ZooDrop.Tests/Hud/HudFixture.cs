using System.Numerics;
using Audio;
using Game;
using Platform.Audio;
using ZooDrop.Tests.Audio;
using Platform;
using Platform.Rendering;
using Platform.Storage;
using Platform.Testing;
using Platform.UI;
using Services;
using Scenes;
using ZooDrop.Tests.Input;

namespace ZooDrop.Tests.Hud;

/// <summary>The play scene's HUD built alone, with a player store in memory, a scripted mouse and a fake clock.</summary>
internal sealed class HudFixture : IDisposable
{
    public const double Frame = 0.02;
    public const string SceneName = "HudTest";

    public readonly Runtime Runtime;
    public readonly InMemorySettingsStore Settings = new();
    public readonly PlayerService Player;
    public readonly RecordingAudioDevice Audio = new();
    public readonly AudioService AudioService;
    public readonly ScriptedPointer Pointer;
    public readonly KeyScript Keys;
    public readonly RecordingRenderer Renderer = new();
    public readonly List<bool> PopupReports = new();
    public readonly List<int> UsedBoosters = new();
    public readonly List<int> BoughtBoosters = new();
    public readonly List<int> Rates = new();
    public int Restarts;
    public int Homes;
    public int Revives;
    public int EndGames;
    public int PauseClicks;
    public int GuideClicks;
    public readonly List<bool> GuideCloses = new();
    public GameView View = null!;

    /// <param name="language">The language chosen in the settings before the HUD is built; none speaks English.</param>
    public HudFixture(int screenWidth = 1080, int screenHeight = 1920, string? language = null)
    {
        if (language != null) Settings.SetString(Utilities.Texts.LanguageKey, language);
        Runtime = new Runtime { Settings = Settings, RethrowHookErrors = true };
        Runtime.Screen.Width = screenWidth;
        Runtime.Screen.Height = screenHeight;
        SpriteLibrary.Use(Runtime, Path.Combine(ZooDropGame.AssetsRoot, "art"));
        Runtime.UseAudio(Audio);
        // The panels find the player store the way they do in the game: through the services object.
        var services = HeadlessServices.Create(Runtime, Settings, new CountingVibration(), firstPlay: true,
            AudioFixture.DefaultSounds(), new Sound("music", AudioFixture.Clip("music", 4), 1f));
        Player = services.Player;
        Player.onOpenPopup = PopupReports.Add;
        AudioService = services.Audio;
        Pointer = new ScriptedPointer(Runtime, Frame);
        Keys = new KeyScript(Runtime);
        Runtime.Scenes.Register(SceneName, _ =>
        {
            Ui.EventSystem(Runtime);
            View = GameHud.Build(Runtime.Scenes.ActiveScene!, () => PauseClicks++, () => GuideClicks++, GuideCloses.Add);
        });
        Runtime.Scenes.LoadSceneNow(SceneName);
        // Wired as the controller wires them at the start of a game.
        View.Init(Player, UsedBoosters.Add);
        View.InitSetting(true, true, true, _ => { }, _ => { }, _ => { }, () => Restarts++, () => Homes++);
        View.InitRate(Rates.Add);
        View.InitEndGame(() => Restarts++, () => Homes++);
        View.InitNewFruit(() => { }, null);
        View.InitPowerBooters(BoughtBoosters.Add, null, UsedBoosters.Add);
        View.InitContinue(() => Revives++, () => EndGames++);
        Step();
    }

    public void Step(int frames = 1) => Pointer.Step(frames);

    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        Step(frames);
    }

    /// <summary>Clicks a control where it is drawn, through the event system.</summary>
    public void Click(Component control)
    {
        var rect = control.GetComponent<RectTransform>()!.Rect;
        Pointer.Click(rect.Center);
    }

    /// <summary>Draws the current frame into <see cref="Renderer"/>, forgetting what it drew before.</summary>
    public RecordingRenderer Render()
    {
        Renderer.Clear();
        Runtime.Render(Renderer);
        return Renderer;
    }

    /// <summary>How many times the button sound has played.</summary>
    public int Clicks => Audio.Voices.Where(v => v.Clip.Name == nameof(SoundType.Button)).Sum(v => v.Plays);

    public static Vector2 ScreenCenter => new(540, 960);

    public void Dispose() => Runtime.Dispose();
}
