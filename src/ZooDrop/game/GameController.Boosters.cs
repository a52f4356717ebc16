using Platform;

namespace Game;

/// <summary>
/// The boosters and the tutorial and guide as the play controller calls
/// them. Boosters and the tutorial are not built yet; each operation here is marked NOT BUILT and does the honest
/// minimal thing until it is. The guide, which the per-frame input already serves, is whole.
/// </summary>
public sealed partial class GameController
{
    /// <summary>
    /// NOT BUILT: starts booster <paramref name="index"/> and uses up one of its count. Now: the
    /// boosters are not built; nothing is used up and the game goes on.
    /// </summary>
    public void UseBooster(int index)
    {
        Log.Info("Booster " + index + " is not available yet");
    }

    /// <summary>NOT BUILT: the boosters popup's buy action (one coin, then <see cref="UseBooster"/>). Now: nothing is bought.</summary>
    public void BuyBooster(int index)
    {
        Log.Info("Booster " + index + " cannot be bought yet");
    }

    /// <summary>NOT BUILT: the choosing step while <see cref="isChoosing"/> is set (nothing sets it yet).</summary>
    private void ChoosingStep()
    {
        isChoosing = false;
    }

    /// <summary>NOT BUILT: the start of the first-play tutorial. Now: no tutorial panels exist, so it ends at once.</summary>
    private void BeginTutorial()
    {
        CompleteTutorial();
    }

    /// <summary>
    /// The end of the tutorial: the store marks the first play as done, so the next run of the play
    /// scene shows none. This game keeps <see cref="isFirstPlay"/> (and its gravity) to its end.
    /// </summary>
    private void CompleteTutorial()
    {
        currentTut = 3;
        playerService?.SecondPlay();
    }

    /// <summary>
    /// NOT BUILT: the tutorial step of a release in the first game; true when it ends the release
    /// there (nothing dropped). Now: there is no tutorial, every release drops.
    /// </summary>
    private bool TutorialStep() => false;

    /// <summary>Opens the guide (the HUD's help control): board input stops until it closes.</summary>
    public void Guide()
    {
        try
        {
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            playerService?.onOpenPopup?.Invoke(true);
            view?.OpenGuide(true);
            isOpenGuide = true;
            if (isFirstPlay && currentTut < 3)
            {
                currentTut = 2;
                if (tutorials.Count > 1) tutorials[1].SetActive(false);
            }
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Closes the guide; unless a popup's opening closed it, board input comes back two frames later.</summary>
    public void CloseGuide(bool isOpenPopup)
    {
        try
        {
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            if (!isOpenPopup) playerService?.onOpenPopup?.Invoke(false);
            view?.OpenGuide(false);
            isOpenGuide = false;
        }
        catch (Exception)
        {
        }
    }
}
