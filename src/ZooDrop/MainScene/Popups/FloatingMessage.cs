using Platform;
using Platform.Tweening;
using Platform.UI;

namespace MainScene.Popups;

/// <summary>
/// A short message over everything that rises a little and fades away (a thank-you), on its own
/// text. It runs in real time, so it also fades under a stopped game clock.
/// </summary>
public sealed class FloatingMessage : Platform.Component
{
    public const float Rise = 60f;
    public const float Seconds = 2.2f;

    public Text? text;

    private float startY;
    private bool placed;

    protected override void OnCreate()
    {
        text ??= GetComponent<Text>();
        if (text != null && !placed)
        {
            startY = text.Transform.LocalPosition.Y;
            placed = true;
        }
    }

    /// <summary>Shows <paramref name="message"/> from its start, then rises and fades it out.</summary>
    public void Show(string message)
    {
        if (text == null) return;
        var t = text.Transform;
        Runtime.Tweens.Kill(text);
        Runtime.Tweens.Kill(t);
        text.Value = message;
        t.LocalPosition = new System.Numerics.Vector2(t.LocalPosition.X, startY);
        text.Alpha = 1f;
        text.SceneObject.SetActive(true);
        t.TweenMoveY(t.Position.Y + Rise, Seconds).SetUnscaled();
        text.TweenFade(0f, Seconds, Ease.InQuad).SetUnscaled().OnComplete(() => text.SceneObject.SetActive(false));
    }
}
