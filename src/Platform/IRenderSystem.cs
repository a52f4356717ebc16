using Platform.Rendering;

namespace Platform;

/// <summary>A part of the engine that draws (the world pass, the interface pass).</summary>
public interface IRenderSystem
{
    int Order { get; }
    void Render(IRenderer renderer);
}
