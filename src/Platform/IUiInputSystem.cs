namespace Platform;

/// <summary>A part of the engine that hands this frame's input to the interface before any frame hook (the event system).</summary>
public interface IUiInputSystem
{
    void RouteInput();
}
