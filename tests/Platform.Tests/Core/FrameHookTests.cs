/*
 * Checks which per-frame hooks FrameHookTable finds for a component type, then steps real runtimes
 * to see that the frame calls just those. The small nested components count their own calls, and
 * the tests compare the counts after a known number of frames. Frames last 1/60 s, the fixed step
 * of a plain Runtime, so fixed hooks keep pace with the others.
 */
namespace Platform.Tests.Core;

/// <summary>The frame calls a component's per-frame hooks only when its type has them, wherever in its ancestry they are.</summary>
public sealed class FrameHookTests
{
    /// <summary>
    /// Overrides no hook, so its table entry is None; it also sits beside the counting components
    /// to show that it doesn't disturb them.
    /// </summary>
    private class Plain : Component;

    private class Updating : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    // Inherits its parent's hook without overriding it again.
    private sealed class UpdatingChild : Updating;

    private sealed class Fixed : Component
    {
        public int Steps;
        protected override void OnFixedUpdate() => Steps++;
    }

    private sealed class Late : Component
    {
        public int Lates;
        protected override void OnLateUpdate() => Lates++;
    }

    /// <summary>
    /// Tells order as well as number: an update counts as early only while no start has run, so a
    /// zero there proves that start came first.
    /// </summary>
    private sealed class Starting : Component
    {
        public int Starts;
        public int UpdatesBeforeStart;
        protected override void OnStart() => Starts++;
        protected override void OnUpdate()
        {
            if (Starts == 0) UpdatesBeforeStart++;
        }
    }

    [Theory]
    [InlineData(typeof(Plain), "None")]
    [InlineData(typeof(Updating), "Update")]
    [InlineData(typeof(UpdatingChild), "Update")]
    [InlineData(typeof(Fixed), "FixedUpdate")]
    [InlineData(typeof(Late), "LateUpdate")]
    public void Hooks_are_found_per_type(Type type, string expected)
    {
        Assert.Equal(expected, FrameHookTable.Of(type).ToString());
    }

    [Fact]
    public void Each_hook_runs_once_a_frame_for_an_inherited_hook_too()
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        var o = new SceneObject(runtime, "o");
        var child = o.AddComponent(new UpdatingChild());
        var fixedOne = o.AddComponent(new Fixed());
        var late = o.AddComponent(new Late());
        o.AddComponent(new Plain());
        // Each frame is one fixed step long, so five frames give five fixed updates as well as
        // five updates and late updates.
        for (int i = 0; i < 5; i++) runtime.Step(1 / 60.0);
        Assert.Equal(5, child.Updates);
        Assert.Equal(5, fixedOne.Steps);
        Assert.Equal(5, late.Lates);
    }

    [Fact]
    public void A_component_waiting_on_an_inactive_object_starts_when_it_comes_alive_and_not_before()
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        var o = new SceneObject(runtime, "hidden panel");
        // Switched off before the component is added; otherwise the component would join a live
        // object and could start in the first frame.
        o.SetActive(false);
        var c = o.AddComponent(new Starting());
        for (int i = 0; i < 10; i++) runtime.Step(1 / 60.0);
        Assert.Equal(0, c.Starts);

        o.SetActive(true);
        runtime.Step(1 / 60.0);
        // Off and on again: start belongs to the component's life, not to each activation, so the
        // count must stay at 1.
        o.SetActive(false);
        runtime.Step(1 / 60.0);
        o.SetActive(true);
        runtime.Step(1 / 60.0);
        Assert.Equal(1, c.Starts);
        Assert.Equal(0, c.UpdatesBeforeStart);
    }

    [Fact]
    public void A_destroyed_component_takes_no_more_hooks()
    {
        using var runtime = new Runtime { RethrowHookErrors = true };
        var o = new SceneObject(runtime, "o");
        var a = o.AddComponent(new Updating());
        var b = new SceneObject(runtime, "b").AddComponent(new Updating());
        runtime.Step(1 / 60.0);
        // Destroys the component alone and leaves its object in place. The update from the first
        // frame is its last, while the one on the other object goes on to three.
        SceneObject.Destroy(a);
        runtime.Step(1 / 60.0);
        runtime.Step(1 / 60.0);
        Assert.Equal(1, a.Updates);
        Assert.Equal(3, b.Updates);
    }
}
