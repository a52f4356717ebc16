using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>The per-frame hooks of a component.</summary>
[Flags]
internal enum FrameHooks : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>
/// Which per-frame hooks a component type overrides, found once per type. Most components (UI
/// graphics, colliders, renderers) override none, and a frame that skips them costs far less
/// than one that calls an empty method on every component three times.
/// </summary>
internal static class FrameHookTable
{
    // The hooks boxed: a table of references runs the framework's precompiled code, where one of
    // this enum would be compiled when the first component is added, in front of the first frame.
    private static readonly ConcurrentDictionary<Type, object> Table = new();

    public static FrameHooks Of(Type type) => (FrameHooks)Table.GetOrAdd(type, static t =>
        (Overrides(t, "OnFixedUpdate") ? FrameHooks.FixedUpdate : FrameHooks.None)
        | (Overrides(t, "OnUpdate") ? FrameHooks.Update : FrameHooks.None)
        | (Overrides(t, "OnLateUpdate") ? FrameHooks.LateUpdate : FrameHooks.None));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
