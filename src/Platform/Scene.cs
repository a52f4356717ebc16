namespace Platform;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Runtime runtime, string name, int handle, bool persistent = false)
    {
        Runtime = runtime;
        Name = name;
        Handle = handle;
        IsPersistent = persistent;
    }

    public Runtime Runtime { get; }

    /// <summary>The scene's name; <see cref="Handle"/> grows with every load, so it orders scenes by age.</summary>
    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The pseudo-scene of objects that survive single-mode loads.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public override string ToString() => Name;
}
