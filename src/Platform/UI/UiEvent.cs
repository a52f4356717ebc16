/*
 * Keeps a control's handlers in an array that each add or remove replaces rather than edits, so an
 * Invoke in progress carries on over the array it started with. Handlers run in the order they
 * were added. The plain and the generic event follow the same rules, differing in the value
 * passed. Both hand a handler's exception to UiEventErrors, except HookException, which leaves
 * Invoke at once.
 */
namespace Platform.UI;

/// <summary>
/// A list of handlers a control raises. Raising walks a snapshot, so a handler may add or remove
/// handlers (its own included) safely; a failing handler is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    /// <summary>
    /// Once assigned here, an array's contents are not written again; Invoke depends on that, since
    /// its snapshot is only a reference.
    /// </summary>
    private Action[] handlers = [];

    public int ListenerCount => handlers.Length;

    /// <summary>
    /// Duplicates are kept: a handler added twice runs twice and needs two removals.
    /// </summary>
    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>.</summary>
    public bool RemoveListener(Action handler)
    {
        // Delegates compare by target and method, so a newly made delegate for the same method and
        // object matches. Removing A from [A, B, A] finds index 2 and leaves [A, B].
        int i = Array.LastIndexOf(handlers, handler);
        if (i < 0) return false;
        var next = new Action[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
        return true;
    }

    public void RemoveAllListeners() => handlers = [];

    public void Invoke(Component? owner = null)
    {
        // A handler removed during this pass still runs in it; one added waits for the next
        // Invoke.
        var snapshot = handlers;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (HookException)
            {
                throw;
            }
            catch (Exception e)
            {
                UiEventErrors.Report(e, owner);
            }
        }
    }
}

/// <summary>A list of handlers taking one value (a switch's new state).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] handlers = [];

    public int ListenerCount => handlers.Length;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action<T>[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    public bool RemoveListener(Action<T> handler)
    {
        int i = Array.LastIndexOf(handlers, handler);
        if (i < 0) return false;
        var next = new Action<T>[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
        return true;
    }

    public void RemoveAllListeners() => handlers = [];

    public void Invoke(T value, Component? owner = null)
    {
        var snapshot = handlers;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (HookException)
            {
                // Caught ahead of the general case so that it reaches the caller; the remaining
                // handlers are skipped.
                throw;
            }
            catch (Exception e)
            {
                UiEventErrors.Report(e, owner);
            }
        }
    }
}

internal static class UiEventErrors
{
    public static void Report(Exception e, Component? owner)
    {
        // With no owner, or an owner without a scene object, there is no runtime to report to, so
        // the error goes to the log.
        if (owner?.SceneObjectOrNull is { } obj) obj.Runtime.ReportHookError(e, owner, "click handler");
        else Log.Error("Error in a click handler", e);
    }
}
