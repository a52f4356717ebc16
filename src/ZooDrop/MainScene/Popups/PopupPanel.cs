using System.Numerics;
using Platform;
using Platform.Tweening;
using Services;
using Utilities;

namespace MainScene.Popups;

/// <summary>
/// The pattern every in-scene panel shares: it is shown by activating its object, its content
/// grows from a tenth of its size when it appears, and closing plays the button sound, reports the
/// popup as closed through the player store and shrinks the content before the object is hidden.
/// The content's designed scale is read once, so an animation cut short never leaves it shrunk.
/// </summary>
public abstract class PopupPanel : Platform.Component
{
    public Transform? transformContainer;
    public AudioService? audioService;
    public PlayerService? playerService;

    private Vector2 restScale = Vector2.One;
    private bool restScaleKnown;
    private bool closing;

    /// <summary>Whether the panel plays the grow and shrink animations.</summary>
    protected virtual bool Animated => true;

    /// <summary>True from a close until the panel has hidden itself.</summary>
    public bool IsClosing => closing;

    protected override void OnCreate()
    {
        FindServices();
        RememberRestScale();
    }

    protected override void OnEnable()
    {
        closing = false;
        OnAppear();
        if (Animated) AppearAnim();
    }

    protected override void OnDisable()
    {
        closing = false;
        if (transformContainer != null)
        {
            Runtime.Tweens.Kill(transformContainer);
            transformContainer.LocalScale = restScale;
        }
    }

    /// <summary>Runs each time the panel is shown, before the appear animation.</summary>
    protected virtual void OnAppear() { }

    /// <summary>
    /// Another panel takes this one's place and hides it without its close: what the close would have
    /// told its owner (other than the popup-closed report) is told here.
    /// </summary>
    public virtual void OnReplaced() { }

    /// <summary>Shows the panel; a panel that is still shrinking away is brought back instead.</summary>
    public void Open()
    {
        if (closing)
        {
            closing = false;
            if (transformContainer != null)
            {
                Runtime.Tweens.Kill(transformContainer);
                transformContainer.LocalScale = restScale;
            }
        }
        SceneObject.SetActive(true);
    }

    /// <summary>The button sound, the closed report, then the disappear animation. A second close while closing does nothing.</summary>
    public virtual void Close()
    {
        if (closing || !SceneObject.ActiveInHierarchy) return;
        PlaySound(SoundType.Button);
        playerService?.onOpenPopup?.Invoke(false);
        DisAppearAnim();
    }

    public void AppearAnim()
    {
        var content = transformContainer;
        if (content == null) return;
        RememberRestScale();
        Runtime.Tweens.Kill(content);
        content.LocalScale = new Vector2(Constants.PopupStartScale, Constants.PopupStartScale);
        content.TweenScale(restScale, Constants.PopupAppearTime).SetUnscaled();
    }

    public void DisAppearAnim()
    {
        var content = transformContainer;
        if (content == null || !Animated)
        {
            SceneObject.SetActive(false);
            return;
        }
        closing = true;
        Runtime.Tweens.Kill(content);
        content.TweenScale(Constants.PopupStartScale, Constants.PopupAppearTime).SetUnscaled().OnComplete(() =>
        {
            if (!closing) return;
            SceneObject.SetActive(false);
            content.LocalScale = restScale;
        });
    }

    protected void FindServices()
    {
        var services = GameServices.Find();
        if (services == null) return;
        audioService ??= services.GetService<AudioService>();
        playerService ??= services.GetService<PlayerService>();
    }

    /// <summary>Plays an effect; a missing or failing sound never stops a panel.</summary>
    protected void PlaySound(SoundType sound)
    {
        try
        {
            audioService?.PlaySound(sound);
        }
        catch (Exception e)
        {
            Log.Warning("Popup sound failed: " + e.Message);
        }
    }

    /// <summary>Binds a button to exactly one handler (a panel may be initialised again).</summary>
    protected static void Bind(Platform.UI.Button? button, Action? handler)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        if (handler != null) button.OnClick.AddListener(handler);
    }

    private void RememberRestScale()
    {
        if (restScaleKnown || transformContainer == null) return;
        restScale = transformContainer.LocalScale;
        restScaleKnown = true;
    }
}
