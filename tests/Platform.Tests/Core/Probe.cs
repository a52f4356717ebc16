using System.Collections;
using Platform;

namespace Platform.Tests.Core;

/// <summary>A component that writes every hook it gets into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string>? Journal;
    public string Label = "p";

    private void Note(string hook) => Journal?.Add($"{Label}.{hook}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFixedUpdate() => Note("fixed");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
    protected internal override void OnQuit() => Note("quit");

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
