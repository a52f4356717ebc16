/*
 * Drives components, activation, tag lookup, quitting and transforms through a real runtime, and
 * mostly judges the result by the lines a Probe leaves in its journal. Creating and enabling
 * happen inside the call that causes them, while start, the frame hooks and destruction wait for a
 * Step. The runtime has to be made first, because the scene objects here are created without
 * naming one. Clearing the journal between phases lets the next assertion speak for one phase
 * only.
 */
using Platform;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_documented_order_through_a_whole_life()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        obj.AddComponent(new Probe { Journal = journal });
        // The journal is set in the initialiser, before AddComponent runs, so the two hooks called
        // inside AddComponent are caught.
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);

        rt.Step(0.02);
        // The frame lasts 0.02 s, which equals the fixed step of 20,000 microseconds set by
        // TestRuntime, so one fixed hook is due in it.
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.fixed", "p.update", "p.late" }, journal);

        journal.Clear();
        // Fetched before the destruction so that its flags can still be read once the object is
        // gone.
        var probe = obj.GetComponent<Probe>()!;
        SceneObject.Destroy(obj);
        Assert.Empty(journal); // deferred to the structural point
        // Asked for, not done yet: a hook running now can tell.
        Assert.False(probe.IsDestroyed);
        Assert.True(probe.IsDestroyRequested);
        rt.Step(0.02);
        Assert.True(probe.IsDestroyed && probe.IsDestroyRequested);
        // Asked to go, it takes no more frame hooks.
        Assert.Equal(new[] { "p.disable", "p.destroy" }, journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_first_activation_and_parent_state_propagates()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent(new Probe { Journal = journal });
        // The child was never switched off itself; its inactive parent alone holds back the create
        // hook.
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.disable" }, journal);
        rt.Step(0.02);
        Assert.Single(journal); // no frame hooks while inactive, and start waits for activation
    }

    [Fact]
    public void Disabling_a_component_stops_its_routines_but_not_its_invocations()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        // StartRoutine runs the routine to its first wait at once, which would write "r:0". The
        // journal stays null until that is over, so an "r:" line found later can only come from a
        // resumed routine.
        var probe = new SceneObject("a").AddComponent(new Probe { Journal = null });
        probe.StartRoutine(probe.Record("r", null, null));
        int invoked = 0;
        probe.Invoke(() => invoked++, 0.05f);
        probe.Journal = journal;

        probe.Enabled = false;
        // Five frames make 0.1 s, enough for the 0.05 s invocation to fire and for both null waits
        // to end if the routine were still alive.
        for (int i = 0; i < 5; i++) rt.Step(0.02);
        Assert.DoesNotContain(journal, j => j.StartsWith("r:", StringComparison.Ordinal));
        Assert.Equal(1, invoked);
    }

    [Fact]
    public void Components_added_during_update_start_before_their_first_update_next_frame()
    {
        using var rt = TestRuntime.Create();
        var journal = new List<string>();
        var host = new SceneObject("host").AddComponent(new Spawner { Journal = journal });
        rt.Step(0.02);
        // The child is made during the host's update, so it is created and enabled at once but
        // gets neither start nor update in that same frame.
        Assert.Equal(new[] { "child.create", "child.enable" }, journal);
        journal.Clear();
        rt.Step(0.02);
        // Being first in the cleared journal shows that start comes before the child's other
        // hooks, the fixed one included.
        Assert.Equal("child.start", journal[0]);
        Assert.Contains("child.update", journal);
        GC.KeepAlive(host);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = null!;
        private bool done;

        protected override void OnUpdate()
        {
            // The second frame updates the host again; without this guard another child would add
            // its own create and enable lines to the journal.
            if (done) return;
            done = true;
            new SceneObject("child").AddComponent(new Probe { Journal = Journal, Label = "child" });
        }
    }

    [Fact]
    public void Find_with_tag_sees_only_active_live_objects()
    {
        using var rt = TestRuntime.Create();
        var a = new SceneObject("a") { Tag = "Services" };
        Assert.Same(a, SceneObject.FindWithTag("Services"));
        a.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Services"));
        a.SetActive(true);
        SceneObject.Destroy(a);
        rt.Step(0.02);
        Assert.Null(SceneObject.FindWithTag("Services"));
    }

    [Fact]
    public void Quit_reaches_every_created_component_once()
    {
        // Disposed by hand instead of by a using declaration, because the journal is read after
        // Dispose has destroyed the component.
        var rt = TestRuntime.Create();
        var journal = new List<string>();
        new SceneObject("a").AddComponent(new Probe { Journal = journal });
        rt.SendQuit();
        rt.SendQuit();
        rt.Dispose();
        Assert.Single(journal, j => j == "p.quit");
        Assert.Contains("p.destroy", journal);
    }

    [Fact]
    public void Transform_world_values_compose_through_parents_and_reparenting_keeps_world_pose()
    {
        using var rt = TestRuntime.Create();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new(2, 1);
        parent.Transform.Rotation = 90;
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new(1, 0);
        // The parent's 90 degree turn takes the local (1, 0) to (0, 1), and adding the parent's
        // position (2, 1) gives (2, 2).
        AssertNear(new(2, 2), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);

        child.Transform.SetParent(null);
        // Leaving the parent must rewrite the local values, or the child would jump to its old
        // local position (1, 0).
        AssertNear(new(2, 2), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
        Assert.Contains(child, child.Scene.Roots);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    private static void AssertNear(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual)
    {
        // Turning by an angle goes through rounded floating-point values, so positions are
        // compared by distance and not for equality.
        Assert.True(System.Numerics.Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
