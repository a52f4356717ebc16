/*
 * Steps a runtime by hand with chosen frame lengths and checks how time turns into fixed steps,
 * tween progress and pooled copies. Frame time passes a longest-frame clamp of 0.1 s, then the
 * time scale, then is cut into fixed steps with the remainder carried over. Two step lengths are
 * in play: runtimes from TestRuntime.Create step every 20 ms, while a plain new Runtime steps at
 * 60 Hz, so expected counts can't be moved from one kind to the other. The pool tests share one
 * pool per runtime, obtained with ObjectPool.Of.
 */
using System.Numerics;
using Platform;
using Platform.Tweening;

namespace Platform.Tests.Core;

public class ClockAndTweenTests
{
    /// <summary>
    /// Counts the steps that really ran, not those the clock reckoned to be due.
    /// </summary>
    private sealed class Counting : Component
    {
        public int Fixed;
        protected override void OnFixedUpdate() => Fixed++;
    }

    [Theory]
    [InlineData(1f, 100, 0.02, 100)]  // one step per 20 ms frame
    [InlineData(0.5f, 100, 0.02, 50)] // half speed, half the steps
    [InlineData(0f, 100, 0.02, 0)]    // paused: no physics
    [InlineData(1f, 10, 0.1, 50)]     // long frames: five steps each
    [InlineData(1f, 1, 5.0, 5)]       // a stall is clamped to the longest frame, not replayed
    public void Fixed_steps_follow_scaled_time_without_drift(float scale, int frames, double frameSeconds, int expected)
    {
        // Objects built below without naming a runtime land in this one, so it has to exist before
        // they do.
        using var rt = TestRuntime.Create();
        rt.Clock.TimeScale = scale;
        var c = new SceneObject("c").AddComponent<Counting>();
        // For the long-frame row, 10 frames of 0.1 s hold 5 steps of 0.02 s each, 50 in total. The
        // stall row asks for 5 s, but the clamp leaves 0.1 s, hence 5 steps.
        for (int i = 0; i < frames; i++) rt.Step(frameSeconds);
        Assert.Equal(expected, c.Fixed);
    }

    [Theory]
    [InlineData(1f, 5.0, "5,6,6,6")]       // stalls: the 0.1 s frame clamp holds them to 6 steps
    [InlineData(1.3333f, 0.1, "7,8,8,8")]  // up to 4/3 speed the step clamp never acts
    [InlineData(1.5f, 0.1, "8,8,8,8")]     // above it, it does: the second frame had 9 due
    [InlineData(4f, 0.1, "8,8,8,8")]       // 24 due each frame, 8 run, the rest dropped
    public void A_frame_runs_at_most_eight_60_Hz_steps_and_at_normal_speed_at_most_six(float scale, double frameSeconds, string expected)
    {
        // A plain runtime steps at 60 Hz, so a full 0.1 s frame holds six steps at normal speed.
        // Rounding puts the first frame just under six, so 5 run and the remainder carries into
        // the next frame, which then reaches 6.
        using var rt = new Runtime { RethrowHookErrors = true };
        rt.Clock.TimeScale = scale;
        var c = new SceneObject(rt, "c").AddComponent<Counting>();
        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // The difference between two readings gives the steps of this frame alone. A total
            // would hide which frame ran short and whether its remainder was made up later.
            int before = c.Fixed;
            rt.Step(frameSeconds);
            perFrame.Add(c.Fixed - before);
        }
        Assert.Equal(expected, string.Join(",", perFrame));
    }

    [Fact]
    public void A_dropped_backlog_leaves_no_part_step_and_a_kept_one_does()
    {
        using var rt = new Runtime { RethrowHookErrors = true };
        rt.Step(0.025); // one step and half a step left over
        // 0.025 s times 60 is 1.5 steps: one runs, and the half left over shows up as the alpha.
        Assert.Equal(0.5f, rt.Clock.FixedStepAlpha, 2);
        rt.Clock.TimeScale = 4f;
        rt.Step(0.1);   // 24 steps due, 8 run
        // Once the cap of 8 drops steps, the remainder goes with them. A kept remainder would turn
        // into extra steps in later frames.
        Assert.Equal(0f, rt.Clock.FixedStepAlpha);
    }

    [Theory]
    [InlineData(0.0, 500, 500)]      // a frame with no time: the added steps alone
    [InlineData(1.0 / 60, 500, 501)] // the frame's own step too, past the cap of 8
    [InlineData(0.1, 0, 5)]          // nothing added: as always (5.99 steps due)
    public void Steps_added_to_the_next_frame_run_in_it_alone_and_leave_the_frame_time_as_it_was(double frame, int added, int expected)
    {
        // The clock works without a runtime: BeginFrame takes the real frame time and returns how
        // many fixed steps the caller has to run.
        var clock = new Clock();
        clock.AddStepsToNextFrame(added);
        Assert.Equal(expected, clock.BeginFrame(frame));
        // Added steps must not stretch the frame: with 500 added to a frame of 0 s, DeltaTime is
        // still 0.
        Assert.Equal((float)frame, clock.DeltaTime, 5);
        // Once only: a frame with no time after it runs none.
        Assert.Equal(0, clock.BeginFrame(0));
    }

    [Fact]
    public void Tween_applies_default_easing_completes_once_and_lands_on_the_end_value()
    {
        using var rt = TestRuntime.Create();
        var obj = new SceneObject("o");
        int completions = 0;
        // A zero-length tween on the same property comes first, so the longer one has to win over
        // it even though both are alive in the next update.
        obj.Transform.TweenScale(new Vector2(1, 1) * 0.4f, 0f); // instant: done next update
        // Sets the scale the next tween starts from; the value expected halfway is reckoned from
        // this 0.4.
        obj.Transform.LocalScale = new Vector2(0.4f, 0.4f);
        obj.Transform.TweenScale(1f, 0.2f).OnComplete(() => completions++);
        rt.Step(0.1);
        // Half the time with quadratic-out easing is three quarters of the way.
        Assert.Equal(0.4f + 0.6f * 0.75f, obj.Transform.LocalScale.X, 3);
        rt.Step(0.1);
        // Runs past the end, 0.3 s for a 0.2 s tween, so an overshoot or a second completion would
        // show in the asserts below.
        rt.Step(0.1);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 5);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_by_target_stops_without_completing_and_a_stale_handle_is_inert()
    {
        using var rt = TestRuntime.Create();
        var a = new SceneObject("a");
        bool completed = false;
        var handle = a.Transform.TweenScale(2f, 1f).OnComplete(() => completed = true);
        rt.Step(0.1);
        // Kill takes the tween's target, here the transform and not its scene object, and returns
        // how many tweens it stopped.
        Assert.Equal(1, rt.Tweens.Kill(a.Transform));
        Assert.False(handle.IsActive);
        rt.Step(1.0);
        Assert.False(completed);

        var b = new SceneObject("b");
        var fresh = b.Transform.TweenMoveY(5f, 0.5f, Ease.Linear);
        handle.Kill(); // the stale handle names a reused slot
        Assert.True(fresh.IsActive);
        rt.Step(0.1);
        // Linear from 0 to 5 over 0.5 s, so 0.1 s covers a fifth of the way, which is 1. Had the
        // stale handle killed this tween, Y would have stayed short of that.
        Assert.Equal(1f, b.Transform.Position.Y, 3);
    }

    [Fact]
    public void Unscaled_tween_runs_while_the_game_is_paused()
    {
        using var rt = TestRuntime.Create();
        rt.Clock.TimeScale = 0f;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.TweenScale(2f, 0.1f, Ease.Linear);
        b.Transform.TweenScale(2f, 0.1f, Ease.Linear).SetUnscaled();
        // The clamp cuts this frame to 0.1 s of unscaled time, exactly the length of the tweens.
        // The unscaled one therefore finishes, while the scaled one gets no time and stays at 1.
        rt.Step(0.2);
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
        Assert.Equal(2f, b.Transform.LocalScale.X, 3);
    }
}

public class ObjectPoolTests
{
    /// <summary>
    /// Counts enables to show that a reused copy goes through its enable hook again, which is where
    /// a component can reset itself.
    /// </summary>
    private sealed class Resetting : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void Returned_copies_are_reused_at_the_new_pose_and_rerun_their_enable_hook()
    {
        using var rt = TestRuntime.Create();
        int built = 0;
        var prefab = new Prefab("ball", parent =>
        {
            // Counts real builds, so a copy taken from the free list can be told from a new one.
            built++;
            var o = new SceneObject("ball", parent);
            o.AddComponent<Resetting>();
            return o;
        });
        var pool = ObjectPool.Of(rt);
        var first = pool.Take(prefab, new Vector2(1, 2), 30f);
        Assert.Equal(new Vector2(1, 2), first.Transform.Position);
        pool.Return(first);
        pool.Return(first); // a second return must not hand the copy out twice
        Assert.False(first.ActiveSelf);
        // Counted after two returns of the same copy: the free list must hold it once, or the two
        // takes below would both receive it.
        Assert.Equal(1, pool.FreeCount(prefab));

        var again = pool.Take(prefab, new Vector2(-3, 0));
        var other = pool.Take(prefab, Vector2.Zero);
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        // Three takes but two builds: the second take reused the free copy, and the third found
        // none left.
        Assert.Equal(2, built);
        Assert.Equal(new Vector2(-3, 0), again.Transform.Position);
        // The first take turned the copy by 30 degrees. Taking it again without a rotation has to
        // set 0, not leave the old angle.
        Assert.Equal(0f, again.Transform.Rotation);
        Assert.True(again.GetComponent<Resetting>()!.Enables >= 2);
    }

    [Fact]
    public void Copies_destroyed_with_their_scene_are_not_handed_out()
    {
        using var rt = TestRuntime.Create();
        var prefab = new Prefab("x", p => new SceneObject("x", p));
        var pool = ObjectPool.Of(rt);
        var a = pool.Take(prefab, Vector2.Zero);
        pool.Return(a);
        SceneObject.Destroy(a);
        // A destroy is carried out in the course of a frame, so one has to pass before the pool is
        // asked again.
        rt.Step(0.02);
        var b = pool.Take(prefab, Vector2.Zero);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Unloading_a_scene_forgets_its_copies_and_keeps_those_of_the_scenes_that_stay()
    {
        using var rt = TestRuntime.Create();
        var pool = ObjectPool.Of(rt);
        var kept = new Prefab("kept", p => new SceneObject("kept", p));
        var keptCopy = pool.Take(kept, Vector2.Zero);
        // Being persistent carries the copy through both scene loads below, and the pool must go
        // on counting it.
        keptCopy.MakePersistent();
        pool.Return(keptCopy);

        var play = new Prefab("play", p => new SceneObject("play", p));
        rt.Scenes.Register("Play", _ =>
        {
            var first = pool.Take(play, Vector2.Zero);
            // Stays in use on purpose, so the unload has to forget a copy that is out as well as
            // one lying free.
            pool.Take(play, Vector2.One);
            pool.Return(first);
        });
        rt.Scenes.Register("Menu", _ => { });
        rt.Scenes.LoadSceneNow("Play");
        // One persistent copy and two from the scene: the count covers copies in use as well as
        // free ones.
        Assert.Equal(3, pool.CopyCount);
        rt.Scenes.LoadSceneNow("Menu");
        // Read straight after the load with no frame between, so the pool has to forget the
        // scene's copies during LoadSceneNow itself.
        Assert.Equal(1, pool.CopyCount);
        Assert.Equal(0, pool.FreeCount(play));
        Assert.Equal(1, pool.FreeCount(kept));
        Assert.Same(keptCopy, pool.Take(kept, Vector2.Zero));
    }
}
