using System.Numerics;
using Audio;
using Game;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Storage;
using Platform.Testing;
using Services;
using Utilities;
using Scenes;
using ZooDrop.Tests.Audio;

namespace ZooDrop.Tests.Gameplay;

/// <summary>A draw source that answers what a test scripts, then falls back on a seeded one.</summary>
internal sealed class ScriptedRandom(int seed = 1) : IGameRandom
{
    private readonly GameRandom fallback = new(seed);
    public readonly Queue<float> Floats = new();
    public readonly Queue<int> Ints = new();

    /// <summary>When set, every float draw is this fraction of the range (0 = min, 1 = max).</summary>
    public float? FixedFraction { get; set; }

    public float Range(float min, float max)
    {
        if (Floats.Count > 0) return Floats.Dequeue();
        if (FixedFraction is { } f) return min + (max - min) * f;
        return fallback.Range(min, max);
    }

    public int Range(int min, int maxExclusive) => Ints.Count > 0 ? Ints.Dequeue() : fallback.Range(min, maxExclusive);
}

/// <summary>
/// The play scene run headless, frame by frame, with a fake clock: the services object as boot makes
/// it (player store in memory, audio on a recording device, input, display, game service), the SDK
/// singletons on a persistent manager object, a scripted mouse, and the real scene builder.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>The height of the centre of an animal of <paramref name="level"/> lying on the box's floor.</summary>
    public static float Floor(int level) => LevelTable.Box.FloorY + LevelTable.Radii[level];

    public readonly Runtime Runtime;
    public readonly InMemorySettingsStore Settings;
    public readonly RecordingAudioDevice Audio = new();
    public readonly CountingVibration Vibration = new();
    public readonly PlayerService Player;
    public readonly AudioService AudioService;
    public readonly InputService Input;
    public readonly ScriptedPointer Pointer;
    public readonly ScriptedRandom Random;

    /// <summary>The source of chance of what is only drawn on screen (the faces).</summary>
    public readonly ScriptedRandom Faces;
    public readonly List<string> Log = new();

    /// <summary>The lines written at <see cref="LogLevel.Error"/>, in order.</summary>
    public readonly List<string> Errors = new();
    public GamePlaySceneRefs Scene = null!;

    public GameFixture(GamePlaySceneOptions? options = null, InMemorySettingsStore? settings = null, bool firstPlay = false,
        bool start = true, int seed = 1, bool rethrow = true, Func<Runtime, OutsideServices>? outside = null,
        GameSetup? setup = null)
    {
        Settings = settings ?? new InMemorySettingsStore();
        Runtime = new Runtime { Settings = Settings, RethrowHookErrors = rethrow };
        Runtime.UseAudio(Audio);
        SpriteLibrary.Use(Runtime, Path.Combine(ZooDropGame.AssetsRoot, "art"));
        // Only this game's lines: other tests run games at the same time.
        Runtime.Logged += OnLog;

        outside?.Invoke(Runtime).Install(Runtime);
        var services = HeadlessServices.Create(Runtime, Settings, Vibration, firstPlay,
            AudioFixture.DefaultSounds(), new Sound("music", AudioFixture.Clip("music", 4), 1f));
        AudioService = services.Audio;
        Player = services.Player;
        Input = services.Input;

        Pointer = new ScriptedPointer(Runtime, Frame);
        Runtime.Input.Device = new PointerAndKeys(Pointer, keys, Pad);
        Random = new ScriptedRandom(seed);
        // A game with a setup draws from its own seed; the others from the scripted source.
        if (setup != null) GameSetup.Use(Runtime, setup);
        else GameRandom.Use(Runtime, Random);
        Faces = new ScriptedRandom(seed + 1);
        GameRandom.UsePresentation(Runtime, Faces);
        var opts = options ?? GamePlaySceneOptions.Default;
        Runtime.Scenes.Register(Constants.GameScene, s => Scene = GamePlayScene.Build(s, opts));
        Runtime.Scenes.Register(Constants.LoadingScene, LoadingScene.Build);
        Runtime.Scenes.Register(Constants.MainScene, _ => { });
        Runtime.Scenes.Register(Constants.EntryScene, _ => { });
        if (start) Load();
    }

    /// <summary>
    /// The in-memory outside services, but with <paramref name="ranking"/> as the game backend and,
    /// when given, <paramref name="gameServices"/> as the platform's game services.
    /// </summary>
    public static OutsideServices InMemoryWith(Runtime runtime, string deviceId, Platform.Ranking.IRankingBackend ranking,
        Platform.GameServices.IPlatformGameServices? gameServices = null)
    {
        var memory = OutsideServices.InMemory(runtime, deviceId);
        return new OutsideServices
        {
            Ads = memory.Ads,
            Analytics = memory.Analytics,
            Attribution = memory.Attribution,
            RemoteSettings = memory.RemoteSettings,
            Ranking = ranking,
            GameServices = gameServices ?? memory.GameServices,
        };
    }

    /// <summary>Builds the play scene now and runs its first frame (the start-up).</summary>
    public void Load()
    {
        Runtime.Scenes.LoadSceneNow(Constants.GameScene);
        Step();
    }

    private readonly Queue<(Platform.Input.Key Key, bool Down)> keys = new();

    /// <summary>Presses or lets go of a key on the next frame's poll, as the desktop's keyboard does.</summary>
    public void Key(Platform.Input.Key key, bool down) => keys.Enqueue((key, down));

    /// <summary>A key pressed for one frame and let go in the next.</summary>
    public void Tap(Platform.Input.Key key)
    {
        Key(key, true);
        Step();
        Key(key, false);
        Step();
    }

    /// <summary>A pad button pressed for one frame and let go in the next.</summary>
    public void Tap(Platform.Input.GamepadButton button)
    {
        Pad.Button(button, true);
        Step();
        Pad.Button(button, false);
        Step();
    }

    /// <summary>A scripted gamepad: plugged in, its stick and buttons as set here, reported at each frame's poll.</summary>
    public sealed class ScriptedPad
    {
        internal readonly Queue<(Platform.Input.GamepadButton Button, bool Down)> Buttons = new();
        public bool Connected { get; set; }
        public Vector2 Stick { get; set; }

        public void Button(Platform.Input.GamepadButton button, bool down)
        {
            Connected = true;
            Buttons.Enqueue((button, down));
        }
    }

    public readonly ScriptedPad Pad = new();

    /// <summary>The scripted mouse plus queued keys and the scripted pad, reported at the frame's poll.</summary>
    private sealed class PointerAndKeys(ScriptedPointer pointer, Queue<(Platform.Input.Key Key, bool Down)> keys, ScriptedPad pad) : Platform.Input.IInputDevice
    {
        public void Poll(Platform.Input.InputState state)
        {
            ((Platform.Input.IInputDevice)pointer).Poll(state);
            while (keys.Count > 0)
            {
                var (key, down) = keys.Dequeue();
                state.SetKey(key, down);
            }
            state.SetGamepad(pad.Connected, pad.Stick);
            while (pad.Buttons.Count > 0)
            {
                var (button, down) = pad.Buttons.Dequeue();
                state.SetGamepadButton(button, down);
            }
        }
    }

    public GameController Controller => Scene.Controller;
    public GameModel Model => Scene.Model;
    public PhysicsWorld Physics => PhysicsWorld.Of(Runtime);
    public Camera Camera => Scene.Camera;

    public void Step(int frames = 1) => Pointer.Step(frames);

    public void Run(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Runs a restart's road: the loading scene, the old scene closed, the new one loaded and started.</summary>
    public void RunThroughLoading() => Run(PopupHelpers.ShowTargetDelay + 0.1);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreen(world);

    /// <summary>How many times each effect was played.</summary>
    public int Plays(SoundType sound) => Audio.Voices.Where(v => v.Clip.Name == sound.ToString()).Sum(v => v.Plays);

    /// <summary>Bodies of the board (not the held one) that are active.</summary>
    public List<Animal> Board => Controller.animalList.Where(a => a.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>Every active animal object in the world, the held one included.</summary>
    public List<Animal> AllAnimals()
    {
        var list = new List<Animal>();
        Runtime.FindComponents(list);
        return list;
    }

    /// <summary>Every smoke puff made so far, in or out of the pool.</summary>
    public List<SmokePuff> AllSmoke()
    {
        var list = new List<SmokePuff>();
        foreach (var o in Runtime.Objects)
        {
            if (!o.IsDestroyed && o.GetComponent<SmokePuff>() is { } p) list.Add(p);
        }
        return list;
    }

    /// <summary>Places a body on the board as a restore does, falling at once.</summary>
    public Animal Place(int level, float x, float y) => Controller.SpawnAnimalInit(level, new Vector2(x, y), 0f, 0f)!;

    private void OnLog(LogLevel level, string text)
    {
        lock (Log) Log.Add(text);
        if (level == LogLevel.Error) lock (Errors) Errors.Add(text);
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}
