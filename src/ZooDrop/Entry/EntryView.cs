using Platform;
using Platform.Tweening;
using Platform.UI;
using static Utilities.Texts;

namespace Entry;

/// <summary>The boot scene's loading bar and its "Loading..." text.</summary>
public sealed class EntryView : Component
{
    public const float DotInterval = 0.3f;
    public const float StopEffectDelay = 5.0f;

    public Image? loadingBar;
    public Text? loadingText;
    public int dotCount;

    protected override void OnStart() => InvokeRepeating(UpdateLoadingText, 0f, DotInterval);

    /// <summary>Fills the bar from empty to full over <paramref name="loadTime"/> seconds, then calls back.</summary>
    public void RunLoadingBar(float loadTime, Action? callBack)
    {
        if (loadingBar == null)
        {
            callBack?.Invoke();
            return;
        }
        loadingBar.FillAmount = 0f;
        loadingBar.TweenFill(1f, loadTime).OnComplete(() =>
        {
            callBack?.Invoke();
            Invoke(StopLoadingEffect, StopEffectDelay);
        });
    }

    public void UpdateLoadingText()
    {
        dotCount = (dotCount + 1) % 4;
        if (loadingText != null) loadingText.Value = T("loading") + new string('.', dotCount);
    }

    public void StopLoadingEffect()
    {
        CancelInvoke(UpdateLoadingText);
        if (loadingText != null) loadingText.Value = T("loading.done");
    }
}
