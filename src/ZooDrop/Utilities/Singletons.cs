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
