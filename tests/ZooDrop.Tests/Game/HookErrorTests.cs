/*
 * Hangs a component that throws from its enable or disable hook under one presentation step at a
 * time, then runs that step in two kinds of fixture. Arrange prepares the scene, arms the hook
 * last and hands back the step unrun, so each theory decides how the error is met: it must surface
 * as a HookException in the default fixture and only be logged when rethrow is off. The last test
 * needs no scene and covers a random draw that throws.
 */
using Game;
using Platform;
using Platform.Testing;

namespace ZooDrop.Tests.Gameplay;

/// <summary>
/// The play scene's presentation steps go on past an error, but a hook error in a test that asks
/// for rethrow still reaches the test through them.
/// </summary>
public class HookErrorTests
{
    private sealed class Boom : Exception
    {
        public Boom() : base("boom") { }
    }

    /// <summary>Fails whenever its object is switched on or off.</summary>
    private sealed class Touchy : Component
    {
        /// <summary>
        /// Stays false until Arm sets it, so a hook that runs while the component is being added
        /// passes quietly.
        /// </summary>
        public bool Armed;
        protected override void OnEnable() { if (Armed) throw new Boom(); }
        protected override void OnDisable() { if (Armed) throw new Boom(); }
    }

    /// <summary>
    /// Each text must match a case in Arrange exactly; one without a case fails there with an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Steps => new()
    {
        "the guide opening",
        "the guide closing",
        "the choosing marker",
        "the second body of a merge going back to the pool",
    };

    /// <summary>Arms a failing hook under one presentation step and returns the step and the hook.</summary>
    private static (Action Act, Touchy Hook) Arrange(GameFixture game, string step)
    {
        var guide = game.Scene.View.guide!;
        switch (step)
        {
            case "the guide opening":
                return (game.Controller.Guide, Arm(guide));
            case "the guide closing":
                // Opened before the hook is added, so that only the closing can throw.
                game.Controller.Guide();
                return (() => game.Controller.CloseGuide(false), Arm(guide));
            case "the choosing marker":
            {
                var animal = game.Place(2, 0f, 0f);
                return (() => animal.ChooseAnimal(true), Arm(animal.choosing!));
            }
            case "the second body of a merge going back to the pool":
            {
                var first = game.Place(1, -1f, 0f);
                var second = game.Place(1, 1f, 0f);
                return (() => first.AnimalDespawn(second.Transform, second), Arm(second.SceneObject));
            }
            default:
                throw new ArgumentException(step);
        }
    }

    private static Touchy Arm(SceneObject target)
    {
        var hook = target.AddComponent<Touchy>();
        hook.Armed = true;
        return hook;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Asked_for_rethrow_the_hook_error_reaches_the_test(string step)
    {
        using var game = new GameFixture();
        var (act, hook) = Arrange(game, step);

        var error = Assert.Throws<HookException>(act);
        // Disarmed before the fixture is disposed at the end of the method, since switching the
        // object off during teardown would otherwise throw again.
        hook.Armed = false;
        Assert.IsType<Boom>(error.InnerException);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Not_asked_the_step_is_logged_and_play_goes_on(string step)
    {
        using var game = new GameFixture(rethrow: false);
        var (act, hook) = Arrange(game, step);

        act();
        hook.Armed = false;
        // Another half second of play shows that the game still runs after the error, not merely
        // that the call returned.
        game.Run(0.5);

        Assert.Contains(game.Log, line => line.Contains("boom"));
        Assert.True(game.Controller.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Both overloads throw, so a level that comes back can only be the fallback and not a lucky
    /// draw.
    /// </summary>
    private sealed class BrokenRandom : IGameRandom
    {
        public float Range(float min, float max) => throw new Boom();
        public int Range(int min, int maxExclusive) => throw new Boom();
    }

    [Fact]
    public void A_draw_that_fails_gives_the_smallest_animal_and_says_why_at_the_lowest_level()
    {
        // Only this test's lines: other tests write to the process's log in parallel.
        using var log = new LogListener("weight table");
        Assert.Equal(0, NextAnimalChoice.Random([0.1, 0.9], new BrokenRandom()));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("boom", line.Text);
    }
}
