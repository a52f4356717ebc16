using System.Numerics;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A runtime with a reference-sized screen, an event system, a recording renderer and a scripted mouse.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Runtime = new Runtime { RethrowHookErrors = true };
        Renderer = new RecordingRenderer();
        Pointer = new ScriptedPointer(Runtime) { Renderer = Renderer };
        Events = Ui.EventSystem(Runtime);
        Canvas = Ui.Canvas(Runtime, "Canvas");
        Runtime.Step(1 / 60.0);
    }

    public Runtime Runtime { get; }
    public RecordingRenderer Renderer { get; }
    public ScriptedPointer Pointer { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }

    public static Sprite Sprite(string name, float w = 100, float h = 100) => new(name, w, h);

    /// <summary>Draws one frame from scratch and answers what was drawn.</summary>
    public RecordingRenderer Draw()
    {
        Renderer.Clear();
        Runtime.Step(1 / 60.0, Renderer);
        return Renderer;
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < tolerance && Math.Abs(expected.Y - actual.Y) < tolerance
            && Math.Abs(expected.Width - actual.Width) < tolerance && Math.Abs(expected.Height - actual.Height) < tolerance,
            $"Expected {expected}, got {actual}");
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}");

    /// <summary>
    /// Runs <paramref name="seconds"/> of frames of at most 0.05 s (the clock caps a frame at 0.1 s);
    /// only the last frame is drawn, into a cleared <paramref name="renderer"/>.
    /// </summary>
    public static void Advance(Runtime runtime, double seconds, RecordingRenderer? renderer = null)
    {
        while (seconds > 0.05 + 1e-9)
        {
            runtime.Step(0.05);
            seconds -= 0.05;
        }
        renderer?.Clear();
        runtime.Step(seconds, renderer);
    }

    public void Dispose() => Runtime.Dispose();
}
