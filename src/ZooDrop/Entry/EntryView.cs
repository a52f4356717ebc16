using Platform.Tweening;
using Utilities;

namespace Entry;

/// <summary>The boot scene's loading bar and its "Loading..." text.</summary>
public sealed class EntryView : LoadingBarView
{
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
}
