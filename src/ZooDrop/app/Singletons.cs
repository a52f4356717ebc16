using Platform;

namespace Utilities;

/// <summary>
/// A component placed in a scene that makes itself the one instance of its type. A second one
/// destroys itself (the component only) with a warning. Overrides of the creation and destruction
/// hooks call the base version first.
/// </summary>
public abstract class ManualSingletonMono<T> : Component where T : ManualSingletonMono<T>
{
    protected static T? _instance;
    protected static bool _applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (_applicationIsQuitting) return null;
            if (_instance == null)
            {
                Log.Error("Cannot find Object with type " + typeof(T).Name);
                return null;
            }
            return _instance;
        }
    }

    public static bool IsInstanceValid() => !_applicationIsQuitting && _instance != null;

    protected override void OnCreate()
    {
        if (_instance != null)
        {
            Log.Warning("Already has intsance of " + typeof(T).Name);
            SceneObject.Destroy(this);
            return;
        }
        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected sealed override void OnQuit() => _applicationIsQuitting = true;

    /// <summary>Forgets the instance and the quitting flag; only for tests that run many games in one process.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _applicationIsQuitting = false;
    }
}

/// <summary>A component created on first access, on a new object named after its type.</summary>
public abstract class AutoSingletonMono<T> : Component where T : AutoSingletonMono<T>, new()
{
    protected static T? _instance;
    protected static bool _applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (_applicationIsQuitting) return null;
            if (_instance == null)
            {
                var obj = new SceneObject(typeof(T).Name + " (Singleton)");
                // The creation hook stores the instance.
                var component = obj.AddComponent<T>();
                _instance ??= component;
            }
            return _instance;
        }
    }

    public static bool IsInstanceValid() => _instance != null;

    protected override void OnCreate()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Log.Warning("Already has intsance of " + typeof(T).Name);
            SceneObject.Destroy(this);
            return;
        }
        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected sealed override void OnQuit() => _applicationIsQuitting = true;

    internal static void ResetForTests()
    {
        _instance = null;
        _applicationIsQuitting = false;
    }
}

/// <summary>A plain object created on first access and kept for the rest of the run.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();
}
