using Platform.UI;

namespace Platform.Rendering;

/// <summary>
/// The drawable things of one runtime: cameras, sprite renderers, canvases, event systems and controls, kept
/// in the order they were enabled. Made on first use, which also plugs the world pass (order 0),
/// the interface pass (order 100), the event systems' UI input phase and the focus navigator after it
/// into the runtime.
/// </summary>
public sealed class RenderRegistry
{
    private static long serial;

    internal readonly List<Camera> Cameras = new();
    internal readonly List<SpriteRenderer> Sprites = new();
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<EventSystem> EventSystems = new();
    internal readonly List<Selectable> Selectables = new();

    /// <summary>Grows whenever a control, canvas or raycaster comes or goes: what the focus can reach may have changed.</summary>
    internal int FocusVersion;

    private RenderRegistry(Runtime runtime)
    {
        Runtime = runtime;
        World = new WorldRenderSystem(this);
        Ui = new UiRenderSystem(this);
        Focus = new FocusNavigator(this);
    }

    public Runtime Runtime { get; }
    public WorldRenderSystem World { get; }
    public UiRenderSystem Ui { get; }
    public FocusNavigator Focus { get; }

    public int CameraCount => Cameras.Count;
    public int SpriteRendererCount => Sprites.Count;
    public int CanvasCount => Canvases.Count;

    /// <summary>The registry of a runtime, made (and its render passes plugged in) on first use.</summary>
    public static RenderRegistry For(Runtime runtime)
    {
        var existing = runtime.GetFacility<RenderRegistry>();
        if (existing != null) return existing;
        var made = new RenderRegistry(runtime);
        runtime.SetFacility(made);
        runtime.AddRenderSystem(made.World);
        runtime.AddRenderSystem(made.Ui);
        runtime.AddUiInputSystem(new UiInputSystem(made));
        runtime.AddUiInputSystem(made.Focus);
        return made;
    }

    /// <summary>A number that grows with every drawable made; ties in sort order fall back on it.</summary>
    internal static long NextSerial() => Interlocked.Increment(ref serial);

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
