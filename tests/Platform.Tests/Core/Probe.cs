/*
 * Helpers for the tests of hooks, routines and scenes. Probe turns hooks and routine steps into
 * journal lines that a test compares in order, and TestRuntime makes runtimes whose fixed step
 * matches the 0.02 s frames those tests use.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

/// <summary>A component that writes every hook it gets into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Read again at each note, so a test can silence the probe with null and attach a journal
    /// halfway through.
    /// </summary>
    public List<string>? Journal;
    public string Label = "p";

    private void Note(string hook) => Journal?.Add($"{Label}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnFixedUpdate() => Note("fixed");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnQuit() => Note("quit");

    /// <summary>
    /// To wait for a single null, pass (object?)null: a bare null would become the array itself,
    /// and reading its length would throw. Two waits under the name "r" write r:0 at the start,
    /// then r:1 and r:2 as each wait ends.
    /// </summary>
    public IEnumerator Record(string name, params object?[] waits)
    {
        Journal?.Add($"{name}:0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Journal?.Add($"{name}:{i + 1}");
        }
    }
}

internal static class TestRuntime
{
    public static Runtime Create()
    {
        var runtime = new Runtime { RethrowHookErrors = true };
        runtime.Clock.FixedStepMicros = 20_000;
        return runtime;
    }
}
