using System.Numerics;

namespace Platform.Tweening;

/// <summary>The tweens the game uses, keyed by the object they move.</summary>
public static class TweenExtensions
{
    private static TweenEngine Engine(Component c) => c.Runtime.Tweens;

    public static TweenHandle TweenScale(this Transform transform, Vector2 to, float duration, Ease ease = Ease.Default)
    {
        var from = transform.LocalScale;
        return transform.SceneObject.Runtime.Tweens.Run(transform, duration,
            p => transform.LocalScale = Vector2.Lerp(from, to, p), ease);
    }

    public static TweenHandle TweenScale(this Transform transform, float to, float duration, Ease ease = Ease.Default) =>
        transform.TweenScale(new Vector2(to, to), duration, ease);

    /// <summary>Moves the transform's world y.</summary>
    public static TweenHandle TweenMoveY(this Transform transform, float toY, float duration, Ease ease = Ease.Default)
    {
        float fromY = transform.Position.Y;
        return transform.SceneObject.Runtime.Tweens.Run(transform, duration, p =>
        {
            var pos = transform.Position;
            transform.Position = new Vector2(pos.X, fromY + (toY - fromY) * p);
        }, ease);
    }

    /// <summary>Moves the transform's local position.</summary>
    public static TweenHandle TweenLocalMove(this Transform transform, Vector2 to, float duration, Ease ease = Ease.Default)
    {
        var from = transform.LocalPosition;
        return transform.SceneObject.Runtime.Tweens.Run(transform, duration,
            p => transform.LocalPosition = Vector2.Lerp(from, to, p), ease);
    }

    /// <summary>Tweens any fillable component (an image's fill amount).</summary>
    public static TweenHandle TweenFill(this IFillable fillable, float to, float duration, Ease ease = Ease.Default)
    {
        float from = fillable.FillAmount;
        return Engine((Component)fillable).Run(fillable, duration,
            p => fillable.FillAmount = from + (to - from) * p, ease);
    }

    /// <summary>Tweens the opacity of anything that has one (images, texts, sprite renderers, groups).</summary>
    public static TweenHandle TweenFade(this IFadable fadable, float to, float duration, Ease ease = Ease.Default)
    {
        float from = fadable.Alpha;
        return Engine((Component)fadable).Run(fadable, duration,
            p => fadable.Alpha = from + (to - from) * p, ease);
    }

    /// <summary>Tweens an orthographic camera's size.</summary>
    public static TweenHandle TweenSize(this IOrthographicSize camera, float to, float duration, Ease ease = Ease.Default)
    {
        float from = camera.OrthographicSize;
        return Engine((Component)camera).Run(camera, duration,
            p => camera.OrthographicSize = from + (to - from) * p, ease);
    }
}

/// <summary>Something with a fill amount, 0..1.</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}

/// <summary>Something with an opacity, 0..1.</summary>
public interface IFadable
{
    float Alpha { get; set; }
}

/// <summary>A camera whose half height in world units can be tweened.</summary>
public interface IOrthographicSize
{
    float OrthographicSize { get; set; }
}
