using System.Collections;
using Platform;
using Platform.Rendering;
using Platform.Tweening;
using Services;
using Utilities;

namespace Game;

/// <summary>
/// The boosters, and the tutorial and guide as the play controller calls them. Boosters 0 (remove the
/// smallest) and 3 (shake the box) arm an action for the next release on the board; boosters 1
/// (remove) and 2 (upgrade) wait for the player to touch a body.
/// </summary>
public sealed partial class GameController
{
    /// <summary>How much further the camera looks out during the shake, and how long it takes to get there.</summary>
    public const float ShakeZoomOut = 3f;
    public const float ShakeZoomTime = 0.5f;

    /// <summary>How long the box shakes.</summary>
    public const float ShakeTime = 5f;

    /// <summary>True from the start of the shake until the bodies have their colliders back.</summary>
    public bool IsShaking => state.shaking;

    /// <summary>
    /// Starts booster <paramref name="index"/> and uses up one of its count (never below 0: a booster
    /// got for a coin or an advertisement is used at a count of 0). Boosters 1 and 2 with an empty
    /// board do nothing and use nothing.
    /// </summary>
    public void UseBooster(int index) => StartBooster(index, paidCoin: false);

    /// <summary>
    /// Whether booster <paramref name="index"/> has something to work on: boosters 1 and 2 need an
    /// animal on the board to pick. Asked before anything is paid for it, a coin or an advertisement.
    /// </summary>
    public bool CanUseBooster(int index)
    {
        if (index < 0 || index >= GameView.BoosterCount) return false;
        return (index != 1 && index != 2) || animalList.Count > 0;
    }

    private void StartBooster(int index, bool paidCoin)
    {
        // Checked before the pacing pauses: a booster that cannot run must not leave it paused for the rest of the game.
        if (!CanUseBooster(index))
        {
            Log.Info("Booster " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no animal to pick");
            return;
        }

        // Pacing rests while a booster runs.
        GameAdsService.Instance?.StopInterstitialTimer(false);

        // Armed: its hint shows and the board's next tap is the booster's.
        if (index < boosterTutor.Count) boosterTutor[index]?.SetActive(true);
        Log.Info("Booster " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " in use");
        currentBooster = index;
        isUsingBooster = true;
        boosterPressSeen = false;
        state.spentCoin = paidCoin;
        state.spentCount = 0;

        // Boosters 0 and 3 wait for that tap with the HUD hidden; 1 and 2 first have a body chosen.
        switch (index)
        {
            case 0:
                mainCanvas?.SetActive(false);
                useBooster = RemoveSmallestFruit;
                break;
            case 1:
                RemoveSpecificFruit();
                break;
            case 2:
                UpgradeSpecificFruit();
                break;
            case 3:
                mainCanvas?.SetActive(false);
                useBooster = ShakeBox;
                break;
        }

        // One owned booster is used up (none when the coin or an ad paid); what was spent is kept so that calling it off gives it back.
        if (playerService == null) return;
        var skills = playerService.SkillsOrNone();
        while (skills.Count < GameView.BoosterCount) skills.Add(0);
        state.spentCount = skills[index] > 0 ? 1 : 0;
        skills[index] = Math.Max(skills[index] - 1, 0);
        playerService.SetSkills(skills);
        view?.SetQuanlityBooters(skills);
        view?.Init(playerService, PlayerUseBooster);
    }

    /// <summary>The boosters popup's buy action: one coin, then the booster at once; with no coin the shop opens.</summary>
    public void BuyBooster(int index)
    {
        if (playerService == null || !CanUseBooster(index)) return;
        int coins = playerService.Coin;
        if (coins < 1)
        {
            view?.OpenPopup(Popup.shop);
            return;
        }
        playerService.Coin = coins - 1;
        Log.Info("Buy " + (coins - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartBooster(index, paidCoin: true);
    }

    /// <summary>Booster 0: every dropped body of level 0 or 1 goes, in smoke.</summary>
    public void RemoveSmallestFruit()
    {
        currentAccessAnimal = null;
        isUsingBooster = true;
        int removed = 0;
        for (int i = animalList.Count - 1; i >= 0; i--)
        {
            if (i >= animalList.Count) continue;
            var body = animalList[i];
            if (body == null || body.IsDestroyed || !body.isDropped || body.animalLevel > 1) continue;
            RemoveInSmoke(body);
            removed++;
        }
        Log.Info("Removed the smallest animals: " + removed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        isUsingBooster = false;
        OffBt();
        mainCanvas?.SetActive(true);
        GameAdsService.Instance?.StartInterstitialTimer(null);
    }

    /// <summary>Booster 1: the markers show and the next body touched is removed.</summary>
    public void RemoveSpecificFruit() => EnterChoosing();

    /// <summary>Booster 2: the markers show and the next body touched becomes one of the next level.</summary>
    public void UpgradeSpecificFruit() => EnterChoosing();

    private void EnterChoosing()
    {
        if (animalList.Count == 0) return;
        isUsingBooster = true;
        isChooseSpecific = true;
        mainCanvas?.SetActive(false);
        currentAccessAnimal = null;
        ChooseFruit(true);
        isChoosing = true;
        choosen = false;
        BeginMarking();
    }

    /// <summary>Shows or hides the choosing marker on every body of the board.</summary>
    public void ChooseFruit(bool choose)
    {
        for (int i = 0; i < animalList.Count; i++) animalList[i]?.ChooseAnimal(choose);
    }

    /// <summary>The choice is made: booster 1 removes the chosen body, booster 2 replaces it with one of the next level.</summary>
    public void StopChoosing()
    {
        // The choosing ends whatever was chosen: the HUD and the board come back.
        OffBt();
        isUsingBooster = false;
        isChooseSpecific = false;
        mainCanvas?.SetActive(true);
        ChooseFruit(false);
        EndMarking();
        choosen = true;

        var chosen = currentAccessAnimal;
        if (chosen != null && !chosen.IsDestroyed && chosen.SceneObject.ActiveInHierarchy)
        {
            Log.Info("Booster " + currentBooster.ToString(System.Globalization.CultureInfo.InvariantCulture) + " used on an animal of level "
                + chosen.animalLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (currentBooster == 2)
            {
                // The largest level has no next row: the body goes and nothing comes.
                var at = (chosen.goTransform ?? chosen.Transform).Position;
                SpawnAnimalInDropPos(chosen.animalLevel + 1, at);
                RemoveInSmoke(chosen);
            }
            else if (currentBooster == 1)
            {
                RemoveInSmoke(chosen);
            }
        }

        // Pacing resumes with the booster done.
        GameAdsService.Instance?.StartInterstitialTimer(null);
    }

    /// <summary>Hides every booster's hint overlay.</summary>
    public void OffBt()
    {
        foreach (var hint in boosterTutor) hint?.SetActive(false);
    }

    /// <summary>Booster 3: the lid closes, the camera steps back and the box shakes its contents for five seconds.</summary>
    public void ShakeBox()
    {
        OffBt();
        currentAccessAnimal = null;
        isUsingBooster = true;
        state.shaking = true;
        for (int i = 0; i < animalList.Count; i++) animalList[i]?.Shake(model.gravityWhenShake);
        Log.Info("Booster 3 used: the box shakes " + animalList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " animals");
        stepRoutines.Start(ShakeRoutine());
    }

    private IEnumerator ShakeRoutine()
    {
        // Zoom out with the lid on and the drop point and HUD away, so the shaking box is seen whole.
        redLineParent?.SetActive(false);
        top?.SetActive(true);
        drop.SceneObject.SetActive(false);
        mainCanvas?.SetActive(false);
        mainCamera = SceneCamera();
        float fitted = cameraFitBG?.CameraOrthor ?? mainCamera?.OrthographicSize ?? 0f;
        mainCamera?.TweenSize(fitted + ShakeZoomOut, ShakeZoomTime);
        yield return StepsOf(ShakeZoomTime);

        boxAnimator?.SetTrigger(BoxShakeTrigger);
        yield return StepsOf(ShakeTime);

        // Back out; the camera is the frame's, so it may still be on its way when the box opens.
        mainCamera?.TweenSize(fitted, ShakeZoomTime);
        yield return StepsOf(ShakeZoomTime);

        // Back to play: the lid off, the HUD and drop point back, the bodies' shake undone.
        isUsingBooster = false;
        top?.SetActive(false);
        mainCanvas?.SetActive(true);
        drop.SceneObject.SetActive(true);
        redLineParent?.SetActive(true);
        for (int i = 0; i < animalList.Count; i++) animalList[i]?.UnShake();
        state.shaking = false;

        // Pacing resumes with the booster done.
        mainCanvas?.SetActive(true);
        GameAdsService.Instance?.StartInterstitialTimer(null);
    }

    /// <summary>
    /// The choosing step of the per-frame input: the finger going down on a body chooses it; the
    /// finger that chose lifting ends choosing. Empty space does nothing.
    /// </summary>
    private void ChoosingStep()
    {
        switch (touch.Phase)
        {
            case TouchPhase.Down:
            {
                if (choosen || mainCamera == null) return;
                var world = mainCamera.ScreenToWorld(touch.Position);
                var hit = Physics?.PointHit(world);
                if (hit == null || !hit.SceneObject.CompareTag(Constants.AnimalTag)) return;
                var animal = AnimalOf(hit.SceneObject);
                // One in the middle of a merge is not there to pick, as for the keys: taking it away
                // would leave its partner waiting for the merge for good.
                if (animal == null || !IsPickable(animal) || pickPending) return;
                SubmitPick(animal, endsChoosing: false);
                break;
            }
            case TouchPhase.Up:
                if (choosen) isChoosing = false;
                // Lifted before the pick was taken: choosing ends with it.
                else if (pickPending) pickEndsChoosing = true;
                break;
        }
    }

    /// <summary>Smoke where the body is, its waits stopped, and it leaves the board alone.</summary>
    private void RemoveInSmoke(Animal body)
    {
        var at = (body.goTransform ?? body.Transform).Position;
        DespawnAnimalWithSmoke(at, body.animalLevel);
        body.AnimalDespawn();
        try
        {
            animalList.Remove(body);
        }
        catch (Exception e) when (e is not HookException)
        {
            Log.Info("A removed animal could not be taken off the board list: " + e.Message);
        }
    }

    /// <summary>The first game's tutorial begins on its first panel.</summary>
    private void BeginTutorial()
    {
        startTutorTime = WallClock.LocalNow(Runtime);
        startTutorTimestamp = WallClock.Timestamp(Runtime);
        if (!IsPlayback) AnalyticsService.Instance?.TrackTutorialStart(DeviceUniqueIdentifier);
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
                // Every panel: the guide may have jumped here from the first.
                for (int i = 0; i < tutorials.Count; i++) ShowTutorial(i, false);
                float minutes = (float)WallClock.Since(Runtime, startTutorTimestamp).TotalMinutes;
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
                // The guide teaches what the first panels say: the tutorial moves on to its last panel,
                // whose tap ends it, and that is the one panel left showing.
                currentTut = 2;
                for (int i = 0; i < tutorials.Count; i++) ShowTutorial(i, i == 2);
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
