using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Tweening;
using Platform.UI;
using Utilities;

namespace MainScene;

/// <summary>The main menu's layout adjustments (clear of the notch and the banner), its best score and a floating message.</summary>
public sealed class MainView : Platform.Component
{
    public Canvas? rootCanvas;
    public RectTransform[] canvasAvoid = [];
    public Text? userHighScore;
    public Text? messageFading;
    public Transform? startLocation;

    public void UpdateHighScore(int score)
    {
        if (userHighScore != null) userHighScore.Value = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Moves the top edge of every listed panel down by the safe area's y value, in canvas units.</summary>
    public void AvoidCutout(Rect safeArea)
    {
        foreach (var panel in canvasAvoid)
        {
            if (panel == null) continue;
            panel.OffsetMax = new Vector2(panel.OffsetMax.X, -safeArea.Y);
        }
    }

    /// <summary>Raises (or lowers) the bottom edge of every listed panel by the banner's height.</summary>
    public void AvoidBanner(bool isAvoid)
    {
        float scale = rootCanvas?.ScaleFactor ?? 1f;
        if (scale <= 0f) scale = 1f;
        float step = Constants.BannerSize / scale * (isAvoid ? 1f : -1f);
        foreach (var panel in canvasAvoid)
        {
            if (panel == null) continue;
            panel.OffsetMin = new Vector2(panel.OffsetMin.X, panel.OffsetMin.Y + step);
        }
    }

    /// <summary>The message rises from its start and fades out, then hides.</summary>
    public void ShowMessageComingSoon()
    {
        if (messageFading == null || startLocation == null) return;
        var label = messageFading;
        var t = label.Transform;
        Runtime.Tweens.Kill(label);
        Runtime.Tweens.Kill(t);
        t.Position = startLocation.Position;
        label.TweenFade(1f, 0.001f).OnComplete(() =>
        {
            label.SceneObject.SetActive(true);
            t.TweenMoveY(startLocation.Position.Y + 30f, 1.5f);
            label.TweenFade(0f, 1.5f).OnComplete(() => label.SceneObject.SetActive(false));
        });
    }
}
