using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The rules' timed routines, on the fixed simulation step rather than on the drawn frame: a routine
/// yields a whole number of steps to wait (<c>yield return 30</c> is half a second at the physics rate)
/// and resumes inside that step's fixed hook, before the physics steps. So the drop delay, the save,
/// the shake and every other wait of the rules last the same steps whatever the frame rate, a slow
/// frame or a paused window, and run in the same order: the order they were started.
/// </summary>
public sealed class StepRoutines
{
    private sealed class Entry
    {
        public IEnumerator Routine = null!;
        public int Due;
        public int Generation;
        public bool Active;
    }

    private readonly List<Entry> entries = new();
    private int now;
    private bool advancing;

    /// <summary>The step the routines stand at: the last one <see cref="Advance"/> ran.</summary>
    public int Now => now;

    /// <summary>Routines still waiting.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in entries) if (e.Active) n++;
            return n;
        }
    }

    /// <summary>Whole steps of <paramref name="seconds"/> at a step of <paramref name="stepSeconds"/>, rounded to the nearest (at least 1 for any wait above 0).</summary>
    public static int StepsOf(double seconds, double stepSeconds)
    {
        if (!(seconds > 0) || !(stepSeconds > 0)) return 0;
        double steps = Math.Round(seconds / stepSeconds, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(steps, 1, int.MaxValue / 2);
    }

    /// <summary>Starts a routine: it runs to its first yield at once.</summary>
    public StepHandle Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var e = new Entry { Routine = routine, Active = true };
        entries.Add(e);
        var handle = new StepHandle(e, e.Generation);
        Resume(e);
        return handle;
    }

    /// <summary>Whether the routine <paramref name="handle"/> names still waits.</summary>
    public bool IsRunning(StepHandle handle) => handle.Entry is Entry e && e.Generation == handle.Generation && e.Active;

    public void Stop(StepHandle handle)
    {
        if (IsRunning(handle)) Retire((Entry)handle.Entry!);
    }

    public void StopAll()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Active) Retire(entries[i]);
        }
        if (!advancing) entries.Clear();
    }

    /// <summary>Stands at <paramref name="step"/> without resuming anything: what is started now waits from it.</summary>
    public void MoveTo(int step) => now = step;

    /// <summary>Moves to <paramref name="step"/> and resumes every routine due by then, in the order they were started.</summary>
    public void Advance(int step)
    {
        now = step;
        if (advancing) return;
        advancing = true;
        try
        {
            // Routines started meanwhile wait at least one step: the count is taken before the walk.
            int count = entries.Count;
            for (int i = 0; i < count; i++)
            {
                var e = entries[i];
                if (e.Active && e.Due <= now) Resume(e);
            }
        }
        finally
        {
            advancing = false;
        }
        entries.RemoveAll(static e => !e.Active);
    }

    private void Resume(Entry e)
    {
        int generation = e.Generation;
        bool more;
        try
        {
            more = e.Routine.MoveNext();
        }
        catch
        {
            if (e.Generation == generation) Retire(e);
            throw;
        }
        // Stopped from inside itself.
        if (e.Generation != generation || !e.Active) return;
        if (!more)
        {
            Retire(e);
            return;
        }
        int wait = e.Routine.Current is int steps ? steps : 1;
        e.Due = now + Math.Max(1, wait);
    }

    private void Retire(Entry e)
    {
        e.Active = false;
        e.Generation++;
        e.Routine = null!;
    }
}

/// <summary>A handle to a routine of <see cref="StepRoutines"/>; stale once the routine ended.</summary>
public readonly struct StepHandle
{
    internal readonly object? Entry;
    internal readonly int Generation;

    internal StepHandle(object entry, int generation)
    {
        Entry = entry;
        Generation = generation;
    }
}
