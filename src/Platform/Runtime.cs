using System.Runtime.ExceptionServices;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.Storage;
using Platform.Tweening;

namespace Platform;

/// <summary>
/// One running game: its clock, scenes, objects and components, routines, tweens and the
/// facilities the host plugs in. <see cref="Step"/> is the whole frame and the only place its order
/// is written; the desktop loop and every headless run call it alike.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    // The components whose type has each frame hook, in the order they were added.
    private readonly List<Component> fixedHooked = new();
    private readonly List<Component> updateHooked = new();
    private readonly List<Component> lateHooked = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> destroyComponentQueue = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private readonly List<IRenderSystem> renderSystems = new();
    private readonly List<IUiInputSystem> uiInputSystems = new();
    private readonly Dictionary<Type, object> facilities = new();
    private readonly Action<Exception> reportAnswerError;
    private bool quitting;
    private int destroyedSinceSweep;

    public Runtime()
    {
        Clock = new Clock();
        Routines = new RoutineRunner(Clock);
        Routines.ReportUnowned = (e, where) => ReportHookError(e, null, where);
        Tweens = new TweenEngine(Clock) { ReportError = (e, where) => ReportHookError(e, null, where) };
        Scenes = new SceneManager(this);
        Input = new InputState();
        Screen = new ScreenInfo();
        MainThread = new MainThreadQueue();
        reportAnswerError = e => ReportHookError(e, null, "an outside service's answer");
        Current = this;
    }

    // Kept per flow of execution rather than per thread: a test that resumes on another thread after
    // an await keeps its own runtime, and a thread that serves one test after another (or a worker
    // thread) never sees a runtime that some other test left behind.
    private static readonly AsyncLocal<Runtime?> current = new();

    /// <summary>
    /// The runtime of this flow of execution: the last one created or stepped in it and not disposed,
    /// and, while a runtime calls its components' hooks or builds a scene, that runtime. The game runs
    /// on one thread; several runtimes can run side by side, each with its own state.
    /// </summary>
    public static Runtime? Current
    {
        get => current.Value;
        private set => current.Value = value;
    }

    public Clock Clock { get; }
    public RoutineRunner Routines { get; }
    public TweenEngine Tweens { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }

    /// <summary>Where outside services post their answers; run once a frame, right after input.</summary>
    public MainThreadQueue MainThread { get; }

    private ISettingsStore? settings;

    /// <summary>The settings store; the host (or a test) plugs one in before the game starts.</summary>
    public ISettingsStore Settings
    {
        get => settings ?? throw new InvalidOperationException("No settings store is plugged in.");
        set => settings = value;
    }

    /// <summary>The settings store, or null before one is plugged in.</summary>
    public ISettingsStore? SettingsOrNull => settings;

    /// <summary>Tests set this so a failing hook fails the test instead of only being logged.</summary>
    public bool RethrowHookErrors { get; set; }

    public bool IsQuitting => quitting;

    /// <summary>Set by the host or the game to ask the host to close after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Objects => objects;

    public void AddFixedStepSystem(IFixedStepSystem system) => fixedSystems.Add(system);
    public void RemoveFixedStepSystem(IFixedStepSystem system) => fixedSystems.Remove(system);

    public void AddRenderSystem(IRenderSystem system)
    {
        renderSystems.Add(system);
        renderSystems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void AddUiInputSystem(IUiInputSystem system) => uiInputSystems.Add(system);

    /// <summary>Typed facilities of the host or the engine (audio device, physics world, browser...).</summary>
    public void SetFacility<T>(T facility) where T : class
    {
        facilities[typeof(T)] = facility;
        // Fed every frame: kept at hand rather than looked up.
        if (typeof(T) == typeof(IAudioDevice)) audioDevice = (IAudioDevice)facility;
    }

    private IAudioDevice? audioDevice;

    public T? GetFacility<T>() where T : class => facilities.TryGetValue(typeof(T), out var f) ? (T)f : null;

    /// <summary>
    /// The one <typeparamref name="T"/> of this runtime, made on first use: state that belongs to one
    /// game rather than to the process (the singletons' instances, the source of chance).
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (facilities.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        facilities[typeof(T)] = made;
        return made;
    }

    /// <summary>Raised for every log line written while this runtime is current; tests listen here.</summary>
    public event Action<LogLevel, string>? Logged;

    /// <summary>
    /// True for a runtime whose lines are its own business (a game played again headless to check it):
    /// they reach its <see cref="Logged"/> listeners only, not the console, the log file or
    /// <see cref="Log.Written"/>, so a check leaves no lines of a game nobody played.
    /// </summary>
    public bool QuietLog { get; set; }

    internal void RaiseLogged(LogLevel level, string text) => Logged?.Invoke(level, text);

    /// <summary>
    /// Makes this runtime current for a call made from outside its frame (a test adding a component,
    /// building a scene or quitting), and puts the previous one back when disposed.
    /// </summary>
    internal Entered Enter()
    {
        var previous = current.Value;
        if (ReferenceEquals(previous, this)) return default;
        current.Value = this;
        return new Entered(previous);
    }

    internal readonly struct Entered : IDisposable
    {
        private readonly Runtime? previous;
        private readonly bool swapped;

        public Entered(Runtime? previous)
        {
            this.previous = previous;
            swapped = true;
        }

        public void Dispose()
        {
            if (swapped) current.Value = previous;
        }
    }

    /// <summary>
    /// Runs one whole frame. <paramref name="realSeconds"/> is the real time since the last frame;
    /// <paramref name="renderer"/> is what the frame draws into (none: nothing is drawn, as in most
    /// headless runs); <paramref name="host"/> does the host's own work around the frame. The order:
    /// <list type="number">
    /// <item>input: the clock advances, the input device fills <see cref="Input"/>;</item>
    /// <item>the outside services' answers posted to <see cref="MainThread"/> before this frame run;</item>
    /// <item>UI input: components enabled since the last frame start, then the event system routes
    /// the pointer (presses, clicks), so a click is handled before any frame hook sees the frame;</item>
    /// <item>fixed steps: for each step due, the components' fixed hooks, then the fixed-step systems
    /// (the physics world, which delivers its contact and trigger reports inside its step);</item>
    /// <item>frame hooks, then timed routines, then late-frame hooks, then tweens;</item>
    /// <item>the structural point: destroys and scene loads asked for so far take effect;</item>
    /// <item>audio: the audio device is fed with the frame's real time;</item>
    /// <item>render: every render system draws into the renderer, between the host's
    /// <see cref="IFrameHost.BeginRender"/> and <see cref="IFrameHost.EndRender"/>;</item>
    /// <item>end of frame: routines waiting for it resume (with a structural point after them),
    /// then the settings store commits what the frame wrote.</item>
    /// </list>
    /// </summary>
    public void Step(double realSeconds, IRenderer? renderer = null, IFrameHost? host = null)
    {
        Current = this;
        host?.BeforeFrame(this);

        int steps = Clock.BeginFrame(realSeconds);
        Input.BeginFrame();
        MainThread.RunDue(Clock.FrameCount, reportAnswerError);

        RunPendingStarts();
        for (int i = 0; i < uiInputSystems.Count; i++) uiInputSystems[i].RouteInput();

        RunFixedSteps(steps);

        RunPendingStarts();
        RunHooks(updateHooked, FrameHooks.Update, "update");
        Routines.Update();
        RunHooks(lateHooked, FrameHooks.LateUpdate, "late update");
        Tweens.Update();
        StructuralPoint();

        UpdateAudio();

        if (renderer != null)
        {
            host?.BeginRender(this);
            Render(renderer);
            host?.EndRender(this);
        }

        Routines.EndOfFrame();
        StructuralPoint();
        CommitSettings();

        host?.AfterFrame(this);
    }

    /// <summary>
    /// Draws the current state through every render system, changing nothing. The frame draws with
    /// this inside <see cref="Step"/>; on its own it draws the same picture again (a last screenshot,
    /// a test looking at what is on screen).
    /// </summary>
    public void Render(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        for (int i = 0; i < renderSystems.Count; i++) renderSystems[i].Render(renderer);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Calls <paramref name="action"/> once, <paramref name="delay"/> seconds from now, in the frame's
    /// routine phase. The call belongs to the runtime, not to a component, so it outlives every scene
    /// load and unload (a scene that closes itself can still leave work for after it has gone).
    /// With <paramref name="realTime"/> the delay is real seconds, untouched by the time scale.
    /// </summary>
    public RoutineHandle Invoke(Action action, float delay, bool realTime = false) =>
        Routines.InvokeUnowned(action, delay, realTime);

    /// <summary>Cancels a call made with <see cref="Invoke(Action, float, bool)"/> that has not run yet.</summary>
    public void CancelInvoke(RoutineHandle handle) => Routines.Stop(handle);

    public void SendFocus(bool hasFocus) => Broadcast(c => c.RunFocus(hasFocus), "focus");

    public void SendPause(bool paused) => Broadcast(c => c.RunPause(paused), "pause");

    /// <summary>The application is quitting: every component hears it once.</summary>
    public void SendQuit()
    {
        if (quitting) return;
        quitting = true;
        Broadcast(c => c.RunQuit(), "quit");
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) results.Add(o);
        }
    }

    /// <summary>The first live component of type T in any scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.Live && !c.DestroyRequested) return t;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.Live && !c.DestroyRequested) results.Add(t);
        }
    }

    /// <summary>
    /// The components of type T on every object active in its hierarchy, in any scene; with
    /// <paramref name="includeDisabled"/> the ones switched off with <see cref="Component.Enabled"/>
    /// too, so a caller can switch them back on.
    /// </summary>
    public void FindComponents<T>(List<T> results, bool includeDisabled) where T : class
    {
        if (!includeDisabled)
        {
            FindComponents(results);
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed && !c.DestroyRequested && c.SceneObjectOrNull is { ActiveInHierarchy: true }) results.Add(t);
        }
    }

    public void Dispose()
    {
        using (Enter())
        {
            SendQuit();
            foreach (var scene in Scenes.LoadedScenes.ToArray())
            {
                foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
            }
            foreach (var root in Scenes.PersistentScene.Roots.ToArray()) DestroyNow(root);
        }
        if (Current == this) Current = null;
    }

    internal void Register(SceneObject obj) => objects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        components.Add(c);
        if ((c.Hooks & FrameHooks.FixedUpdate) != 0) fixedHooked.Add(c);
        if ((c.Hooks & FrameHooks.Update) != 0) updateHooked.Add(c);
        if ((c.Hooks & FrameHooks.LateUpdate) != 0) lateHooked.Add(c);
        RefreshComponent(c);
    }

    /// <summary>Brings a component's created/enabled state in line with its flags and its object's.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        using var entered = Enter();
        var obj = c.SceneObject;
        if (!c.Created && obj.ActiveInHierarchy)
        {
            c.Created = true;
            Call(c, static x => x.RunCreate(), "create");
            if (c.IsDestroyed || c.DestroyRequested) return;
        }
        bool shouldLive = c.Created && c.Enabled && obj.ActiveInHierarchy && !c.DestroyRequested;
        if (shouldLive == c.Live) return;
        c.Live = shouldLive;
        if (shouldLive)
        {
            Call(c, static x => x.RunEnable(), "enable");
            if (!c.Started && c.Live) pendingStart.Add(c);
        }
        else
        {
            Routines.StopAll(c);
            Call(c, static x => x.RunDisable(), "disable");
        }
    }

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || destroyQueue.Contains(obj)) return;
        destroyQueue.Add(obj);
        MarkRequested(obj);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyRequested) return;
        c.DestroyRequested = true;
        destroyComponentQueue.Add(c);
    }

    /// <summary>Destroys an object and its children at once (used by scene unloads).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        using var entered = Enter();
        obj.ForceInactiveForDestroy();
        DestroyTree(obj);
        obj.Transform.SetParentForDestroy();
        obj.Scene.RemoveRoot(obj);
    }

    internal void ReportHookError(Exception e, Component? c, string where)
    {
        // A nested hook's error, already reported and asked to be rethrown, goes on up as it is.
        if (e is HookException) ExceptionDispatchInfo.Throw(e);
        Log.Error($"Error in {where} of {c?.ToString() ?? "the engine"}", e);
        if (RethrowHookErrors) throw new HookException($"Error in {where} of {c}", e);
    }

    private static void MarkRequested(SceneObject obj)
    {
        foreach (var c in obj.Components) c.DestroyRequested = true;
        foreach (var child in obj.Transform.Children) MarkRequested(child.SceneObject);
    }

    private void DestroyTree(SceneObject obj)
    {
        var kids = obj.Transform.Children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyTree(kids[i].SceneObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponent(c);
        obj.IsDestroyed = true;
        destroyedSinceSweep++;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live)
        {
            c.Live = false;
            Routines.StopAll(c);
            Call(c, static x => x.RunDisable(), "disable");
        }
        c.IsDestroyed = true;
        destroyedSinceSweep++;
        if (c.Created) Call(c, static x => x.RunDestroy(), "destroy");
        Routines.ForgetOwner(c);
        Tweens.Kill(c);
    }

    private void RunFixedSteps(int steps)
    {
        float fixedDt = Clock.FixedDeltaTime;
        for (int s = 0; s < steps; s++)
        {
            RunPendingStarts();
            RunHooks(fixedHooked, FrameHooks.FixedUpdate, "fixed update");
            for (int i = 0; i < fixedSystems.Count; i++) fixedSystems[i].Step(fixedDt);
        }
    }

    // Components added during the pass wait for the next one: the count is taken before it starts.
    // Only the components whose type has the hook are walked. The hooks are called straight from
    // the loop, which one handler guards: a hook that throws is reported and the pass goes on
    // with the next component.
    private void RunHooks(List<Component> hooked, FrameHooks hook, string where)
    {
        int count = hooked.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = hooked[i];
                    if (!c.Started || !c.Live || c.DestroyRequested) continue;
                    if (hook == FrameHooks.Update) c.RunUpdate();
                    else if (hook == FrameHooks.FixedUpdate) c.RunFixedUpdate();
                    else c.RunLateUpdate();
                }
            }
            catch (HookException)
            {
                throw;
            }
            catch (Exception e)
            {
                ReportHookError(e, hooked[i], where);
                i++;
            }
        }
    }

    private void UpdateAudio()
    {
        var audio = audioDevice;
        if (audio == null) return;
        try
        {
            audio.Update(Clock.RealDeltaTime);
        }
        catch (Exception e)
        {
            ReportHookError(e, null, "audio update");
        }
    }

    private void CommitSettings()
    {
        if (settings == null) return;
        try
        {
            settings.EndFrame();
        }
        catch (Exception e)
        {
            ReportHookError(e, null, "settings commit");
        }
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may add more components; those start in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.Started || c.IsDestroyed || c.DestroyRequested || !c.Live) continue;
            c.Started = true;
            Call(c, static x => x.RunStart(), "start");
        }
        // One that is not live now is listed again when it comes alive: a hidden panel waits off the list.
        pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed || c.DestroyRequested || !c.Live);
    }

    private void StructuralPoint()
    {
        if (destroyComponentQueue.Count > 0)
        {
            var list = destroyComponentQueue.ToArray();
            destroyComponentQueue.Clear();
            foreach (var c in list)
            {
                DestroyComponent(c);
                c.SceneObjectOrNull?.RemoveComponent(c);
            }
        }
        if (destroyQueue.Count > 0)
        {
            var list = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in list) DestroyNow(o);
        }
        Scenes.ProcessPending();
        if (destroyQueue.Count > 0 || destroyComponentQueue.Count > 0) StructuralPoint();
        // The lists are swept only after something was destroyed, not on every frame.
        if (destroyedSinceSweep == 0) return;
        destroyedSinceSweep = 0;
        components.RemoveAll(static c => c.IsDestroyed);
        fixedHooked.RemoveAll(static c => c.IsDestroyed);
        updateHooked.RemoveAll(static c => c.IsDestroyed);
        lateHooked.RemoveAll(static c => c.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    private void Broadcast(Action<Component> hook, string where)
    {
        using var entered = Enter();
        foreach (var c in components.ToArray())
        {
            if (!c.IsDestroyed && c.Created) Call(c, hook, where);
        }
    }

    private void Call(Component c, Action<Component> hook, string where)
    {
        try
        {
            hook(c);
        }
        catch (HookException)
        {
            throw;
        }
        catch (Exception e)
        {
            ReportHookError(e, c, where);
        }
    }
}
