namespace Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>An asynchronous scene load or unload; it completes on a later frame.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? completed;

    internal SceneOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }
    public bool IsDone { get; private set; }
    public Scene? Scene { get; internal set; }

    /// <summary>Why the operation did nothing (an unload of a scene that is not loaded), or null.</summary>
    public string? Error { get; internal set; }

    public bool Succeeded => IsDone && Error == null;
    internal long RequestedFrame { get; set; }

    /// <summary>Called once when the operation is done; added after that, it is called at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish()
    {
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}
