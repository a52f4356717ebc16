namespace Platform;

/// <summary>A part of the engine that takes part in the fixed physics steps (the physics world).</summary>
public interface IFixedStepSystem
{
    void Step(float deltaTime);
}
