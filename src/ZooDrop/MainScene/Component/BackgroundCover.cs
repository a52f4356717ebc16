using System.Numerics;
using Platform;
using Platform.Rendering;

namespace MainScene.Component;

/// <summary>
/// Keeps a world background covering all the camera shows, about the background's own centre: when
/// the camera steps back (the shake booster's zoom) or moves, the picture grows with it, so no edge
/// of it ever shows. It never shrinks the picture below its designed size.
/// </summary>
public sealed class BackgroundCover : Platform.Component
{
    /// <summary>A little more than needed, since the camera's zoom may go on after this frame's look.</summary>
    public const float Margin = 1.03f;

    public Camera? targetCamera;
    public SpriteRenderer? background;

    private Vector2 designed = Vector2.One;

    protected override void OnCreate()
    {
        background ??= GetComponent<SpriteRenderer>();
        designed = Transform.LocalScale;
    }

    // A zoom tween runs after the frame's late hooks: the view's own change report covers it in time for the picture.
    protected override void OnEnable()
    {
        if (targetCamera != null) targetCamera.ViewChanged += Cover;
        Cover();
    }

    protected override void OnDisable()
    {
        if (targetCamera != null) targetCamera.ViewChanged -= Cover;
    }

    protected override void OnLateUpdate() => Cover();

    /// <summary>Scales the background to cover the camera's view now.</summary>
    public void Cover()
    {
        var camera = targetCamera;
        var sprite = background?.Sprite;
        if (camera == null || sprite == null) return;
        var size = sprite.WorldSize * designed;
        if (size.X <= 0f || size.Y <= 0f) return;
        float k = CoverScale(camera.WorldRect, Transform.Position, size);
        Transform.LocalScale = designed * k;
    }

    /// <summary>How much a picture of <paramref name="size"/> centred at <paramref name="center"/> must grow to cover <paramref name="view"/>; at least 1.</summary>
    public static float CoverScale(Rect view, Vector2 center, Vector2 size)
    {
        float halfX = MathF.Max(MathF.Abs(view.X - center.X), MathF.Abs(view.XMax - center.X));
        float halfY = MathF.Max(MathF.Abs(view.Y - center.Y), MathF.Abs(view.YMax - center.Y));
        float k = MathF.Max(2f * halfX / size.X, 2f * halfY / size.Y);
        return k <= 1.001f ? 1f : k * Margin;
    }
}
