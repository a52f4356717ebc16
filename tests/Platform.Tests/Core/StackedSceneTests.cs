/*
 * Exercises one runtime holding several scenes at once and checks what belongs to a scene and what
 * to the runtime: delayed calls, the active scene, the acting event system, draw order and main
 * cameras. Tests register scene builders, load a first scene with LoadSceneNow and stack others on
 * it with LoadSceneMode.Additive. Time moves only when a test calls Step or the Run helper.
 * UnloadSceneAsync merely asks for an unload, so its outcome is checked after a later step.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Platform.Tests.Core;

/// <summary>Scenes stacked on one another: what outlives a scene, who takes the input, what is drawn on top.</summary>
public class StackedSceneTests
{
    /// <summary>
    /// Registers a builder for each name and loads nothing. Once loaded, "Caller" gets a single
    /// root object, "Caller.root", whose Probe carries the scene's name as its label. The caller
    /// owns the runtime and disposes it.
    /// </summary>
    private static Runtime WithScenes(params string[] names)
    {
        var rt = TestRuntime.Create();
        foreach (var name in names) rt.Scenes.Register(name, _ => new SceneObject(name + ".root").AddComponent(new Probe { Label = name }));
        return rt;
    }

    /// <summary>
    /// Covers the time in whole frames: 1.0 s at 0.05 makes 20 steps. The 1e-9 slack keeps rounding
    /// in the running sum from adding a 21st, and a span that is no multiple of the frame is
    /// rounded up.
    /// </summary>
    private static void Run(Runtime rt, double seconds, double frame = 0.05)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) rt.Step(frame);
    }

    [Fact]
    public void A_runtime_call_outlives_the_scene_that_asked_for_it_and_a_component_call_dies_with_its_scene()
    {
        using var rt = WithScenes("Caller");
        var scene = rt.Scenes.LoadSceneNow("Caller");
        var caller = scene.Roots[0].GetComponent<Probe>()!;
        var calls = new List<string>();
        // Both calls have the same delay and are queued before the unload is asked for, so their
        // owner is the only difference between them.
        caller.Invoke(() => calls.Add("component"), 0.5f);
        rt.Invoke(() => calls.Add("runtime"), 0.5f);
        rt.Scenes.UnloadSceneAsync(scene);
        Run(rt, 1.0);
        Assert.Equal(new[] { "runtime" }, calls);
    }

    [Fact]
    public void A_real_time_call_ignores_the_time_scale_and_a_game_time_call_waits_for_it()
    {
        using var rt = TestRuntime.Create();
        var calls = new List<string>();
        rt.Invoke(() => calls.Add("real"), 1.0f, realTime: true);
        rt.Invoke(() => calls.Add("game"), 1.0f);
        rt.Clock.TimeScale = 0f;
        // 18 frames reach 0.9 s, short of the 1.0 s delay. The next four reach 1.1 s, which fires
        // the real-time call while scaled time still stands at 0.
        Run(rt, 0.9);
        Assert.Empty(calls);
        Run(rt, 0.2);
        Assert.Equal(new[] { "real" }, calls);
        rt.Clock.TimeScale = 1f;
        // Scaled time starts to count only here, so the game-time call still has its full 1.0 s to
        // wait.
        Run(rt, 1.1);
        Assert.Equal(new[] { "real", "game" }, calls);
    }

    [Fact]
    public void A_runtime_call_runs_once_can_be_cancelled_and_its_error_reaches_the_test()
    {
        using var rt = TestRuntime.Create();
        int runs = 0;
        rt.Invoke(() => runs++, 0.1f);
        // Adding 100 makes the failures distinguishable: a cancelled call that still ran gives
        // 101, a first call that repeated gives 2 or more.
        var cancelled = rt.Invoke(() => runs += 100, 0.1f);
        rt.CancelInvoke(cancelled);
        Run(rt, 0.5);
        Assert.Equal(1, runs);

        // Even with no delay the action does not run inside Invoke. It runs in the next Step,
        // which throws a HookException with the original exception inside it.
        rt.Invoke(() => throw new InvalidOperationException("boom"), 0f);
        var e = Assert.Throws<HookException>(() => rt.Step(0.05));
        Assert.Equal("boom", e.InnerException!.Message);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_still_answers_and_says_why()
    {
        using var rt = WithScenes("A");
        var a = rt.Scenes.LoadSceneNow("A");
        var byName = rt.Scenes.UnloadSceneAsync("Nowhere");
        var first = rt.Scenes.UnloadSceneAsync(a);
        // The second request for the same scene is made before any step, so it meets an unload
        // already asked for and must end with an error of its own.
        var again = rt.Scenes.UnloadSceneAsync(a);
        var answered = new List<string>();
        // Handlers can be attached after the requests because no answer comes before the next
        // Step. The list then shows that the answers follow the order of the requests.
        foreach (var op in new[] { byName, first, again }) op.Completed += o => answered.Add(o.SceneName);
        Assert.False(byName.IsDone);
        rt.Step(0.02);
        Assert.Equal(new[] { "Nowhere", "A", "A" }, answered);
        Assert.NotNull(byName.Error);
        Assert.False(byName.Succeeded);
        Assert.True(first.Succeeded);
        Assert.NotNull(again.Error);
        Assert.Contains("Nowhere", byName.Error);
    }

    [Fact]
    public void Unloading_the_active_scene_makes_the_first_loaded_scene_active()
    {
        using var rt = WithScenes("A", "B", "C");
        rt.Scenes.LoadSceneNow("A");
        rt.Scenes.LoadSceneNow("B", LoadSceneMode.Additive);
        var c = rt.Scenes.LoadSceneNow("C", LoadSceneMode.Additive);
        // C is made active explicitly so that the unload removes the active scene. With A and B
        // left, the expected A tells the first loaded from the latest loaded, which would be B.
        rt.Scenes.SetActiveScene(c);
        rt.Scenes.UnloadSceneAsync(c);
        rt.Step(0.02);
        Assert.Equal("A", rt.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Only_the_oldest_scenes_event_system_acts_even_when_it_was_enabled_last()
    {
        using var rt = TestRuntime.Create();
        EventSystem? older = null, newer = null;
        rt.Scenes.Register("Under", _ => older = Ui.EventSystem(rt));
        rt.Scenes.Register("Over", _ => newer = Ui.EventSystem(rt));
        rt.Scenes.LoadSceneNow("Under");
        rt.Scenes.LoadSceneNow("Over", LoadSceneMode.Additive);
        // Switching the older one off hands the role to the newer. Switching it on again makes it
        // the last enabled, so getting it back shows that age decides and not the order of
        // enabling.
        older!.Enabled = false;
        Assert.Same(newer, EventSystem.For(rt));
        older.Enabled = true;
        Assert.Same(older, EventSystem.For(rt));

        // Only the acting one routes: a press is held by one event system, never by both.
        var pointer = new ScriptedPointer(rt);
        var canvas = Ui.Canvas(rt, "Canvas");
        Ui.Button(canvas, "Button", UiRect.Centered(400, 400), null);
        pointer.Press(new Vector2(540, 960)).Step();
        Assert.NotNull(older.PressedBy(EventSystem.MousePointerId));
        Assert.Null(newer!.PressedBy(EventSystem.MousePointerId));

        rt.Scenes.UnloadSceneAsync("Under");
        rt.Step(0.02);
        Assert.Same(newer, EventSystem.For(rt));
    }

    [Fact]
    public void Finding_components_can_include_the_disabled_ones_on_active_objects()
    {
        using var rt = TestRuntime.Create();
        // Three cases: an enabled raycaster, a disabled one on an active object, and an enabled
        // one on an inactive object. The flag adds only the second; the third stays out of both
        // lists.
        var on = Ui.Canvas(rt, "On").GetComponent<GraphicRaycaster>()!;
        var off = Ui.Canvas(rt, "Off").GetComponent<GraphicRaycaster>()!;
        off.Enabled = false;
        var hidden = Ui.Canvas(rt, "Hidden");
        hidden.SceneObject.SetActive(false);

        var live = new List<GraphicRaycaster>();
        rt.FindComponents(live);
        Assert.Equal(new[] { on }, live);
        var all = new List<GraphicRaycaster>();
        rt.FindComponents(all, includeDisabled: true);
        Assert.Equal(new[] { on, off }, all);
    }

    [Fact]
    public void Canvases_are_drawn_by_sort_order_then_creation_not_by_the_scene_they_belong_to()
    {
        using var rt = TestRuntime.Create();
        // The sort orders are 5 here, then 0 and 5 in the later scene. OverLow is therefore drawn
        // first despite its scene, and the tie at 5 goes to UnderCanvas, which was created before
        // OverSame. The colours only label the rectangles.
        rt.Scenes.Register("Under", _ => Ui.Rect(Ui.Canvas(rt, "UnderCanvas", sortOrder: 5), "under", UiRect.Fill(), Color.White));
        rt.Scenes.Register("Over", _ =>
        {
            Ui.Rect(Ui.Canvas(rt, "OverLow", sortOrder: 0), "overLow", UiRect.Fill(), new Color(1, 1, 1));
            Ui.Rect(Ui.Canvas(rt, "OverSame", sortOrder: 5), "overSame", UiRect.Fill(), new Color(2, 2, 2));
        });
        rt.Scenes.LoadSceneNow("Under");
        rt.Scenes.LoadSceneNow("Over", LoadSceneMode.Additive);
        var renderer = new RecordingRenderer();
        rt.Step(0.02, renderer);
        var colours = renderer.Rects().Select(r => r.Color).ToList();
        Assert.Equal(new[] { new Color(1, 1, 1), Color.White, new Color(2, 2, 2) }, colours);
    }

    [Fact]
    public void Each_scene_answers_its_own_main_camera()
    {
        using var rt = TestRuntime.Create();
        Camera? under = null, over = null;
        rt.Scenes.Register("Under", _ => under = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());
        rt.Scenes.Register("Over", _ => over = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());
        var a = rt.Scenes.LoadSceneNow("Under");
        var b = rt.Scenes.LoadSceneNow("Over", LoadSceneMode.Additive);
        Assert.Same(under, Camera.MainOf(a));
        Assert.Same(over, Camera.MainOf(b));
        rt.Scenes.UnloadSceneAsync(a);
        rt.Step(0.02);
        // An unloaded scene can still be asked and answers null, while the lookup across the whole
        // runtime finds the camera of the scene that is left.
        Assert.Null(Camera.MainOf(a));
        Assert.Same(over, Camera.MainOf(rt));
    }
}
