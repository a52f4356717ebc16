using System.Collections;

namespace Platform;

/// <summary>
/// Base of every script component. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component is added to an active object (or when its
/// object first becomes active).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled on an active object.</item>
/// <item><see cref="OnStart"/>: once, before the first click, fixed step or frame hook after it was enabled.</item>
/// <item>Every frame, while enabled (after input and the interface's clicks): <see cref="OnFixedUpdate"/>
/// for each physics step (contact and trigger reports arrive inside the step), then
/// <see cref="OnUpdate"/>, then timed routines resume, then <see cref="OnLateUpdate"/>, then tweens
/// advance. <see cref="Runtime.Step"/> holds the whole order.</item>
/// <item><see cref="OnDisable"/>: each time it stops being enabled; its timed routines are stopped.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (after <see cref="OnDisable"/>).</item>
/// </list>
/// <see cref="OnFocus"/>, <see cref="OnPause"/> and <see cref="OnQuit"/> come from the application.
/// Objects and components added or destroyed during a frame join or leave the frame loop at one point,
/// after the tweens and before audio and drawing.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    // The object's transform and runtime never change: kept at hand, since hooks read them every frame.
    private Transform? transform;
    private Runtime? runtime;
    private bool enabled = true;

    internal bool Created;
    internal bool Live;
    internal bool Started;
    internal bool DestroyRequested;

    /// <summary>The frame hooks this component's type overrides: the frame calls no empty hook.</summary>
    internal readonly FrameHooks Hooks;

    protected Component() => Hooks = FrameHookTable.Of(GetType());

    public SceneObject SceneObject => sceneObject ?? throw NotAttached();
    internal SceneObject? SceneObjectOrNull => sceneObject;
    public Transform Transform => transform ?? throw NotAttached();
    public Runtime Runtime => runtime ?? throw NotAttached();
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>True once destroyed (a destroy asked for completes at the frame's structural point).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// True once destroyed or asked to be: a hook that has just asked for its own destruction (a second
    /// copy of a one-of-a-kind component) tests this, since <see cref="IsDestroyed"/> stays false until
    /// the frame's structural point.
    /// </summary>
    public bool IsDestroyRequested => IsDestroyed || DestroyRequested;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject != null) Runtime.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy: the component takes frame hooks.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnFocus(bool hasFocus) { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }

    // The engine calls the hooks through these, so overrides everywhere are plain 'protected override'.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunFixedUpdate() => OnFixedUpdate();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunFocus(bool hasFocus) => OnFocus(hasFocus);
    internal void RunPause(bool paused) => OnPause(paused);
    internal void RunQuit() => OnQuit();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine; it runs to its first yield at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        // The routine runs to its first yield now, possibly from outside this runtime's frame.
        using var entered = Runtime.Enter();
        return Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle handle) => Runtime.Routines.Stop(handle);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Runtime.Routines.Invoke(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Runtime.Routines.Invoke(this, action, delay, rate);

    /// <summary>Cancels the pending invocations of <paramref name="action"/> made by this component.</summary>
    public void CancelInvoke(Action action) => Runtime.Routines.CancelInvoke(this, action);

    public void CancelInvoke() => Runtime.Routines.CancelInvoke(this, null);

    public bool IsInvoking(Action action) => Runtime.Routines.IsInvoking(this, action);

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        transform = owner.Transform;
        runtime = owner.Runtime;
    }

    private static InvalidOperationException NotAttached() => new("The component is not attached.");

    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
