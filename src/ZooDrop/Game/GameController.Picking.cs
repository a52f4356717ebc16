using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.UI;
using Services;

namespace Game;

/// <summary>
/// Picking the animal of boosters 1 and 2 with the keys or the gamepad: while the booster waits, a
/// mark sits on one animal (at first the one nearest the drop point) and follows it as it moves;
/// the arrows, the d-pad or the stick take it to the nearest animal that way on screen, and Enter,
/// Space or A pick it. The focus ring draws round it through the navigator's spot. Escape or B
/// call any waiting booster off (<see cref="CancelBooster"/>) and give back what it took.
/// </summary>
public sealed partial class GameController
{
    private Animal? marked;
    private Vector2 markedAt;
    private readonly List<Animal> pickable = new();
    private readonly FocusDirectionReader pickDirections = new();
    private Func<Animal, Rect>? screenRectOf;

    /// <summary>The animal the keys would pick now (none when no booster waits for one).</summary>
    public Animal? MarkedAnimal => marked;

    /// <summary>
    /// Escape or B while a booster waits for the board (an animal to be picked, or the tap that runs
    /// booster 0 or 3): it is called off, the HUD comes back and the count, or the coin, it took is
    /// given back. False when no booster waits (a shake under way is not stopped).
    /// </summary>
    public bool CancelBooster()
    {
        bool picking = isChoosing && !choosen;
        if (!BoosterWaits()) return false;
        useBooster = null;
        pickPending = false;
        pickEndsChoosing = false;
        boosterPressSeen = false;
        isUsingBooster = false;
        isChooseSpecific = false;
        if (picking)
        {
            isChoosing = false;
            ChooseFruit(false);
            EndMarking();
        }
        OffBt();
        mainCanvas?.SetActive(true);
        GiveBackBooster();
        Log.Info("Booster " + currentBooster.ToString(System.Globalization.CultureInfo.InvariantCulture) + " called off");
        GameAdsService.Instance?.StartInterstitialTimer(null);
        return true;
    }

    /// <summary>A booster waits for the board: a body to be picked, or the tap that runs booster 0 or 3.</summary>
    private bool BoosterWaits() => (isChoosing && !choosen) || (isUsingBooster && useBooster != null);

    private void GiveBackBooster()
    {
        if (playerService == null || currentBooster < 0 || currentBooster >= GameView.BoosterCount) return;
        if (state.spentCoin) playerService.Coin += 1;
        // One started at a count of 0 without a coin was earned by watching an advertisement: the
        // player keeps it for later rather than losing what they watched for.
        int back = state.spentCoin ? 0 : Math.Max(state.spentCount, 1);
        if (back > 0)
        {
            var skills = playerService.SkillsOrNone();
            while (skills.Count < GameView.BoosterCount) skills.Add(0);
            skills[currentBooster] += back;
            playerService.SetSkills(skills);
            view?.SetQuanlityBooters(skills);
            view?.Init(playerService, PlayerUseBooster);
        }
        state.spentCount = 0;
        state.spentCoin = false;
    }

    private void BeginMarking()
    {
        CollectPickable();
        var dropAt = drop.Position;
        marked = NearestPickable(dropAt);
        if (marked != null) markedAt = PositionOf(marked);
        UpdateSpot();
    }

    private void EndMarking()
    {
        marked = null;
        if (FocusNavigator.Find(Runtime) is { } navigator) navigator.Spot = null;
    }

    /// <summary>Keeps the mark on its animal as it moves; one that merged or left hands it to the animal nearest where it was.</summary>
    private void FollowMark()
    {
        if (marked == null || !IsPickable(marked))
        {
            CollectPickable();
            marked = NearestPickable(markedAt);
        }
        if (marked != null) markedAt = PositionOf(marked);
        UpdateSpot();
    }

    private void UpdateSpot()
    {
        if (FocusNavigator.Find(Runtime) is not { } navigator) return;
        // A panel over the board has the keys (and the ring) meanwhile.
        navigator.Spot = marked != null && !isShowPopup && SceneCamera() != null ? ScreenRectOf(marked) : null;
    }

    /// <summary>The keys' and the pad's part of choosing; true when it used a press this frame.</summary>
    private bool PickByKeys()
    {
        var navigator = FocusNavigator.Find(Runtime);
        // The press that started the booster from a focused button is not a pick.
        if (navigator == null || navigator.Focused != null || navigator.UsedInputThisFrame) return false;
        var input = Runtime.Input;
        var direction = pickDirections.Read(input, Runtime.Clock.RealDeltaTime);
        bool confirm = FocusDirectionReader.ConfirmPressed(input);
        if (direction == null && !confirm) return false;
        if (marked == null || navigator.Spot == null) return true;
        // The first key after the mouse only shows the mark.
        if (!navigator.Visible)
        {
            navigator.KeysInUse();
            return true;
        }
        if (confirm)
        {
            // No finger to lift: choosing ends with the pick.
            if (!pickPending) SubmitPick(marked, endsChoosing: true);
            return true;
        }
        CollectPickable();
        screenRectOf ??= ScreenRectOf;
        var next = FocusNavigator.Nearest(pickable, marked, screenRectOf, direction!.Value);
        if (next != null)
        {
            marked = next;
            markedAt = PositionOf(next);
            UpdateSpot();
        }
        return true;
    }

    private void CollectPickable()
    {
        pickable.Clear();
        for (int i = 0; i < animalList.Count; i++)
        {
            if (IsPickable(animalList[i])) pickable.Add(animalList[i]);
        }
    }

    private static bool IsPickable(Animal? a) =>
        a != null && !a.IsDestroyed && a.SceneObject.ActiveInHierarchy && a.isAnimalActive;

    private Animal? NearestPickable(Vector2 world)
    {
        Animal? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < pickable.Count; i++)
        {
            float d = Vector2.DistanceSquared(PositionOf(pickable[i]), world);
            if (d < bestDistance)
            {
                best = pickable[i];
                bestDistance = d;
            }
        }
        return best;
    }

    private static Vector2 PositionOf(Animal a) => (a.goTransform ?? a.Transform).Position;

    /// <summary>The square round the animal's circle on screen, in screen pixels.</summary>
    private Rect ScreenRectOf(Animal a)
    {
        var camera = SceneCamera();
        if (camera == null) return default;
        var at = PositionOf(a);
        float radius = a.collider2d is CircleCollider2D circle ? circle.Radius : a.colliderSize.X;
        var centre = camera.WorldToScreen(at);
        float r = MathF.Abs(camera.WorldToScreen(at + new Vector2(radius, 0f)).X - centre.X);
        return new Rect(centre.X - r, centre.Y - r, 2f * r, 2f * r);
    }
}
