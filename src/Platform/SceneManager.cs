namespace Platform;

/// <summary>
/// Scenes registered by name with builder functions (what a scene file would hold), loaded single
/// or additive. Loads and unloads are queued and done at the frame's structural point, so they
/// complete on a later frame than the one that asked.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneOperation> pending = new();
    private readonly Scene persistent;
    private Scene? building;
    private Scene? fallback;
    private int nextHandle = 1;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        persistent = new Scene(runtime, "Persistent", 0, persistent: true) { IsLoaded = true };
    }

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public int SceneCount => loaded.Count;
    public Scene PersistentScene => persistent;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var op = new SceneOperation(name, mode, unload: false) { RequestedFrame = runtime.Clock.FrameCount };
        pending.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name, LoadSceneMode.Additive, unload: true)
        {
            Scene = scene,
            RequestedFrame = runtime.Clock.FrameCount,
        };
        pending.Add(op);
        return op;
    }

    /// <summary>
    /// Unloads the loaded scene of that name. A name that no loaded scene has still answers: the
    /// operation completes like any other, on a later frame, with <see cref="SceneOperation.Error"/> set.
    /// </summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene != null) return UnloadSceneAsync(scene);
        var op = new SceneOperation(name, LoadSceneMode.Additive, unload: true)
        {
            RequestedFrame = runtime.Clock.FrameCount,
            Error = $"no loaded scene is named '{name}'",
        };
        pending.Add(op);
        return op;
    }

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded && !scene.IsPersistent) ActiveScene = scene;
    }

    /// <summary>Builds a scene now, outside the frame loop; for tests and tools.</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name, mode, unload: false);
        Run(op);
        return op.Scene!;
    }

    internal Scene SceneForNewObjects()
    {
        if (building != null) return building;
        if (ActiveScene != null) return ActiveScene;
        fallback ??= CreateScene("Untitled");
        return fallback;
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == persistent) return;
        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        root.SetScene(persistent);
    }

    /// <summary>Runs the operations asked for before this frame.</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        long frame = runtime.Clock.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.RequestedFrame >= frame) continue;
            pending.RemoveAt(i--);
            Run(op);
        }
    }

    private void Run(SceneOperation op)
    {
        // Builders create their objects in the current runtime: make it this one.
        using var entered = runtime.Enter();
        if (op.IsUnload)
        {
            if (op.Scene != null && op.Scene.IsLoaded && !op.Scene.IsPersistent) Unload(op.Scene);
            else op.Error ??= $"scene '{op.SceneName}' is not loaded";
            op.Finish();
            return;
        }
        if (op.Mode == LoadSceneMode.Single)
        {
            for (int i = loaded.Count - 1; i >= 0; i--) Unload(loaded[i]);
        }
        var scene = CreateScene(op.SceneName);
        if (op.Mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = scene;
        var previous = building;
        building = scene;
        try
        {
            builders[op.SceneName](scene);
        }
        catch (Exception e)
        {
            runtime.ReportHookError(e, null, $"building scene {op.SceneName}");
        }
        finally
        {
            building = previous;
        }
        op.Scene = scene;
        SceneLoaded?.Invoke(scene, op.Mode);
        op.Finish();
    }

    private Scene CreateScene(string name)
    {
        var scene = new Scene(runtime, name, nextHandle++) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    private void Unload(Scene scene)
    {
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (scene == fallback) fallback = null;
        var roots = scene.Roots.ToArray();
        foreach (var root in roots) runtime.DestroyNow(root);
        if (ActiveScene == scene) ActiveScene = loaded.Count > 0 ? loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }
}
