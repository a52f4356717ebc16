using Platform.Tweening;

namespace Utilities;

/// <summary>
/// The loading scene's bar and its "Loading..." text. Started, it fills the bar over 2.5 seconds
/// and then closes its own scene, uncovering the scene opened behind it.
/// </summary>
public sealed class Loading : LoadingBarView
{
    public const float LoadTime = 2.5f;

    protected override void OnStart()
    {
        InvokeRepeating(UpdateLoadingText, 0f, DotInterval);
        RunLoadingBar(LoadTime, null);
    }

    /// <summary>Fills the bar over <paramref name="loadTime"/> seconds, calls back and closes the loading scene.</summary>
    public void RunLoadingBar(float loadTime, Action? callBack)
    {
        if (loadingBar == null)
        {
            Finish(callBack);
            return;
        }
        loadingBar.FillAmount = 0f;
        loadingBar.TweenFill(1f, loadTime).OnComplete(() => Finish(callBack));
    }

    private void Finish(Action? callBack)
    {
        callBack?.Invoke();
        // Closing the scene cancels this along with everything else the component scheduled.
        Invoke(StopLoadingEffect, StopEffectDelay);
        PopupHelpers.Close(SceneObject.Scene);
    }
}
