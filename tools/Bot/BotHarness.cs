using Audio;
using Game;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Storage;
using Platform.Testing;
using Services;
using Utilities;
using ZooDrop.Scenes;

namespace ZooDrop.Bot;

/// <summary>
/// One headless game: a runtime with a fake clock, the services object as boot makes it (player store
/// in memory, silent audio, input, display, game service), a scripted mouse, and the real play scene.
/// </summary>
public sealed class BotHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public readonly Runtime Runtime;
    public readonly ScriptedPointer Pointer;
    public readonly GamePlaySceneRefs Scene;

    public BotHarness(int seed, GamePlaySceneOptions? options = null)
    {
        var settings = new InMemorySettingsStore();
        Runtime = new Runtime { Settings = settings };
        Runtime.UseAudio(new NullAudioDevice());
        SpriteLibrary.Shared ??= new SpriteLibrary(Path.Combine(ZooDropGame.AssetsRoot, "art"));

        var services = new SceneObject(Runtime, "GameServices") { Tag = Constants.ServicesTag };
        var registry = services.AddComponent<GameServices>();
        services.MakePersistent();
        var musicObject = new SceneObject(Runtime, "Music");
        musicObject.MakePersistent();
        var music = musicObject.AddComponent(new Music { musics = [new Sound("music", Silence("music"), 1f)] });
        var soundObject = new SceneObject(Runtime, "Sound");
        soundObject.MakePersistent();
        var sounds = Enum.GetValues<SoundType>().Select(t => new Sound(t.ToString(), Silence(t.ToString()), 1f)).ToList();
        var player = new PlayerService(settings);
        player.SecondPlay();
        registry.AddService(new AudioService(music, sounds, soundObject, settings, new Vibration()));
        registry.AddService(new DisplayService());
        registry.AddService(new InputService());
        registry.AddService(player);
        registry.AddService(new GameService("url", "url", "url"));

        Pointer = new ScriptedPointer(Runtime, Frame);
        GamePlaySceneRefs? refs = null;
        var opts = options ?? GamePlaySceneOptions.Default;
        Runtime.Scenes.Register(Constants.GameScene, s => refs = GamePlayScene.Build(s, opts));
        var random = new GameRandom(seed);
        GameController.RandomFactory = () => random;
        try
        {
            Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        }
        finally
        {
            GameController.RandomFactory = null;
        }
        Scene = refs ?? throw new InvalidOperationException("The play scene was not built.");
        Pointer.Step();
    }

    public GameController Controller => Scene.Controller;

    private static AudioClip Silence(string name) => new(name, new float[100], 100);

    public void Dispose() => Runtime.Dispose();
}
