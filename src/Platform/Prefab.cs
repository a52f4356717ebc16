using System.Numerics;

namespace Platform;

/// <summary>
/// A template object: a named builder that makes one fresh copy. Copies are what a scene file's
/// template would instantiate.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, SceneObject> build;

    public Prefab(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new copy, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var obj = build(parent);
        if (parent != null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    public override string ToString() => Name;
}
