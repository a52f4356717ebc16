namespace Platform;

/// <summary>
/// A named, tagged object in a scene: a transform, an active flag and a list of components.
/// Created into the scene being built, or else the active scene, of <see cref="Runtime.Current"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(Runtime.Current ?? throw new InvalidOperationException("No runtime is running."), name, parent)
    {
    }

    public SceneObject(Runtime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scene = runtime.Scenes.SceneForNewObjects();
            Scene.AddRoot(this);
        }
        ActiveInHierarchy = activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        runtime.Register(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once destroyed (or asked to be): the object takes no more hooks.</summary>
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built by the caller. Its creation hook runs now if the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the components of this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>Keeps this object (its root, if it has a parent) alive across single-mode scene loads.</summary>
    public void MakePersistent()
    {
        var root = this;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        Runtime.Scenes.MoveToPersistent(root);
    }

    /// <summary>Destroys the object, its children and their components at the end of the frame's structural point.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Runtime.RequestDestroy(obj);

    /// <summary>Destroys one component; its object stays.</summary>
    public static void Destroy(Component? component) => component?.SceneObjectOrNull?.Runtime.RequestDestroy(component);

    /// <summary>The first active object with the tag, in any loaded scene or among the persistent ones.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void SetScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetScene(scene);
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            Scene.RemoveRoot(this);
            SetScene(parent.SceneObject.Scene);
        }
        else if (!Scene.Roots.Contains(this))
        {
            Scene.AddRoot(this);
        }
        RefreshHierarchyActive();
    }

    private void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !IsDestroyed && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // Components first, then children, so a parent is enabled before what it holds.
        for (int i = 0; i < components.Count; i++) Runtime.RefreshComponent(components[i]);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.RefreshHierarchyActive();
    }

    internal void ForceInactiveForDestroy()
    {
        if (!ActiveInHierarchy) return;
        ActiveInHierarchy = false;
        for (int i = 0; i < components.Count; i++) Runtime.RefreshComponent(components[i]);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.ForceInactiveForDestroy();
    }

    public override string ToString() => Name;
}
