using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A puff of soft smoke: a handful of particles that drift out from the object, grow and fade.
/// The particles are child sprites made on the first play and reused after, so a pooled puff costs
/// nothing to play again. The object's scale scales the whole puff.
/// </summary>
public sealed class SmokePuff : Component
{
    public const string DefaultSpriteName = "smoke";

    private readonly List<Particle> particles = new();
    private uint seed;
    private int active;
    private float elapsed;

    private struct Particle
    {
        public SpriteRenderer Renderer;
        public Vector2 Direction;
        public float Distance;
        public float Spin;
        public float SizeFactor;
        public float StartRotation;
    }

    /// <summary>The particle picture; when unset, "smoke" from the shared sprite library.</summary>
    public Sprite? Sprite { get; set; }

    public int ParticleCount { get; set; } = 6;

    /// <summary>Seconds from the puff to the last particle gone.</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>How far, in local units, the particles drift out.</summary>
    public float Spread { get; set; } = 0.6f;

    /// <summary>Particle diameter in local units at the start and at the end.</summary>
    public float StartSize { get; set; } = 0.4f;
    public float EndSize { get; set; } = 1.0f;

    public Color Color { get; set; } = Color.White;
    public float StartAlpha { get; set; } = 0.85f;
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; } = 100;

    /// <summary>Plays each time the object is enabled (a pooled copy being taken).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Deactivates the object when the puff is over.</summary>
    public bool DeactivateWhenDone { get; set; }

    /// <summary>Runs on real time, so a paused game still finishes the puff.</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current puff started.</summary>
    public float Elapsed => elapsed;

    /// <summary>The particle renderers (made on the first play).</summary>
    public int ParticleRendererCount => particles.Count;

    public event Action<SmokePuff>? Finished;

    /// <summary>Moves the puff to <paramref name="at"/> (world), scales it uniformly and plays it.</summary>
    public void Play(Vector2 at, float scale)
    {
        Transform.Position = at;
        Transform.LocalScale = new Vector2(scale, scale);
        Play();
    }

    public void Play()
    {
        EnsureParticles();
        var sprite = ResolveSprite();
        if (seed == 0) seed = (uint)(GetHashCode() | 1);
        int n = Math.Clamp(ParticleCount, 1, particles.Count);
        for (int i = n; i < particles.Count; i++) particles[i].Renderer.Visible = false;
        active = n;
        for (int i = 0; i < n; i++)
        {
            var p = particles[i];
            // Even spacing with a jitter reads as a puff rather than a ring or a clump.
            float angle = (i + 0.5f * Next()) / n * MathF.Tau + Next() * 0.4f;
            p.Direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            p.Distance = Spread * (0.6f + 0.4f * Next());
            p.Spin = (Next() - 0.5f) * 180f;
            p.SizeFactor = 0.75f + 0.5f * Next();
            p.StartRotation = Next() * 360f;
            p.Renderer.Sprite = sprite;
            p.Renderer.Color = Color;
            p.Renderer.SortingLayer = SortingLayer;
            p.Renderer.SortingOrder = SortingOrder;
            p.Renderer.Visible = sprite != null;
            particles[i] = p;
        }
        elapsed = 0f;
        IsPlaying = true;
        Apply(0f);
    }

    public void Stop()
    {
        IsPlaying = false;
        for (int i = 0; i < particles.Count; i++) particles[i].Renderer.Visible = false;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnUpdate()
    {
        if (!IsPlaying) return;
        var clock = Runtime.Clock;
        elapsed += UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        float duration = Math.Max(1e-3f, Duration);
        if (elapsed >= duration)
        {
            Stop();
            Finished?.Invoke(this);
            if (DeactivateWhenDone) SceneObject.SetActive(false);
            return;
        }
        Apply(elapsed / duration);
    }

    private void Apply(float t)
    {
        float ease = 1f - (1f - t) * (1f - t);
        float fade = StartAlpha * (1f - t) * MathF.Sqrt(1f - t);
        for (int i = 0; i < active; i++)
        {
            var p = particles[i];
            var r = p.Renderer;
            var tr = r.Transform;
            tr.LocalPosition = p.Direction * (p.Distance * ease);
            tr.LocalRotation = p.StartRotation + p.Spin * t;
            float diameter = (StartSize + (EndSize - StartSize) * ease) * p.SizeFactor;
            float spriteWidth = r.Sprite is { } s && s.WorldSize.X > 0 ? s.WorldSize.X : 1f;
            float k = diameter / spriteWidth;
            tr.LocalScale = new Vector2(k, k);
            r.Alpha = fade;
        }
    }

    private Sprite? ResolveSprite()
    {
        if (Sprite != null) return Sprite;
        var lib = SpriteLibrary.Of(Runtime);
        if (lib != null && lib.Exists(DefaultSpriteName)) Sprite = lib.Get(DefaultSpriteName);
        return Sprite;
    }

    private void EnsureParticles()
    {
        int wanted = Math.Clamp(ParticleCount, 1, 64);
        while (particles.Count < wanted)
        {
            var child = new SceneObject(Runtime, "Smoke Particle", Transform);
            var r = child.AddComponent<SpriteRenderer>();
            r.Visible = false;
            particles.Add(new Particle { Renderer = r });
        }
    }

    private float Next()
    {
        // xorshift32: the same puff plays the same sequence, and puffs differ from each other.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
