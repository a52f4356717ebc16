using System.Collections;

namespace Platform;

/// <summary>
/// A handle to a running routine. It carries the generation of the slot it names, so a handle kept
/// after its routine ended can never stop a later routine that reuses the slot.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly RoutineRunner.Routine? Routine;
    internal readonly int Generation;

    internal RoutineHandle(RoutineRunner.Routine routine)
    {
        Routine = routine;
        Generation = routine.Generation;
    }

    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Active;

    public bool Equals(RoutineHandle other) => Routine == other.Routine && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Routine, Generation);
}

/// <summary>Runs timed routines and delayed invocations for every component of a runtime.</summary>
public sealed class RoutineRunner
{
    internal sealed class Routine
    {
        public int Generation;
        public bool Active;
        public Component? Owner;
        public readonly Stack<IEnumerator> Stack = new();
        public double ResumeAt;
        public bool ResumeRealTime;
        public long ResumeFrame;
        public Func<bool>? Until;
        public bool AtEndOfFrame;
        public Routine? WaitingFor;
        public int WaitingForGeneration;
        // Invocation entries.
        public Action? Action;
        public float Rate = -1f;
        // An invocation of the runtime itself: it belongs to no component and outlives every scene.
        public bool Unowned;
    }

    private readonly Clock clock;
    private readonly List<Routine> running = new();
    private readonly Stack<Routine> free = new();
    private bool inEndOfFrame;
    private bool retiredSinceCompact;
    // Whether a routine may wait for the end of the frame: most frames none does.
    private bool anyAtEndOfFrame;
    // The earliest game time and real time at which a waiting routine or call may be due. Before
    // both, a frame has nothing to resume and the list is not walked: a resting scene's routines
    // mostly wait seconds. A routine that waits for a condition, another routine or a frame sets
    // them to the past, so the list is walked every frame while it waits.
    private double dueTime = double.NegativeInfinity;
    private double dueRealTime = double.NegativeInfinity;

    internal RoutineRunner(Clock clock) => this.clock = clock;

    /// <summary>Where an unowned invocation's error goes; the runtime plugs in its own report.</summary>
    internal Action<Exception, string>? ReportUnowned;

    public int Count => running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var r = Rent(owner);
        r.Stack.Push(enumerator);
        running.Add(r);
        var handle = new RoutineHandle(r);
        // A routine runs to its first yield at once; one started on a disabled component is dropped.
        if (!owner.Live)
        {
            Retire(r);
            return handle;
        }
        Step(r);
        return handle;
    }

    internal void Invoke(Component owner, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = Rent(owner);
        r.Action = action;
        r.Rate = rate;
        r.ResumeAt = clock.Time + Math.Max(0f, delay);
        running.Add(r);
        NoteDue(r);
    }

    /// <summary>A one-shot call owned by no component, after game time or real time.</summary>
    internal RoutineHandle InvokeUnowned(Action action, float delay, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = free.Count > 0 ? free.Pop() : new Routine();
        r.Active = true;
        r.Owner = null;
        r.Unowned = true;
        r.Action = action;
        r.Rate = -1f;
        r.ResumeRealTime = realTime;
        r.ResumeAt = (realTime ? clock.UnscaledTime : clock.Time) + Math.Max(0f, delay);
        running.Add(r);
        NoteDue(r);
        return new RoutineHandle(r);
    }

    internal void CancelInvoke(Component owner, Action? action)
    {
        foreach (var r in running)
        {
            if (r.Active && r.Owner == owner && r.Action != null && (action == null || r.Action.Equals(action))) Retire(r);
        }
    }

    internal bool IsInvoking(Component owner, Action action)
    {
        foreach (var r in running)
        {
            if (r.Active && r.Owner == owner && r.Action != null && r.Action.Equals(action)) return true;
        }
        return false;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Retire(handle.Routine!);
    }

    /// <summary>Stops every routine of the component (its delayed invocations stay).</summary>
    internal void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Active && r.Owner == owner && r.Action == null) Retire(r);
        }
    }

    /// <summary>Drops routines and invocations of a destroyed component.</summary>
    internal void ForgetOwner(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Active && r.Owner == owner) Retire(r);
        }
    }

    /// <summary>Resumes every routine whose wait is over. Runs once a frame, after the frame hooks.</summary>
    internal void Update()
    {
        if (clock.Time < dueTime && clock.UnscaledTime < dueRealTime)
        {
            Compact();
            return;
        }
        // Found again in the walk: every routine still waiting after it (and every one scheduled
        // meanwhile) notes when it may be due.
        dueTime = double.PositiveInfinity;
        dueRealTime = double.PositiveInfinity;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.Active || r.AtEndOfFrame) continue;
            if (r.Action != null)
            {
                RunInvocation(r);
                if (r.Active && r.Action != null) NoteDue(r);
                continue;
            }
            if (IsDue(r)) Step(r);
            else NoteDue(r);
        }
        Compact();
    }

    private void NoteDue(Routine r)
    {
        if (r.Action == null && (r.Until != null || r.WaitingFor != null))
        {
            dueTime = double.NegativeInfinity;
            return;
        }
        bool real = r.Action != null ? r.Unowned && r.ResumeRealTime : r.ResumeRealTime;
        if (real) dueRealTime = Math.Min(dueRealTime, r.ResumeAt);
        else dueTime = Math.Min(dueTime, r.ResumeAt);
    }

    /// <summary>Resumes routines that asked for the end of the frame.</summary>
    internal void EndOfFrame()
    {
        if (!anyAtEndOfFrame)
        {
            Compact();
            return;
        }
        anyAtEndOfFrame = false;
        inEndOfFrame = true;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Active && r.AtEndOfFrame)
            {
                r.AtEndOfFrame = false;
                Step(r);
            }
        }
        inEndOfFrame = false;
        Compact();
    }

    private void RunInvocation(Routine r)
    {
        double now = r.Unowned && r.ResumeRealTime ? clock.UnscaledTime : clock.Time;
        if (now < r.ResumeAt) return;
        var action = r.Action!;
        // Retiring a one-shot hands the routine back to the pool: keep its owner for the report.
        var owner = r.Owner;
        bool unowned = r.Unowned;
        if (r.Rate > 0f) r.ResumeAt += r.Rate;
        else if (r.Rate == 0f) r.ResumeAt = clock.Time;
        else Retire(r);
        try
        {
            action();
        }
        catch (Exception e)
        {
            if (unowned && ReportUnowned != null) ReportUnowned(e, "delayed call");
            else Report(e, owner, "invocation");
        }
    }

    private bool IsDue(Routine r)
    {
        if (r.Until != null)
        {
            if (!r.Until()) return false;
            r.Until = null;
            return true;
        }
        if (r.WaitingFor != null)
        {
            if (r.WaitingFor.Generation == r.WaitingForGeneration && r.WaitingFor.Active) return false;
            r.WaitingFor = null;
            return true;
        }
        if (r.ResumeFrame > clock.FrameCount) return false;
        double now = r.ResumeRealTime ? clock.UnscaledTime : clock.Time;
        return now >= r.ResumeAt;
    }

    private void Step(Routine r)
    {
        var owner = r.Owner!;
        while (r.Active)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Retire(r);
                Report(e, owner, "routine");
                return;
            }
            if (!r.Active) return;
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Retire(r);
                    return;
                }
                continue;
            }
            if (Schedule(r, top.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine should go on at once.</summary>
    private bool Schedule(Routine r, object? value)
    {
        r.ResumeAt = 0;
        r.ResumeRealTime = false;
        r.ResumeFrame = 0;
        switch (value)
        {
            case null:
                r.ResumeFrame = clock.FrameCount + 1;
                break;
            case WaitSeconds s:
                r.ResumeRealTime = s.RealTime;
                r.ResumeAt = (s.RealTime ? clock.UnscaledTime : clock.Time) + s.Seconds;
                // A wait shorter than a frame still yields the frame.
                r.ResumeFrame = clock.FrameCount + 1;
                break;
            case WaitFrames f:
                r.ResumeFrame = clock.FrameCount + Math.Max(1, f.Frames);
                break;
            case WaitUntil u:
                if (u.Condition()) return false;
                r.Until = u.Condition;
                break;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            case RoutineHandle h:
                if (!h.IsRunning) return false;
                r.WaitingFor = h.Routine;
                r.WaitingForGeneration = h.Generation;
                break;
            default:
                if (ReferenceEquals(value, Wait.EndOfFrame))
                {
                    // Resumed by the end of the frame, never by the walk.
                    r.AtEndOfFrame = true;
                    anyAtEndOfFrame = true;
                    if (inEndOfFrame) r.ResumeFrame = clock.FrameCount + 1;
                    return true;
                }
                r.ResumeFrame = clock.FrameCount + 1;
                break;
        }
        NoteDue(r);
        return true;
    }

    private Routine Rent(Component owner)
    {
        var r = free.Count > 0 ? free.Pop() : new Routine();
        r.Active = true;
        r.Owner = owner;
        return r;
    }

    private void Retire(Routine r)
    {
        retiredSinceCompact = true;
        r.Active = false;
        r.Generation++;
        r.Stack.Clear();
        r.Until = null;
        r.WaitingFor = null;
        r.AtEndOfFrame = false;
        r.Action = null;
        r.Owner = null;
        r.Rate = -1f;
        r.Unowned = false;
        r.ResumeRealTime = false;
    }

    // Most frames end no routine: the list is left as it is then.
    private void Compact()
    {
        if (!retiredSinceCompact) return;
        retiredSinceCompact = false;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Active) running[w++] = r;
            else free.Push(r);
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>Through the owner's runtime; an owner already taken off its object still leaves a log line.</summary>
    private static void Report(Exception e, Component? owner, string where)
    {
        var runtime = owner?.SceneObjectOrNull?.Runtime;
        if (runtime != null) runtime.ReportHookError(e, owner, where);
        else Log.Error($"Error in {where} of {owner?.ToString() ?? "a routine"}", e);
    }
}
