using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Rendering;

namespace Game;

/// <summary>
/// What a vibration feels like on a desktop: a short shake of the play camera that fades out. It
/// answers the runtime's vibration requests, which the audio service only makes while the
/// vibration switch is on.
/// </summary>
public sealed class CameraShake : Component
{
    public Camera? targetCamera;
    public float duration = 0.3f;

    /// <summary>Largest offset, world units, at the start of a shake.</summary>
    public float amplitude = 0.12f;

    /// <summary>Swings per second.</summary>
    public float frequency = 24f;

    private Vibration? source;
    private float remaining;
    private float elapsed;

    public bool IsShaking => remaining > 0f;

    public void Shake()
    {
        remaining = duration;
        elapsed = 0f;
    }

    protected override void OnEnable()
    {
        targetCamera ??= GetComponent<Camera>();
        source = Runtime.Vibration;
        source.Requested += Shake;
    }

    protected override void OnDisable()
    {
        if (source != null) source.Requested -= Shake;
        source = null;
        remaining = 0f;
        if (targetCamera != null) targetCamera.Offset = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (targetCamera == null || remaining <= 0f) return;
        // Real time: a shake during a pause still ends.
        float dt = Runtime.Clock.UnscaledDeltaTime;
        remaining -= dt;
        elapsed += dt;
        if (remaining <= 0f)
        {
            targetCamera.Offset = Vector2.Zero;
            return;
        }
        float fade = remaining / duration;
        float phase = elapsed * frequency * MathF.Tau;
        // Two unrelated swings, so the shake does not run along one line.
        targetCamera.Offset = new Vector2(MathF.Sin(phase), MathF.Cos(phase * 1.37f)) * (amplitude * fade);
    }
}
