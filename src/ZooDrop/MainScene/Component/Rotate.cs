using System.Numerics;
using Platform;

namespace MainScene.Component;

/// <summary>
/// Spins its object about the vertical axis at 100 degrees per second of game time. The world is
/// flat, so a turn about the vertical axis shows as the width narrowing to an edge and widening
/// again (mirrored on the back half); turns about the horizontal axis do the same to the height, and
/// the third angle is the ordinary rotation in the screen plane.
/// </summary>
public sealed class Rotate : Platform.Component
{
    public const float DegreesPerSecond = 100f;

    /// <summary>Euler angles in degrees: about the horizontal, the vertical and the screen-normal axis.</summary>
    public Vector3 angle;

    private Vector2 baseScale = Vector2.One;

    protected override void OnStart()
    {
        baseScale = Transform.LocalScale;
        angle = new Vector3(0f, 0f, Transform.LocalRotation);
    }

    protected override void OnUpdate()
    {
        angle.Y += DegreesPerSecond * Runtime.Clock.DeltaTime;
        if (angle.Y >= 360f || angle.Y <= -360f) angle.Y %= 360f;
        Apply();
    }

    private void Apply()
    {
        const float toRadians = MathF.PI / 180f;
        Transform.LocalScale = new Vector2(
            baseScale.X * MathF.Cos(angle.Y * toRadians),
            baseScale.Y * MathF.Cos(angle.X * toRadians));
        Transform.LocalRotation = angle.Z;
    }
}
