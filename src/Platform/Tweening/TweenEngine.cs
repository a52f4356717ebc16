namespace Platform.Tweening;

/// <summary>
/// A handle to a running tween. It carries the generation of the pooled tween it names, so a stale
/// handle can never touch a tween that has since been reused.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenEngine.Tween? tween;
    private readonly int generation;

    internal TweenHandle(TweenEngine.Tween tween)
    {
        this.tween = tween;
        generation = tween.Generation;
    }

    public bool IsActive => tween != null && tween.Generation == generation && tween.Active;

    /// <summary>Adds a callback for when the tween reaches its end (not when it is killed).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (IsActive) tween!.OnComplete += callback;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) tween!.Ease = ease;
        return this;
    }

    /// <summary>Runs on real time, so a paused game (time scale 0) still animates it.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (IsActive) tween!.Unscaled = unscaled;
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive) tween!.Delay = seconds;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) tween!.Engine.Finish(tween, complete);
    }
}

/// <summary>
/// Runs tweens once a frame, after the late-frame hooks. A tween moves a progress from 0 to 1 over
/// its duration and hands the eased progress to its apply function; helpers turn that into scale,
/// fill, fade, vertical moves and camera size.
/// </summary>
public sealed class TweenEngine
{
    internal sealed class Tween
    {
        public TweenEngine Engine = null!;
        public int Generation;
        public bool Active;
        public object? Target;
        public float Duration;
        public float Elapsed;
        public float Delay;
        public Ease Ease;
        public bool Unscaled;
        public Action<float>? Apply;
        public Action? OnComplete;
    }

    private readonly Clock clock;
    private readonly List<Tween> running = new();
    private readonly Stack<Tween> free = new();

    internal TweenEngine(Clock clock) => this.clock = clock;

    /// <summary>Where a failing tween or completion is reported (the runtime's hook errors); logged without one.</summary>
    internal Action<Exception, string>? ReportError { get; set; }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in running) if (t.Active) n++;
            return n;
        }
    }

    /// <summary>
    /// Starts a tween on <paramref name="target"/> (the key for <see cref="Kill(object)"/>).
    /// <paramref name="apply"/> gets the eased progress, 0 to 1; it gets 0 at once.
    /// </summary>
    public TweenHandle Run(object target, float duration, Action<float> apply, Ease ease = Ease.Default)
    {
        var t = free.Count > 0 ? free.Pop() : new Tween();
        t.Engine = this;
        t.Active = true;
        t.Target = target;
        t.Duration = Math.Max(0f, duration);
        t.Elapsed = 0f;
        t.Delay = 0f;
        t.Ease = ease;
        t.Unscaled = false;
        t.Apply = apply;
        t.OnComplete = null;
        running.Add(t);
        apply(0f);
        return new TweenHandle(t);
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public TweenHandle To(object target, float from, float to, float duration, Action<float> setter, Ease ease = Ease.Default) =>
        Run(target, duration, p => setter(from + (to - from) * p), ease);

    /// <summary>Kills every tween of the target; <paramref name="complete"/> jumps them to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Active && ReferenceEquals(t.Target, target))
            {
                Finish(t, complete);
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in running)
        {
            if (t.Active && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    internal void Update()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (!t.Active) continue;
            float dt = t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            if (t.Delay > 0f)
            {
                t.Delay -= dt;
                if (t.Delay > 0f) continue;
                dt = -t.Delay;
                t.Delay = 0f;
            }
            t.Elapsed += dt;
            if (t.Elapsed >= t.Duration)
            {
                Finish(t, complete: true);
                continue;
            }
            Apply(t, t.Elapsed / t.Duration);
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Active) running[w++] = t;
            else free.Push(t);
        }
        running.RemoveRange(w, running.Count - w);
    }

    internal void Finish(Tween t, bool complete)
    {
        if (!t.Active) return;
        var onComplete = t.OnComplete;
        if (complete) Apply(t, 1f);
        t.Active = false;
        t.Generation++;
        t.Apply = null;
        t.OnComplete = null;
        t.Target = null;
        if (!complete || onComplete == null) return;
        try
        {
            onComplete();
        }
        catch (Exception e)
        {
            Report(e, "a tween's completion");
        }
    }

    private void Apply(Tween t, float progress)
    {
        try
        {
            t.Apply?.Invoke(Easing.Evaluate(t.Ease, progress));
        }
        catch (Exception e)
        {
            // A target that went away mid-tween must not take the frame down.
            t.Active = false;
            t.Generation++;
            Report(e, "a tween");
        }
    }

    private void Report(Exception e, string where)
    {
        if (ReportError != null) ReportError(e, where);
        else Log.Error("Error in " + where, e);
    }
}
