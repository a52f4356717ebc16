using Platform;
using Platform.UI;
using static Utilities.Texts;

namespace Utilities;

/// <summary>
/// A loading bar and its "Loading" word, whose dots count up every <see cref="DotInterval"/> seconds
/// until the word says the loading is done: what the boot scene's <see cref="Entry.EntryView"/> and
/// the loading scene's <see cref="Loading"/> have in common. Each fills its bar its own way.
/// </summary>
public abstract class LoadingBarView : Component
{
    public const float DotInterval = 0.3f;
    public const float StopEffectDelay = 5.0f;

    public Image? loadingBar;
    public Text? loadingText;
    public int dotCount;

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
