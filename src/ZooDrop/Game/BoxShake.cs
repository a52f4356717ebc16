using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Game;

/// <summary>
/// Moves the box's walls and floor with the box's shake animation. The animation moves the box's
/// picture; the walls are a kinematic body that follows the same clip by its velocity, step by step,
/// so they push the bodies they meet (a moved transform would only teleport them past the pile).
/// It starts when it sees the animator playing <see cref="trigger"/> and ends with the clip, back home.
/// </summary>
public sealed class BoxShake : Component
{
    public Animator? animator;
    public AnimationClip? clip;
    public Rigidbody2D? body;
    public string trigger = GameController.BoxShakeTrigger;

    private Vector2 home;
    private float time;
    private bool running;

    /// <summary>True while the walls follow the shake.</summary>
    public bool IsShaking => running;

    protected override void OnStart() => home = Transform.Position;

    protected override void OnFixedUpdate()
    {
        if (body == null || clip == null) return;
        if (!running)
        {
            if (animator == null || !animator.IsPlaying || animator.CurrentClipName != trigger) return;
            running = true;
            time = 0f;
        }
        float dt = Runtime.Clock.FixedDeltaTime;
        time += dt;
        if (time >= clip.Duration || dt <= 0f)
        {
            running = false;
            body.Velocity = Vector2.Zero;
            Transform.Position = home;
            return;
        }
        var target = home + clip.Sample(time / clip.Duration).Offset;
        body.Velocity = (target - body.Position) / dt;
    }
}
