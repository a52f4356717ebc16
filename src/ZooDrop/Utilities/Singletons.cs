using Platform;

namespace Utilities;

/// <summary>
/// A component placed in a scene that makes itself the one instance of its type. A second one
/// destroys itself (the component only) with a warning. Overrides of the creation and destruction
/// hooks call the base version first; a creation hook then stops when <see cref="Component.IsDestroyRequested"/>
/// (the destroy completes only at the frame's structural point, so <see cref="Component.IsDestroyed"/> is still false). The instance and the quitting flag belong to a runtime:
/// <see cref="Instance"/> answers for the current one, so two games side by side each have their own.
/// </summary>
public abstract class ManualSingletonMono<T> : Component where T : ManualSingletonMono<T>
{
    private sealed class Slot
    {
        public T? Instance;
        public bool Quitting;
    }

    private static Slot? CurrentSlot => Runtime.Current?.State<Slot>();

    /// <summary>The live instance of the current runtime, or none.</summary>
    protected static T? _instance => CurrentSlot?.Instance;

    /// <summary>Set once the current runtime starts quitting; never cleared.</summary>
    protected static bool _applicationIsQuitting => CurrentSlot?.Quitting ?? false;

    public static T? Instance
    {
        get
        {
            var slot = CurrentSlot;
            if (slot is { Quitting: true }) return null;
            if (slot?.Instance == null)
            {
                Log.Error("Cannot find Object with type " + typeof(T).Name);
                return null;
            }
            return slot.Instance;
        }
    }

    public static bool IsInstanceValid() => CurrentSlot is { Quitting: false, Instance: not null };

    protected override void OnCreate()
    {
        var slot = Runtime.State<Slot>();
        if (slot.Instance != null)
        {
            Log.Warning("Already has intsance of " + typeof(T).Name);
            SceneObject.Destroy(this);
            return;
        }
        slot.Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        var slot = Runtime.State<Slot>();
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
    }

    protected sealed override void OnQuit() => Runtime.State<Slot>().Quitting = true;
}

/// <summary>A component created on first access, on a new object named after its type; one per runtime.</summary>
public abstract class AutoSingletonMono<T> : Component where T : AutoSingletonMono<T>, new()
{
    private sealed class Slot
    {
        public T? Instance;
        public bool Quitting;
    }

    private static Slot? CurrentSlot => Runtime.Current?.State<Slot>();

    /// <summary>The live instance of the current runtime, or none.</summary>
    protected static T? _instance => CurrentSlot?.Instance;

    /// <summary>Set once the current runtime starts quitting; never cleared.</summary>
    protected static bool _applicationIsQuitting => CurrentSlot?.Quitting ?? false;

    /// <summary>The instance of the current runtime, made on first access; none while quitting or with no runtime.</summary>
    public static T? Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return null;
            var slot = runtime.State<Slot>();
            if (slot.Quitting) return null;
            if (slot.Instance == null)
            {
                var obj = new SceneObject(runtime, typeof(T).Name + " (Singleton)");
                // The creation hook stores the instance.
                var component = obj.AddComponent<T>();
                slot.Instance ??= component;
            }
            return slot.Instance;
        }
    }

    public static bool IsInstanceValid() => CurrentSlot?.Instance != null;

    protected override void OnCreate()
    {
        var slot = Runtime.State<Slot>();
        if (slot.Instance != null && !ReferenceEquals(slot.Instance, this))
        {
            Log.Warning("Already has intsance of " + typeof(T).Name);
            SceneObject.Destroy(this);
            return;
        }
        slot.Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        var slot = Runtime.State<Slot>();
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
    }

    protected sealed override void OnQuit() => Runtime.State<Slot>().Quitting = true;
}

/// <summary>A plain object created on first access and kept for the rest of the current runtime's run.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private sealed class Slot
    {
        public T? Instance;
    }

    public static T Instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException($"No runtime is running to hold the {typeof(T).Name}.");
            var slot = runtime.State<Slot>();
            return slot.Instance ??= new T();
        }
    }
}
