using Platform.Rendering;

namespace Platform;

/// <summary>A part of the engine that takes part in the fixed physics steps (the physics world).</summary>
public interface IFixedStepSystem
{
    void Step(float deltaTime);
}

/// <summary>A part of the engine that draws (the world pass, the interface pass).</summary>
public interface IRenderSystem
{
    int Order { get; }
    void Render(IRenderer renderer);
}

/// <summary>A part of the engine that hands this frame's input to the interface before any frame hook (the event system).</summary>
public interface IUiInputSystem
{
    void RouteInput();
}
