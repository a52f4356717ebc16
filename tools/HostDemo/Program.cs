using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Device;
using Platform.Input;
using Platform.Rendering;

namespace HostDemo;

/// <summary>
/// Tries the desktop host on its own: a few animals, text and clipped shapes drawn straight through
/// the renderer, and a marker that follows the mouse. Takes the game's own options, e.g.
/// xvfb-run -a dotnet run --project tools/HostDemo -- --quit-after 2 --screenshot /tmp/demo.png
/// </summary>
public static class Program
{
    /// <summary>The demo keeps its own data folder and log, apart from the game's.</summary>
    private static readonly AppIdentity Identity = new()
    {
        Name = "Host demo",
        WindowTitle = "Host demo",
        DataFolderVariable = "HOSTDEMO_DATA_DIR",
        DataFolderName = "HostDemo",
        LinuxDataFolderName = "hostdemo",
        LogFileName = "hostdemo.log",
        FilePrefix = "hostdemo",
        RunCommand = "dotnet run --project tools/HostDemo",
    };

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        var assets = FindAssets();
        if (assets != null) options = options with { AssetsDirectory = assets };
        return DesktopHost.Run(Identity, options, runtime =>
        {
            runtime.AddRenderSystem(new DemoScene(runtime));
            new SceneObject(runtime, "Host events").AddComponent<HostEvents>();
        });
    }

    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "ZooDrop", "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Logs what the host tells the game, to watch the focus, pause, quit and key plumbing.</summary>
internal sealed class HostEvents : Component
{
    private static readonly Key[] Watched = [Key.Left, Key.Right, Key.A, Key.D, Key.Space, Key.Enter, Key.Escape, Key.Up, Key.Down];

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        foreach (var key in Watched)
        {
            if (input.WasKeyPressed(key)) Log.Info($"Demo: key {key} pressed");
        }
        if (input.MouseDown) Log.Info($"Demo: mouse down at {input.MousePosition.X:F0},{input.MousePosition.Y:F0}");
        if (input.MouseUp) Log.Info($"Demo: mouse up at {input.MousePosition.X:F0},{input.MousePosition.Y:F0}");
    }

    protected override void OnFocus(bool hasFocus) => Log.Info($"Demo: focus {hasFocus}");
    protected override void OnPause(bool paused) => Log.Info($"Demo: pause {paused}");
    protected override void OnQuit() => Log.Info("Demo: quit");
}

internal sealed class DemoScene(Runtime runtime) : IRenderSystem
{
    private static readonly Rect Whole = new(0, 0, 1, 1);
    private readonly List<Sprite> animals = LoadAnimals();

    public int Order => 0;

    public void Render(IRenderer r)
    {
        var input = runtime.Input;
        float t = (float)runtime.Clock.Time;
        r.DrawRect(new Rect(0, 0, 1080, 1920), Color.FromHex(0xFFF4DC));
        r.DrawRect(new Rect(0, 1720, 1080, 200), Color.FromHex(0x7BC47F));
        r.DrawText("Zoo Drop", new Vector2(540, 1770), 110, Color.White, TextAlign.Center);
        if (animals.Count > 10)
            r.DrawSprite(animals[10], new Vector2(540, 430), new Vector2(760, 760), 0, Color.White.WithAlpha(0.85f), Whole);

        // Every level side by side, growing, then the big ones turning.
        float x = 60;
        for (int i = 0; i < Math.Min(5, animals.Count); i++)
        {
            float size = 70 + i * 30;
            r.DrawSprite(animals[i], new Vector2(x + size / 2, 1550), new Vector2(size, size), 0, Color.White, Whole);
            x += size + 20;
        }
        if (animals.Count > 8)
        {
            r.DrawSprite(animals[8], new Vector2(280, 1150), new Vector2(420, 420), t * 20f, Color.White, Whole);
            // Left half only, as a fill amount of one half draws it.
            r.DrawSprite(animals[9], new Vector2(770 - 105, 1150), new Vector2(210, 420), 0, Color.White, new Rect(0, 0, 0.5f, 1));
            r.DrawSprite(animals[6], new Vector2(900, 1150), new Vector2(240, 240), 0, Color.FromHex(0x9090FF), Whole);
        }

        r.DrawText("Left aligned 48", new Vector2(40, 860), 48, Color.FromHex(0x333333), TextAlign.Left);
        r.DrawText("Right aligned 36", new Vector2(1040, 800), 36, Color.FromHex(0x333333), TextAlign.Right);
        r.DrawText("small text 24: 0123456789 +15 x3", new Vector2(540, 750), 24, Color.FromHex(0x333333), TextAlign.Center);
        var size24 = r.MeasureText("Measured box", 60);
        r.DrawRect(new Rect(40, 640, size24.X, size24.Y), Color.FromHex(0xFFD080));
        r.DrawText("Measured box", new Vector2(40, 640), 60, Color.FromHex(0x663300), TextAlign.Left);

        // A clip: the stripes stop at the box edge.
        r.PushClip(new Rect(700, 600, 300, 140));
        for (int i = 0; i < 8; i++) r.DrawRect(new Rect(650 + i * 60, 560, 30, 240), Color.FromHex(0xE05050));
        r.PopClip();

        // Off the picture on purpose: must not reach the bars.
        r.DrawRect(new Rect(-100, 40, 200, 60), Color.FromHex(0x3060C0));
        r.DrawRect(new Rect(980, 40, 200, 60), Color.FromHex(0x3060C0));

        var mouse = input.MousePosition;
        r.DrawRect(new Rect(mouse.X - 12, mouse.Y - 12, 24, 24), input.MouseHeld ? Color.FromHex(0xD02020) : Color.FromHex(0x202020));
        var fs = runtime.Screen.Fullscreen ? "fullscreen" : "window";
        r.DrawText($"{fs} x{runtime.Screen.PixelScale:F3} mouse {mouse.X:F0},{mouse.Y:F0}", new Vector2(540, 8), 30, Color.FromHex(0x202020), TextAlign.Center);
    }

    private static List<Sprite> LoadAnimals()
    {
        var list = new List<Sprite>();
        var lib = SpriteLibrary.Current;
        if (lib == null) return list;
        for (int i = 0; i <= 10; i++)
        {
            var name = $"animals/animal_{i:00}_calm";
            if (lib.Exists(name)) list.Add(lib.Get(name));
        }
        return list;
    }
}
