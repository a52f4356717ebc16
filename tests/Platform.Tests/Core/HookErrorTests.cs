/*
 * Makes component hooks, scene builders, routines, invocations and tweens throw, and checks where
 * the error ends up. Arrange sets up one failing path by its name from Paths, and the frames
 * stepped afterwards set it off. The same paths run twice: with rethrow on, as TestRuntime.Create
 * leaves it, and with it off, where errors arrive through the Logged event. A last test checks
 * that components after a failing one still get their hooks.
 */
using System.Collections;

namespace Platform.Tests.Core;

/// <summary>
/// With <see cref="Runtime.RethrowHookErrors"/> set, an error on any hook path reaches the test as
/// one <see cref="HookException"/> around the original error; without it the frame goes on.
/// </summary>
public class HookErrorTests
{
    /// <summary>
    /// A type of its own, so an assert on it can't be met by some other exception raised on the
    /// way.
    /// </summary>
    private sealed class Boom : Exception
    {
        public Boom() : base("boom") { }
    }

    /// <summary>
    /// Throws when its object comes alive, so it can be added quietly to an inactive object and set
    /// off later.
    /// </summary>
    private sealed class ThrowsOnEnable : Component
    {
        protected override void OnEnable() => throw new Boom();
    }

    private sealed class Runner : Component
    {
        public Action? Each;
        protected override void OnUpdate() => Each?.Invoke();
    }

    /// <summary>Writes each frame hook it runs to the journal under its object's name, and throws in the one named.</summary>
    private sealed class Hooked : Component
    {
        public required List<string> Journal;
        public string? ThrowIn;

        protected override void OnFixedUpdate() => Run("fixed");
        protected override void OnUpdate() => Run("update");
        protected override void OnLateUpdate() => Run("late");

        /// <summary>
        /// Writes before it throws, so a failing hook still leaves its line and the journal shows
        /// the full order.
        /// </summary>
        private void Run(string hook)
        {
            Journal.Add(Name + "." + hook);
            if (hook == ThrowIn) throw new Boom();
        }
    }

    private static IEnumerator Failing()
    {
        // Waits a frame first, so the error comes while a frame advances the routine and not
        // inside StartRoutine.
        yield return null;
        throw new Boom();
    }

    /// <summary>
    /// Each text is both the test case's name and the key of the switch in Arrange, so the two must
    /// match to the letter.
    /// </summary>
    public static TheoryData<string> Paths => new()
    {
        "a hook that enables an object whose enable hook throws",
        "a scene builder whose component throws",
        "a routine",
        "a routine that enables a throwing object",
        "an invocation",
        "a tween's step",
        "a tween's completion",
        "a tween's completion that enables a throwing object",
    };

    /// <summary>Sets up the failing path in a fresh runtime; the next frames make it fail.</summary>
    private static void Arrange(Runtime runtime, string path)
    {
        var holder = new SceneObject(runtime, "Holder");
        var runner = holder.AddComponent<Runner>();
        var sleeper = new SceneObject(runtime, "Sleeper");
        // Must come before the component is added: on an active object the enable hook would throw
        // here, in the set-up.
        sleeper.SetActive(false);
        sleeper.AddComponent<ThrowsOnEnable>();
        IEnumerator Enabling()
        {
            yield return null;
            sleeper.SetActive(true);
        }
        switch (path)
        {
            case "a hook that enables an object whose enable hook throws":
                runner.Each = () => sleeper.SetActive(true);
                break;
            case "a scene builder whose component throws":
                // The built object is active, so its component throws while the builder is still
                // running.
                runtime.Scenes.Register("Failing", _ => new SceneObject(runtime, "Built").AddComponent<ThrowsOnEnable>());
                runtime.Scenes.LoadSceneAsync("Failing");
                break;
            case "a routine":
                runner.StartRoutine(Failing());
                break;
            case "a routine that enables a throwing object":
                runner.StartRoutine(Enabling());
                break;
            case "an invocation":
                // The delay is shorter than the 0.02 s frames the tests step, so the call falls
                // due in the next one.
                runner.Invoke(() => throw new Boom(), 0.01f);
                break;
            case "a tween's step":
                // A tween applies its start at once, with p at 0. The test on p keeps that first
                // call quiet, so the error comes from a frame's step.
                runtime.Tweens.Run(holder, 1f, p => { if (p > 0f) throw new Boom(); });
                break;
            case "a tween's completion":
                runtime.Tweens.Run(holder, 0.01f, _ => { }).OnComplete(() => throw new Boom());
                break;
            case "a tween's completion that enables a throwing object":
                runtime.Tweens.Run(holder, 0.01f, _ => { }).OnComplete(() => sleeper.SetActive(true));
                break;
            default:
                // A path without a case fails loudly here, since an ArgumentException is not the
                // HookException the rethrow test waits for.
                throw new ArgumentException(path);
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Asked_for_rethrow_the_error_reaches_the_test_once_wrapped(string path)
    {
        using var runtime = TestRuntime.Create();
        runtime.Step(0.02);

        var error = Assert.Throws<HookException>(() =>
        {
            Arrange(runtime, path);
            for (int i = 0; i < 5; i++) runtime.Step(0.02);
        });
        // The inner error must be the Boom itself. On the nested paths, where a hook or routine
        // enables a throwing object, a second wrapping would put another HookException here and
        // fail the check.
        Assert.IsType<Boom>(error.InnerException);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Not_asked_the_error_is_logged_and_the_frames_go_on(string path)
    {
        using var runtime = TestRuntime.Create();
        runtime.RethrowHookErrors = false;
        var errors = new List<string>();
        runtime.Logged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        runtime.Step(0.02);

        Arrange(runtime, path);
        for (int i = 0; i < 5; i++) runtime.Step(0.02);

        Assert.NotEmpty(errors);
        // The frame count must still grow by exactly one after the errors, so the runtime
        // completes frames and doesn't merely swallow the exception.
        long before = runtime.Clock.FrameCount;
        runtime.Step(0.02);
        Assert.Equal(before + 1, runtime.Clock.FrameCount);
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("update")]
    [InlineData("late")]
    public void A_frame_hook_that_throws_is_logged_and_the_components_after_it_still_get_theirs(string hook)
    {
        using var runtime = TestRuntime.Create();
        runtime.RethrowHookErrors = false;
        var errors = new List<string>();
        runtime.Logged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        var journal = new List<string>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            // Two neighbours throw and the third doesn't, so the loop has to carry on after a
            // failure more than once.
            new SceneObject(name).AddComponent(new Hooked { Journal = journal, ThrowIn = name == "a" || name == "b" ? hook : null });
        }
        // The first frame starts the components and already logs their errors; clearing both lists
        // leaves just the next frame to judge.
        runtime.Step(0.02);
        journal.Clear();
        errors.Clear();

        // Exactly one fixed step long, so each of the three hooks runs once per component: nine
        // lines, grouped by hook and then in order of creation.
        runtime.Step(runtime.Clock.FixedDeltaTime);
        Assert.Equal(["a.fixed", "b.fixed", "c.fixed", "a.update", "b.update", "c.update", "a.late", "b.late", "c.late"], journal);
        // One entry for each component that throws, a and b, and none for c.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(hook, e));
    }
}
