/*
 * Checks when routines and delayed calls resume: after how many frames, at which point of a frame,
 * and when they must not resume at all. StartRoutine runs the body to its first wait at once, and
 * Step then moves the clock and resumes whatever is due. The tests watch this through a Probe's
 * journal, lists of their own or the handle's IsRunning, and tell game time from real time by
 * changing the clock's TimeScale.
 */
using Platform;
using Platform.Testing;

namespace Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The journal is attached after AddComponent, so the create and enable lines are left out of
    /// it. The caller owns the runtime and must dispose it.
    /// </summary>
    private static (Runtime rt, Probe probe, List<string> journal) Setup()
    {
        var rt = TestRuntime.Create();
        var journal = new List<string>();
        var probe = new SceneObject("a").AddComponent(new Probe());
        probe.Journal = journal;
        return (rt, probe, journal);
    }

    [Fact]
    public void Runs_to_first_yield_at_once_and_resumes_after_frame_hooks()
    {
        var (rt, probe, journal) = Setup();
        using var _ = rt;
        probe.StartRoutine(probe.Record("r", (object?)null));
        Assert.Equal(new[] { "r:0" }, journal);
        rt.Step(0.02);
        // A null wait ends in the next frame, between the update and the late hooks.
        Assert.Equal(new[] { "r:0", "p.start", "p.fixed", "p.update", "r:1", "p.late" }, journal);
    }

    [Theory]
    [InlineData(0.5f, 1f, 25)]   // 0.5 s of game time at 0.02 s frames
    [InlineData(0.5f, 0.5f, 50)] // half speed doubles the frames
    public void Wait_seconds_counts_scaled_time(float seconds, float timeScale, int expectedFrames)
    {
        var (rt, probe, journal) = Setup();
        using var _ = rt;
        rt.Clock.TimeScale = timeScale;
        probe.Journal = null;
        var handle = probe.StartRoutine(probe.Record("w", Wait.Seconds(seconds)));
        int frames = 0;
        // The limit of 500 frames turns a routine that never ends into a failed assertion instead
        // of a hang.
        while (handle.IsRunning && frames < 500)
        {
            rt.Step(0.02);
            frames++;
        }
        // One frame of slack either way, because adding up 0.02 s steps may round to just before
        // or just after the due time.
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
        GC.KeepAlive(journal);
    }

    [Fact]
    public void Real_time_wait_ignores_a_paused_clock()
    {
        var (rt, probe, _) = Setup();
        using var __ = rt;
        rt.Clock.TimeScale = 0f;
        var game = probe.StartRoutine(probe.Record("g", Wait.Seconds(0.1f)));
        var real = probe.StartRoutine(probe.Record("r", Wait.RealSeconds(0.1f)));
        // Ten frames are 0.2 s of real time, twice the wait, while game time stands still at scale
        // 0.
        for (int i = 0; i < 10; i++) rt.Step(0.02);
        Assert.True(game.IsRunning);
        Assert.False(real.IsRunning);
    }

    [Fact]
    public void Frames_until_nested_and_end_of_frame_waits()
    {
        var (rt, probe, journal) = Setup();
        using var _ = rt;
        bool flag = false;
        probe.Journal = null;
        var log = new List<string>();
        IEnumerator<object?> Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        System.Collections.IEnumerator Outer()
        {
            yield return Wait.Frames(3);
            log.Add("frames");
            yield return Wait.Until(() => flag);
            log.Add("until");
            yield return Inner();
            log.Add("after inner");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
        probe.StartRoutine(Outer());
        // Wait.Frames(3) ends in the third step after the start, so two steps leave the log empty.
        rt.Step(0.02); rt.Step(0.02);
        Assert.Empty(log);
        rt.Step(0.02);
        Assert.Equal(new[] { "frames" }, log);
        rt.Step(0.02);
        Assert.Equal(new[] { "frames" }, log);
        flag = true;
        var spy = new LogAtRender(log);
        var renderer = new RecordingRenderer();
        rt.Step(0.02, renderer, spy);
        // Once the flag is up, one frame carries the outer routine past its Until and into Inner,
        // which runs to its own first wait without losing a frame.
        Assert.Equal(new[] { "frames", "until", "inner" }, spy.Seen);
        rt.Step(0.02, renderer, spy);
        // Inner ends and the outer routine goes on in the same frame. The copy is taken while
        // drawing, so it lacks the "end of frame" line that the log itself holds after the step.
        Assert.Equal(new[] { "frames", "until", "inner", "inner done", "after inner" }, spy.Seen);
        Assert.Equal("end of frame", log[^1]);
        GC.KeepAlive(journal);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_the_routine_that_reuses_its_slot()
    {
        var (rt, probe, _) = Setup();
        using var __ = rt;
        var first = probe.StartRoutine(probe.Record("a", (object?)null));
        rt.Step(0.02);
        Assert.False(first.IsRunning);
        var second = probe.StartRoutine(probe.Record("b", null, null));
        // The first routine has ended, so its handle must match nothing, even if the second now
        // sits in the same slot.
        probe.StopRoutine(first);
        Assert.True(second.IsRunning);
        probe.StopAllRoutines();
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void Invoke_repeating_fires_at_once_then_at_its_rate_until_cancelled_by_delegate()
    {
        var (rt, probe, _) = Setup();
        using var __ = rt;
        var counter = new Counter();
        probe.InvokeRepeating(counter.Tick, 0f, 0.3f);
        rt.Step(0.02);
        Assert.Equal(1, counter.Count);
        for (int i = 0; i < 15; i++) rt.Step(0.02); // 0.32 s in all
        Assert.Equal(2, counter.Count);
        // Each mention of counter.Tick makes a new delegate, so the lookup has to match by target
        // and method, not by reference.
        Assert.True(probe.IsInvoking(counter.Tick));
        probe.CancelInvoke(counter.Tick);
        // Another 0.8 s leaves room for at least two more calls at 0.3 s, so an unchanged count
        // shows that the cancel worked.
        for (int i = 0; i < 40; i++) rt.Step(0.02);
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void Destroying_the_owner_drops_its_routines_and_invocations()
    {
        var (rt, probe, _) = Setup();
        using var __ = rt;
        int invoked = 0;
        var handle = probe.StartRoutine(probe.Record("r", Wait.Seconds(1)));
        probe.Invoke(() => invoked++, 0.1f);
        SceneObject.Destroy(probe.SceneObject);
        // Twenty frames are 0.4 s, past the invocation's 0.1 s but short of the routine's 1 s, so
        // the routine can only have stopped through the destruction.
        for (int i = 0; i < 20; i++) rt.Step(0.02);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, invoked);
    }

    [Fact]
    public void Waits_begun_while_a_long_wait_holds_the_frames_still_end_on_their_own_frame()
    {
        var (rt, probe, _) = Setup();
        using var __ = rt;
        probe.Journal = null;
        // Holds a list of times for each name, because the repeating call resumes more than once.
        var resumed = new Dictionary<string, List<double>>();
        void Mark(string name)
        {
            if (!resumed.TryGetValue(name, out var times)) resumed[name] = times = new List<double>();
            times.Add(rt.Clock.Time);
        }
        System.Collections.IEnumerator After(string name, object wait)
        {
            yield return wait;
            Mark(name);
        }
        // Starts at time 0, which is why its end is checked against 1.01 and not against begun.
        probe.StartRoutine(After("long", Wait.Seconds(1.01f)));
        // Frames in which nothing is due: no routine is resumed early.
        for (int i = 0; i < 5; i++) rt.Step(0.02);
        Assert.Empty(resumed);

        double begun = rt.Clock.Time;
        bool flag = false;
        System.Collections.IEnumerator Chained()
        {
            yield return Wait.Seconds(0.041f);
            Mark("first");
            // Begun inside the walk, shorter than anything waiting.
            yield return Wait.Seconds(0.061f);
            Mark("second");
        }
        // What follows falls due before the long wait does, so a scheduler that kept to the long
        // wait's time would resume it late.
        probe.StartRoutine(After("short", Wait.Seconds(0.101f)));
        probe.StartRoutine(After("until", Wait.Until(() => flag)));
        var chained = probe.StartRoutine(Chained());
        probe.StartRoutine(After("after chained", chained));
        probe.InvokeRepeating(() => Mark("repeating"), 0.031f, 0.05f);
        rt.Invoke(() => Mark("call"), 0.071f);
        rt.Invoke(() => Mark("real call"), 0.081f, realTime: true);
        for (int i = 0; i < 3; i++) rt.Step(0.02);
        flag = true;
        double flagged = rt.Clock.Time;
        for (int i = 0; i < 50; i++) rt.Step(0.02);

        // Each resumes in the first frame at or past its time, neither before nor a frame late (the
        // times fall between frames, clear of the clock's rounding).
        void EndsAt(string name, double due, int index = 0)
        {
            Assert.True(resumed.ContainsKey(name), name + " never resumed");
            double at = resumed[name][index];
            Assert.InRange(at, due, due + 0.02);
        }
        EndsAt("first", begun + 0.041);
        // The second wait counts from the frame that resumed the first, not from the first's due
        // time.
        EndsAt("second", resumed["first"][0] + 0.061);
        // Waiting on a handle must end in the same frame as the routine behind it.
        Assert.Equal(resumed["second"][0], resumed["after chained"][0]);
        EndsAt("short", begun + 0.101);
        EndsAt("call", begun + 0.071);
        EndsAt("real call", begun + 0.081);
        EndsAt("repeating", begun + 0.031);
        EndsAt("repeating", begun + 0.081, 1);
        // Shows that repeats keep to their schedule. From begun at 0.1 the calls are due at 0.131,
        // 0.181 and 0.231 and land at 0.14, 0.2 and 0.24; counting each from the last landing
        // would put the third at 0.26, out of range.
        EndsAt("repeating", begun + 0.131, 2);
        // The flag went up between frames, so the next frame is the first that can see it.
        Assert.Equal(flagged + 0.02, resumed["until"][0], 6);
        EndsAt("long", 1.01);
    }

    private sealed class Counter
    {
        public int Count;
        public void Tick() => Count++;
    }
}

/// <summary>Takes a copy of a log while the frame draws, before its end-of-frame work.</summary>
internal sealed class LogAtRender(List<string> log) : IFrameHost
{
    public string[] Seen = [];

    public void EndRender(Runtime runtime) => Seen = log.ToArray();
}
