using System.Numerics;
using Platform.Tweening;

namespace Platform.Rendering;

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
