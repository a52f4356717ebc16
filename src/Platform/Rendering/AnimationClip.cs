using System.Numerics;

namespace Platform.Rendering;

/// <summary>What a clip does to its object at one moment, on top of the object's own values.</summary>
public struct AnimationPose
{
    /// <summary>Added to the local position.</summary>
    public Vector2 Offset;
    /// <summary>Added to the local rotation, degrees.</summary>
    public float Rotation;
    /// <summary>Multiplies the local scale.</summary>
    public Vector2 Scale;
    /// <summary>Multiplies the opacity of the object's fadable component, if any.</summary>
    public float Alpha;

    public static AnimationPose Identity => new() { Scale = Vector2.One, Alpha = 1f };

    public static AnimationPose Scaled(float scale) => new() { Scale = new Vector2(scale, scale), Alpha = 1f };
    public static AnimationPose Moved(Vector2 offset) => new() { Offset = offset, Scale = Vector2.One, Alpha = 1f };
    public static AnimationPose Turned(float degrees) => new() { Rotation = degrees, Scale = Vector2.One, Alpha = 1f };
    public static AnimationPose Faded(float alpha) => new() { Scale = Vector2.One, Alpha = alpha };
}

/// <summary>
/// A procedural animation: a function from progress (0..1 over <see cref="Duration"/>) to a pose.
/// A clip ends on the pose of progress 1, and the animator then puts the object back as it was.
/// </summary>
public sealed class AnimationClip
{
    private readonly Func<float, AnimationPose> sample;

    public AnimationClip(float duration, Func<float, AnimationPose> sample, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(sample);
        Duration = Math.Max(1e-3f, duration);
        this.sample = sample;
        Loop = loop;
    }

    public float Duration { get; }
    public bool Loop { get; }

    public AnimationPose Sample(float progress) => sample(Math.Clamp(progress, 0f, 1f));

    /// <summary>Grows to <paramref name="peak"/> times the size and settles back: a score bounce.</summary>
    public static AnimationClip Pop(float peak = 1.25f, float duration = 0.3f) =>
        new(duration, p => AnimationPose.Scaled(1f + (peak - 1f) * MathF.Sin(MathF.PI * p)));

    /// <summary>Rocks side to side with a fading swing.</summary>
    public static AnimationClip Wobble(float degrees = 10f, float duration = 0.5f, int swings = 3) =>
        new(duration, p => AnimationPose.Turned(degrees * (1f - p) * MathF.Sin(MathF.Tau * swings * p)));

    /// <summary>Shakes the position with a fading amplitude (local units).</summary>
    public static AnimationClip Shake(Vector2 amplitude, float duration = 0.5f, int shakes = 8) =>
        new(duration, p =>
        {
            float fade = 1f - p;
            return AnimationPose.Moved(new Vector2(
                amplitude.X * fade * MathF.Sin(MathF.Tau * shakes * p),
                amplitude.Y * fade * MathF.Sin(MathF.Tau * shakes * p * 1.3f + 1f)));
        });

    /// <summary>Jumps up by <paramref name="height"/> (local units) and lands.</summary>
    public static AnimationClip Bounce(float height, float duration = 0.35f) =>
        new(duration, p => AnimationPose.Moved(new Vector2(0, height * MathF.Sin(MathF.PI * p))));

    /// <summary>A slow breathing pulse that repeats until stopped.</summary>
    public static AnimationClip Pulse(float amount = 0.06f, float period = 1.2f) =>
        new(period, p => AnimationPose.Scaled(1f + amount * MathF.Sin(MathF.Tau * p)), loop: true);

    public static AnimationClip FadeOut(float duration = 0.3f) => new(duration, p => AnimationPose.Faded(1f - p));
}
