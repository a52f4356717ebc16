using System.Numerics;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Testing;

/// <summary>
/// Drives a runtime's input like a mouse (or fingers) for tests. It plugs itself in as the input
/// device; what a test asks for is queued and reported on the next frame's poll, in order, so a
/// press and a release queued together still give one press and one release.
/// </summary>
public sealed class ScriptedPointer : IInputDevice
{
    private readonly Runtime runtime;
    private readonly Queue<(Vector2 Position, bool Held)> mouse = new();
    private readonly Queue<(int Id, Vector2 Position, PointerPhase Phase)> touches = new();
    private Vector2 position;
    private bool held;

    public ScriptedPointer(Runtime runtime, double frameSeconds = 1.0 / 60.0)
    {
        this.runtime = runtime;
        FrameSeconds = frameSeconds;
        runtime.Input.Device = this;
    }

    public double FrameSeconds { get; set; }

    /// <summary>Given, it is drawn to on every step.</summary>
    public IRenderer? Renderer { get; set; }

    public Vector2 Position => position;
    public bool Held => held;

    public ScriptedPointer MoveTo(Vector2 screen)
    {
        position = screen;
        mouse.Enqueue((position, held));
        return this;
    }

    public ScriptedPointer Press(Vector2 screen)
    {
        position = screen;
        held = true;
        mouse.Enqueue((position, held));
        return this;
    }

    public ScriptedPointer Press() => Press(position);

    public ScriptedPointer Release(Vector2 screen)
    {
        position = screen;
        held = false;
        mouse.Enqueue((position, held));
        return this;
    }

    public ScriptedPointer Release() => Release(position);

    public ScriptedPointer MoveToWorld(Vector2 world) => MoveTo(ToScreen(world));
    public ScriptedPointer PressWorld(Vector2 world) => Press(ToScreen(world));
    public ScriptedPointer ReleaseWorld(Vector2 world) => Release(ToScreen(world));

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Step();
        Release(screen);
        Step();
    }

    /// <summary>Press at one point, move to another over <paramref name="frames"/> frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5)
    {
        Press(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Release(to);
        Step();
    }

    public ScriptedPointer TouchDown(int id, Vector2 screen)
    {
        runtime.Input.TouchSupported = true;
        touches.Enqueue((id, screen, PointerPhase.Down));
        return this;
    }

    public ScriptedPointer TouchMove(int id, Vector2 screen)
    {
        touches.Enqueue((id, screen, PointerPhase.Move));
        return this;
    }

    public ScriptedPointer TouchUp(int id, Vector2 screen)
    {
        touches.Enqueue((id, screen, PointerPhase.Up));
        return this;
    }

    public ScriptedPointer TouchCancel(int id, Vector2 screen)
    {
        touches.Enqueue((id, screen, PointerPhase.Cancelled));
        return this;
    }

    /// <summary>Runs whole frames of the runtime (drawing to <see cref="Renderer"/> when set).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) runtime.Step(FrameSeconds, Renderer);
    }

    void IInputDevice.Poll(InputState state)
    {
        if (mouse.Count == 0) state.SetMouse(position, held);
        while (mouse.Count > 0)
        {
            var (p, h) = mouse.Dequeue();
            state.SetMouse(p, h);
        }
        while (touches.Count > 0)
        {
            var (id, p, phase) = touches.Dequeue();
            state.SetTouch(id, p, phase);
        }
    }

    private Vector2 ToScreen(Vector2 world)
    {
        var camera = Camera.MainOf(runtime) ?? throw new InvalidOperationException("There is no camera to aim through.");
        return camera.WorldToScreen(world);
    }
}
