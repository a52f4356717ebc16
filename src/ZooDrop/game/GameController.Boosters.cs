using Platform;
using Services;

namespace Game;

/// <summary>
/// The boosters and the tutorial and guide as the play controller calls them. Boosters are not
/// built yet; each of their operations here is marked NOT BUILT and does the honest minimal thing
/// until it is. The tutorial and the guide are whole.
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

    /// <summary>The first game's tutorial begins on its first panel.</summary>
    private void BeginTutorial()
    {
        startTutorTime = DateTime.Now;
        AnalyticsService.Instance?.TrackTutorialStart(DeviceUniqueIdentifier);
        currentTut = 0;
        ShowTutorial(0, true);
    }

    /// <summary>
    /// The tutorial step of a release on the board in the first game; true when it ends the release
    /// there (nothing dropped). The first release drops and shows the second panel; the next two
    /// drop nothing: the second shows the last panel and the third completes the tutorial.
    /// </summary>
    private bool TutorialStep()
    {
        switch (currentTut)
        {
            case 0:
                currentTut = 1;
                ShowTutorial(0, false);
                ShowTutorial(1, true);
                return false;
            case 1:
                currentTut = 2;
                ShowTutorial(1, false);
                ShowTutorial(2, true);
                return true;
            case 2:
                currentTut = 3;
                ShowTutorial(2, false);
                float minutes = (float)(DateTime.Now - startTutorTime).TotalMinutes;
                AnalyticsService.Instance?.TrackTutorialComplete(DeviceUniqueIdentifier, minutes);
                playerService?.SecondPlay();
                return true;
            default:
                return false;
        }
    }

    private void ShowTutorial(int index, bool on)
    {
        if (index < tutorials.Count) tutorials[index]?.SetActive(on);
    }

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
        catch (Exception e) when (e is not HookException)
        {
            Log.Info("The guide did not open: " + e.Message);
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
        catch (Exception e) when (e is not HookException)
        {
            Log.Info("The guide did not close: " + e.Message);
        }
    }
}
