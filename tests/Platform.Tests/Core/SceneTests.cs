/*
 * Loads and unloads registered scenes and checks when that takes effect, which objects go and
 * which scene an object belongs to. LoadSceneAsync and UnloadSceneAsync only file a request that a
 * Step carries out, while LoadSceneNow builds the scene before it returns. A Probe in each
 * registered scene's root reports destruction under the scene's name.
 */
using Platform;

namespace Platform.Tests.Core;

public class SceneTests
{
    private static Runtime WithScenes(List<string> journal)
    {
        var rt = TestRuntime.Create();
        // Each turn has its own name variable, so a builder run much later still labels its probe
        // with the scene it was registered for.
        foreach (var name in new[] { "A", "B", "Overlay" })
        {
            rt.Scenes.Register(name, scene =>
            {
                new SceneObject(name + ".root").AddComponent(new Probe { Journal = journal, Label = name });
            });
        }
        return rt;
    }

    [Fact]
    public void Load_completes_on_a_later_frame_and_single_mode_replaces_every_scene_but_the_persistent_objects()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        var op = rt.Scenes.LoadSceneAsync("A");
        bool completed = false;
        op.Completed += _ => completed = true;
        Assert.False(op.IsDone);
        rt.Step(0.02); // asked for during this frame's structural point? no: asked before, so built now
        Assert.True(completed);
        Assert.Equal("A", rt.Scenes.ActiveScene!.Name);

        var keeper = new SceneObject("keeper");
        // Made while A was active, the keeper would be destroyed with A when B replaces it; this
        // moves it to the persistent scene first.
        keeper.MakePersistent();
        rt.Scenes.LoadSceneAsync("B");
        rt.Step(0.02);
        Assert.Equal(new[] { "B" }, rt.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Contains("A.destroy", journal);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(rt.Scenes.PersistentScene, keeper.Scene);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_completes_in_the_next_frame()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadSceneNow("A");
        var asker = new SceneObject("asker").AddComponent(new LoadOnUpdate { Target = "Overlay" });
        rt.Step(0.02);
        // The request came from an update hook, after this frame's point for building scenes, so
        // it has to wait for the next step.
        Assert.False(asker.Operation!.IsDone);
        rt.Step(0.02);
        Assert.True(asker.Operation.IsDone);
    }

    private sealed class LoadOnUpdate : Component
    {
        public string Target = "";
        public SceneOperation? Operation;

        /// <summary>
        /// The first operation is kept, because the hook runs again in the second step and a fresh
        /// request would hide the finished one.
        /// </summary>
        protected override void OnUpdate() =>
            Operation ??= Runtime.Scenes.LoadSceneAsync(Target, LoadSceneMode.Additive);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_removes_only_its_objects()
    {
        var journal = new List<string>();
        using var rt = WithScenes(journal);
        rt.Scenes.LoadSceneNow("A");
        rt.Scenes.LoadSceneAsync("Overlay", LoadSceneMode.Additive);
        rt.Step(0.02);
        Assert.Equal(new[] { "A", "Overlay" }, rt.Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load leaves the active scene alone; Overlay is merely listed after A.
        Assert.Equal("A", rt.Scenes.ActiveScene!.Name);

        var op = rt.Scenes.UnloadSceneAsync("Overlay")!;
        rt.Step(0.02);
        Assert.True(op.IsDone);
        Assert.Contains("Overlay.destroy", journal);
        Assert.DoesNotContain("A.destroy", journal);
        Assert.Equal(new[] { "A" }, rt.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_loudly()
    {
        using var rt = TestRuntime.Create();
        // The exception comes from the request itself, so no step is needed to see it.
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void Objects_made_while_a_scene_builds_belong_to_it_and_children_follow_their_parent()
    {
        using var rt = TestRuntime.Create();
        SceneObject? built = null;
        // The builder ignores the scene it is handed, so the object can only have found its scene
        // from the build in progress.
        rt.Scenes.Register("S", _ => built = new SceneObject("x"));
        var s = rt.Scenes.LoadSceneNow("S");
        Assert.Same(s, built!.Scene);
        var child = new SceneObject("child", built.Transform);
        // Only the parent is asked to persist; the child has to change scene along with it.
        built.MakePersistent();
        Assert.Same(rt.Scenes.PersistentScene, child.Scene);
    }
}
