using System.Collections;
using System.Numerics;
using Platform;
using Services;

namespace Game;

/// <summary>
/// Losing and the board. The warning, the loss rule (it counts the bodies at rest,
/// by each body's rest detection) and the end of the game are whole here. The revive, the periodic board
/// save and the restore of a saved board belong to a later issue: their operations are here as SEAMS,
/// each marked, doing the honest minimal thing until that issue fills them in.
/// </summary>
public sealed partial class GameController
{
    /// <summary>A body reached the warning height: the warning line shows (nothing hides it again).</summary>
    public void Warning() => redLine?.SetActive(true);

    /// <summary>
    /// A dropped body stayed at or above its lose height for half a second while touching another body.
    /// The game is lost only when every body on the board is at rest; otherwise a later report decides.
    /// </summary>
    public void Lose()
    {
        // 1.
        if (isLose) return;

        // 2. Everything must rest.
        int moving = 0;
        for (int i = 0; i < animalList.Count; i++)
        {
            var body = animalList[i];
            if (!body.IsFreeze && body.SceneObject.ActiveInHierarchy) moving++;
        }
        if (moving > 0) return;

        // 3-4.
        audioService?.PlaySound(SoundType.Lose);
        lineDropNew?.SetActive(false);
        isLose = true;
        if (canRevive && Runtime.State<ReviveSwitch>().Offered) view?.OpenContinue(score);
        else EndGame();
    }

    /// <summary>
    /// NOT BUILT (revive, continue panel, rewarded ads): whether a loss offers the
    /// revive. False until the revive is built, so that a loss ends the game honestly: play stops and the
    /// end-of-game panel opens through the view. The revive sets it true (or removes it).
    /// </summary>
    public static bool ReviveOffered
    {
        get => Runtime.Current?.State<ReviveSwitch>().Offered ?? false;
        set => (Runtime.Current ?? throw new InvalidOperationException("No runtime is running.")).State<ReviveSwitch>().Offered = value;
    }

    /// <summary>Whether the current runtime's losses offer the revive; one per runtime, so one game's choice is not another's.</summary>
    private sealed class ReviveSwitch
    {
        public bool Offered;
    }

    /// <summary>The end of a game: pacing stopped, the session reported, the best score kept, the board forgotten, the end panel.</summary>
    public void EndGame()
    {
        // 1-2.
        GameAdsService.Instance?.StopInterstitialTimer(true);
        float minutes = (float)(DateTime.Now - startTime).TotalMinutes;
        AnalyticsService.Instance?.TrackSessionComplete(DeviceUniqueIdentifier, minutes, score);

        // 3-5.
        playerService?.SetHighScore(score);
        ResetCurrentGame();
        if (playerService != null) view?.OpenEndGame(playerService.CurrentScore, playerService.GetHighScore());
        GameEnded?.Invoke();
    }

    /// <summary>Raised once the end of a game has run (the bot and tests listen).</summary>
    public event Action? GameEnded;

    /// <summary>
    /// NOT BUILT (revive): the continue panel's continue action after a rewarded advertisement.
    /// Now: the game goes on (the lost state clears a frame later) without clearing the revive zone;
    /// the revive enables <see cref="continueCollider"/> for the frame and removes the dropped bodies it overlaps.
    /// </summary>
    public void ContinueGame()
    {
        StartRoutine(ContinueAfterOneFrame());
    }

    private IEnumerator ContinueAfterOneFrame()
    {
        yield return null;
        isLose = false;
    }

    /// <summary>Enters a body on the board (its level by transform, and the list), once.</summary>
    public void AddDict(Transform tf, int level, Animal animal)
    {
        dictStateAnimal.TryAdd(tf, level);
        if (!animalList.Contains(animal)) animalList.Add(animal);
    }

    /// <summary>
    /// NOT BUILT (board save): writes the board to the player store. Now: nothing is written, so
    /// an unfinished game is not resumed; the board save builds the "x~y~rotation" map of
    /// <see cref="dictStateAnimal"/> (see <see cref="PlayerService.BoardKey"/>) and stores it.
    /// </summary>
    public void SaveDict()
    {
        if (isLose) return;
    }

    /// <summary>
    /// NOT BUILT: the periodic board save. Now: not started (there is nothing to save yet); the
    /// board save starts a routine that waits <see cref="GameModel.saveGameInterval"/> and calls
    /// <see cref="SaveDict"/>, for ever.
    /// </summary>
    private RoutineHandle StartSaveRoutine() => default;

    /// <summary>Forgets the game in progress: routines stopped, the stored board, drop counter and large counts reset.</summary>
    public void ResetCurrentGame()
    {
        StopRoutine(saveRoutine);
        StopControllerRoutines();
        if (playerService == null) return;
        playerService.ClearDictCurrentFruit();
        playerService.SetDefaultNewFruit(defaultNewAnimal);
        playerService.HasKnife = true;
    }

    /// <summary>
    /// The first step of the start-up: the large-level counts of the game in progress, and (SEAM, Part
    /// 3.6 restore) its board. Now: the counts are read; a stored board is not rebuilt yet (that issue
    /// splits each key with <see cref="PlayerService.TryParseBoardKey"/>, calls
    /// <see cref="SpawnAnimalInit"/> per entry and then <c>AddScore(PlayerService.CurrentScore)</c>).
    /// </summary>
    public void Initialized()
    {
        if (playerService == null) return;
        try
        {
            newAnimalSpawn = new List<int>(playerService.NewFruitSpawn);
        }
        catch (FormatException e)
        {
            Log.Warning("The stored large-animal counts are damaged; they start from zero. " + e.Message);
            newAnimalSpawn = [0, 0, 0, 0];
        }
        while (newAnimalSpawn.Count < defaultNewAnimal.Count) newAnimalSpawn.Add(0);
    }

    /// <summary>
    /// Places a body on the board as a restore does: at <paramref name="position"/>, turned by
    /// <paramref name="rotationZ"/> degrees, hanging without gravity (colliders on) until it drops after
    /// <paramref name="waitDrop"/> seconds. Also how tests, the bot and the benchmark set up a board.
    /// </summary>
    public Animal? SpawnAnimalInit(int index, Vector2 position, float rotationZ, float waitDrop)
    {
        if (index < 0 || index >= model.levelConfigs.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var template = model.levelConfigs[index].go;
        if (template == null) return null;
        var obj = ObjectPool.Of(Runtime).Take(template, position, rotationZ);
        var body = obj.GetComponent<Animal>();
        if (body == null) return null;
        InitializeBody(body, index, isChoosingSpecific: false);
        StartRoutine(DropAfter(body, body.Life, waitDrop));
        body.OnAnimalDespawn = despawnAnimalCallback;
        onChangeFace += body.ChangeAnimalSprites;
        AddDict(body.goTransform ?? body.Transform, index, body);
        return body;
    }

    private static IEnumerator DropAfter(Animal body, int life, float seconds)
    {
        yield return Wait.Seconds(seconds);
        // A body merged away (and maybe taken again for something else) meanwhile is left alone.
        if (body.Life == life && body.isAnimalActive && body.SceneObject.ActiveInHierarchy) body.Drop(null);
    }
}
