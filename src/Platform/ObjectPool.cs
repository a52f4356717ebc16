using System.Numerics;

namespace Platform;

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
            // The copies of a scene's templates die with the scene; so do the pool's entries of them.
            runtime.Scenes.SceneUnloaded += _ => pool.ForgetDestroyed();
        }
        return pool;
    }

    public int FreeCount(Prefab prefab) => free.TryGetValue(prefab, out var s) ? s.Count : 0;

    /// <summary>Copies the pool knows of, taken or kept.</summary>
    public int CopyCount => owner.Count;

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

    /// <summary>Forgets the copies that were destroyed and the templates that have no copy left.</summary>
    public void ForgetDestroyed()
    {
        var dead = new List<SceneObject>();
        foreach (var obj in owner.Keys)
        {
            if (obj.IsDestroyed) dead.Add(obj);
        }
        foreach (var obj in dead) owner.Remove(obj);
        var empty = new List<Prefab>();
        foreach (var (prefab, stack) in free)
        {
            if (dead.Count > 0 && stack.Count > 0)
            {
                var live = stack.Where(o => !o.IsDestroyed).Reverse().ToArray();
                stack.Clear();
                foreach (var o in live) stack.Push(o);
            }
            if (stack.Count == 0) empty.Add(prefab);
        }
        foreach (var prefab in empty) free.Remove(prefab);
    }

    /// <summary>Forgets every copy (their scene is going away).</summary>
    public void Clear()
    {
        free.Clear();
        owner.Clear();
    }
}
