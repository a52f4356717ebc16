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

/// <summary>
/// Keeps inactive copies of templates for reuse. Taking activates a kept copy (or builds one) at a
/// position and rotation; returning deactivates it. Activation runs the copy's enable hooks, so
/// components reset themselves there.
/// </summary>
public sealed class ObjectPool
{
    private readonly Dictionary<Prefab, Stack<SceneObject>> free = new();
    private readonly Dictionary<SceneObject, Prefab> owner = new();

    /// <summary>The pool of a runtime, made on first use.</summary>
    public static ObjectPool Of(Runtime runtime)
    {
        var pool = runtime.GetFacility<ObjectPool>();
        if (pool == null)
        {
            pool = new ObjectPool();
            runtime.SetFacility(pool);
        }
        return pool;
    }

    public int FreeCount(Prefab prefab) => free.TryGetValue(prefab, out var s) ? s.Count : 0;

    public SceneObject Take(Prefab prefab, Vector2 position, float rotation = 0f, Transform? parent = null)
    {
        SceneObject? obj = null;
        if (free.TryGetValue(prefab, out var stack))
        {
            while (stack.Count > 0 && obj == null)
            {
                var candidate = stack.Pop();
                if (!candidate.IsDestroyed) obj = candidate;
                else owner.Remove(candidate);
            }
        }
        if (obj == null)
        {
            obj = prefab.Instantiate(parent);
            owner[obj] = prefab;
            // New copies are placed before their first activation hooks run.
            obj.SetActive(false);
        }
        else if (obj.Transform.Parent != parent)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Deactivates a copy taken from this pool and keeps it; anything else is destroyed.</summary>
    public void Return(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (!owner.TryGetValue(obj, out var prefab))
        {
            SceneObject.Destroy(obj);
            return;
        }
        if (!obj.ActiveSelf) return;
        obj.SetActive(false);
        if (!free.TryGetValue(prefab, out var stack)) free[prefab] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    /// <summary>Forgets every copy (their scene is going away).</summary>
    public void Clear()
    {
        free.Clear();
        owner.Clear();
    }
}
