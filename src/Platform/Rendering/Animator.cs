using System.Numerics;
using Platform.Tweening;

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

/// <summary>
/// Plays named clips on its object when a trigger is set. A clip plays on top of the object's
/// position and rotation (so other motion goes on), and on the scale and opacity the object had
/// when the clip started; at the end, or when stopped, it takes its part back out.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? current;
    private float time;
    private Vector2 appliedOffset;
    private float appliedRotation;
    private Vector2 baseScale;
    private float baseAlpha;
    private IFadable? fadable;

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => current != null;
    public string? CurrentClipName { get; private set; }

    /// <summary>Raised with the clip's name when a (non-looping) clip plays to its end.</summary>
    public event Action<string>? ClipFinished;

    public Animator AddClip(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[name] = clip;
        return this;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>Plays the clip registered under <paramref name="name"/> from its start.</summary>
    public void SetTrigger(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"Animator on '{SceneObjectName}' has no clip '{name}'");
            return;
        }
        if (current == null)
        {
            fadable = FindFadable();
            baseScale = Transform.LocalScale;
            baseAlpha = fadable?.Alpha ?? 1f;
        }
        current = clip;
        CurrentClipName = name;
        time = 0f;
        ApplyPose(clip.Sample(0f));
    }

    public void Play(string name) => SetTrigger(name);

    /// <summary>Stops the clip and puts the object back as it was before it.</summary>
    public void Stop()
    {
        if (current == null) return;
        ApplyPose(AnimationPose.Identity);
        current = null;
        CurrentClipName = null;
    }

    protected override void OnUpdate()
    {
        var clip = current;
        if (clip == null) return;
        var clock = Runtime.Clock;
        time += (UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * Speed;
        if (time >= clip.Duration)
        {
            if (clip.Loop)
            {
                time %= clip.Duration;
            }
            else
            {
                string name = CurrentClipName!;
                Stop();
                ClipFinished?.Invoke(name);
                return;
            }
        }
        ApplyPose(clip.Sample(time / clip.Duration));
    }

    protected override void OnDisable() => Stop();

    private void ApplyPose(in AnimationPose pose)
    {
        var t = Transform;
        if (pose.Offset != appliedOffset)
        {
            t.LocalPosition += pose.Offset - appliedOffset;
            appliedOffset = pose.Offset;
        }
        if (pose.Rotation != appliedRotation)
        {
            t.LocalRotation += pose.Rotation - appliedRotation;
            appliedRotation = pose.Rotation;
        }
        var scale = baseScale * pose.Scale;
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (fadable != null) fadable.Alpha = baseAlpha * pose.Alpha;
    }

    private IFadable? FindFadable()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IFadable f && !comps[i].IsDestroyed) return f;
        }
        return null;
    }

    private string SceneObjectName => SceneObject.Name;
}
