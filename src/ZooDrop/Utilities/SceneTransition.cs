using System.Collections;
using Platform;
using Platform.Rendering;
using Services;

namespace Utilities;

/// <summary>
/// A transition scene opened on top with <see cref="PopupHelpers.Show"/>: it calls its callback
/// after <see cref="transitionTime"/> and closes itself when its animation ends. The callback comes
/// from the Params object's transition slot when that object exists.
/// </summary>
public sealed class SceneTransition : Component
{
    public Animator? animator;
    public float transitionTime;
    public GameServices? gameServices;
    public PlayerService? playerService;
    public Action? onOpen;

    protected override void OnCreate()
    {
        var parameters = SceneObject.FindWithTag(Constants.ParamsTag)?.GetComponent<Parameters.PopupParameter>();
        if (parameters != null) onOpen = parameters.GetAction(ActionType.TransitionOption);
    }

    // A routine needs a live component, which this one becomes right after its creation hook.
    protected override void OnStart() => StartRoutine(WaitTransition(onOpen));

    public void TransitionScene(Action? onAction) => StartRoutine(WaitTransition(onAction));

    public IEnumerator WaitTransition(Action? onAction)
    {
        yield return Wait.Seconds(transitionTime);
        onAction?.Invoke();
    }

    /// <summary>Set off by the end of the transition animation.</summary>
    public void OnTransitionEnd() => PopupHelpers.Close(SceneObject.Scene);
}
