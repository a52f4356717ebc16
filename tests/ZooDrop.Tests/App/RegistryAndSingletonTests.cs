/*
 * Pins down two ways of finding a service: a container keyed by the type given at registration,
 * and a component that becomes its type's single instance within one runtime. The registry tests
 * each make their own container and need no runtime. For the singleton tests xUnit builds the
 * class anew for each test, so each gets a fresh Runtime and a log list filled by its Logged
 * event. Where something is destroyed, the runtime is stepped before the result is checked.
 */
using Platform;
using Platform.Storage;
using Services;
using Utilities;

namespace ZooDrop.Tests.App;

public class RegistryTests
{
    private interface IGreeter;
    private sealed class Greeter : IGreeter;

    [Fact]
    public void A_registered_service_is_found_and_an_unknown_or_removed_type_answers_none()
    {
        var registry = new GameServiceContainer();
        Assert.Null(registry.GetService<Greeter>());
        Assert.Null(registry.GetService(null));

        var first = new Greeter();
        registry.AddService(first);
        Assert.Same(first, registry.GetService<Greeter>());
        Assert.Same(first, registry.GetService(typeof(Greeter)));

        registry.RemoveService<Greeter>();
        // Removing a null type is accepted and does nothing, just as looking one up answers none.
        registry.RemoveService(null);
        Assert.Null(registry.GetService<Greeter>());
        registry.AddService(new Greeter()); // a removed type may be registered again
        Assert.Single(registry.Container);
    }

    /// <summary>None, or a second service of a type, is a fault of the composition: it throws, naming the type, and the first stays.</summary>
    [Fact]
    public void Registering_none_or_a_second_service_of_a_type_throws_with_the_types_name()
    {
        var registry = new GameServiceContainer();
        var first = new Greeter();
        registry.AddService(first);

        var second = Assert.Throws<InvalidOperationException>(() => registry.AddService(new Greeter()));
        Assert.Contains(nameof(Greeter), second.Message);
        var secondByType = Assert.Throws<InvalidOperationException>(() => registry.AddService(typeof(Greeter), new Greeter()));
        Assert.Contains(nameof(Greeter), secondByType.Message);
        Assert.Same(first, registry.GetService<Greeter>());

        // The type argument is written out because null carries no type to infer, and the message
        // has to name that type.
        var none = Assert.Throws<ArgumentNullException>(() => registry.AddService<IGreeter>(null));
        Assert.Contains(nameof(IGreeter), none.Message);
        var noneByType = Assert.Throws<ArgumentNullException>(() => registry.AddService(typeof(IGreeter), null));
        Assert.Contains(nameof(IGreeter), noneByType.Message);
        Assert.Throws<ArgumentNullException>(() => registry.AddService(null, first));
        // None of the refused registrations may leave an entry behind.
        Assert.Single(registry.Container);
    }

    [Fact]
    public void The_key_is_the_type_registered_under_not_the_object_type()
    {
        var registry = new GameServiceContainer();
        IGreeter greeter = new Greeter();
        // The key is inferred from the variable's type, IGreeter, although the object is a
        // Greeter; a lookup by Greeter therefore finds nothing.
        registry.AddService(greeter);
        Assert.Same(greeter, registry.GetService<IGreeter>());
        Assert.Null(registry.GetService<Greeter>());

        // Registration by Type does not compare the object with its key, so the mismatch only
        // shows when the typed lookup casts.
        registry.AddService(typeof(string), greeter);
        Assert.Throws<InvalidCastException>(() => registry.GetService<string>());
    }
}

public class SingletonTests : IDisposable
{
    public sealed class Manual : ManualSingletonMono<Manual>;
    public sealed class QuitProbe : ManualSingletonMono<QuitProbe>;

    private readonly Runtime runtime;
    private readonly List<string> log = new();

    public SingletonTests()
    {
        runtime = new Runtime { Settings = new InMemorySettingsStore() };
        runtime.Logged += OnLog;
    }

    private void OnLog(LogLevel level, string text) => log.Add($"{level}: {text}");

    public void Dispose()
    {
        runtime.Dispose();
    }

    [Fact]
    public void A_second_manual_singleton_destroys_only_itself_with_a_warning_naming_the_type()
    {
        var a = new SceneObject("a").AddComponent<Manual>();
        var other = new SceneObject("b");
        var b = other.AddComponent<Manual>();
        runtime.Step(0.02);
        Assert.Same(a, Manual.Instance);
        Assert.True(b.IsDestroyed);
        // Only the surplus component goes; its object, which may carry other components, stays.
        Assert.False(other.IsDestroyed);
        // The whole line is matched, level and spelling included, so a change to the logged
        // message has to be made here too.
        Assert.Contains("Warning: Already has intsance of Manual", log);
    }

    [Fact]
    public void Manual_instance_is_none_with_an_error_when_missing_and_none_for_ever_after_quit()
    {
        Assert.Null(QuitProbe.Instance);
        Assert.Contains("Error: Cannot find Object with type QuitProbe", log);

        var q = new SceneObject("q").AddComponent<QuitProbe>();
        Assert.Same(q, QuitProbe.Instance);
        Assert.True(QuitProbe.IsInstanceValid());
        runtime.SendQuit();
        // The component still exists after the quit, so it is the quitting, not a destroyed
        // object, that makes Instance answer none.
        Assert.False(q.IsDestroyed);
        Assert.Null(QuitProbe.Instance);
        Assert.False(QuitProbe.IsInstanceValid());
    }

    [Fact]
    public void Destroying_the_instance_clears_it()
    {
        var a = new SceneObject("a").AddComponent<Manual>();
        // Destroys the whole object, not the component, and the instance must be cleared that way
        // too.
        SceneObject.Destroy(a.SceneObject);
        runtime.Step(0.02);
        Assert.False(Manual.IsInstanceValid());
    }

    [Fact]
    public void Each_runtime_has_its_own_instances_and_one_quitting_leaves_the_others()
    {
        var manualA = new SceneObject(runtime, "a").AddComponent<Manual>();
        using (var other = new Runtime { Settings = new InMemorySettingsStore() })
        {
            // Both runtimes write to one log, so the last assertion covers a duplicate warning
            // from either.
            other.Logged += OnLog;
            // The other runtime is current now: none of the first one's instances answer.
            Assert.False(Manual.IsInstanceValid());
            var manualB = new SceneObject(other, "b").AddComponent<Manual>();
            Assert.False(manualB.IsDestroyed);
            Assert.Same(manualB, Manual.Instance);

            other.SendQuit();
            Assert.Null(Manual.Instance);
            // Stepping the first runtime makes it current again, so Instance answers its own
            // component although the other has quit.
            runtime.Step(0.02);
            Assert.Same(manualA, Manual.Instance);
        }
        Assert.DoesNotContain(log, l => l.Contains("Already has intsance", StringComparison.Ordinal));
    }
}
