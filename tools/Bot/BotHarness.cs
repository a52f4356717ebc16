using Game;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Storage;
using Platform.Testing;
using Replays;
using Services;
using Utilities;
using Scenes;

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

    /// <param name="start">What the game starts from (the daily challenge's fixed start); none: a new game on an empty store.</param>
    public BotHarness(int seed, GamePlaySceneOptions? options = null, Replays.ReplayStart? start = null)
    {
        var settings = new InMemorySettingsStore();
        Runtime = new Runtime { Settings = settings };
        Runtime.UseAudio(new NullAudioDevice());
        SpriteLibrary.Use(Runtime, Path.Combine(ZooDropGame.AssetsRoot, "art"));

        HeadlessServices.Create(Runtime, settings, new Vibration());

        Pointer = new ScriptedPointer(Runtime, Frame);
        GamePlaySceneRefs? refs = null;
        var opts = options ?? GamePlaySceneOptions.Default;
        Runtime.Scenes.Register(Constants.GameScene, s => refs = GamePlayScene.Build(s, opts));
        GameSetup.Use(Runtime, new GameSetup { Seed = seed, Start = start });
        Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        Scene = refs ?? throw new InvalidOperationException("The play scene was not built.");
        // Every action as the rules take it, from the first step on, for a replay of the game.
        Scene.Controller.ActionTaken += actions.Add;
        Pointer.Step();
    }

    public GameController Controller => Scene.Controller;

    private readonly List<ReplayAction> actions = new();

    /// <summary>The game so far as a replay: its seed, its start, every action the rules took and what it came to.</summary>
    public Replay Replay(DateTimeOffset playedAt)
    {
        var c = Controller;
        var recorder = new ReplayRecorder(c.Seed, c.StartState ?? ReplayStart.NewGame, playedAt);
        foreach (var a in actions) recorder.Record(a);
        return recorder.Finish(c.Claims());
    }

    public void Dispose() => Runtime.Dispose();
}
