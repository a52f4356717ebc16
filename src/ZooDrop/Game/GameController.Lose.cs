using System.Collections;
using System.Numerics;
using Platform;
using Platform.Physics;
using Services;
using Utilities;

namespace Game;

/// <summary>
/// Losing and the board: the warning, the loss rule (it counts the bodies at rest, by each body's
/// rest detection), the one revive per game, the end of the game, and the board of an unfinished
/// game, saved every <see cref="GameModel.saveGameInterval"/> and on focus loss and rebuilt when the
/// play scene starts again.
/// </summary>
public sealed partial class GameController : ITriggerListener
{
    /// <summary>A body reached the warning height: the warning line shows (nothing hides it again).</summary>
    public void Warning() => redLine?.SetActive(true);

    /// <summary>
    /// A dropped body stayed at or above its lose height for half a second while touching another body.
    /// The game is lost only when every body on the board is at rest; otherwise a later report decides.
    /// </summary>
    public void Lose()
    {
        // Already lost: later reports of the same pile change nothing.
        if (isLose) return;

        // Everything must rest: a pile still moving may yet fall below the line.
        int moving = 0;
        for (int i = 0; i < animalList.Count; i++)
        {
            var body = animalList[i];
            if (!body.IsFreeze && body.SceneObject.ActiveInHierarchy) moving++;
        }
        if (moving > 0) return;

        // Lost: the revive is offered once a game, otherwise the game ends.
        audioService?.PlaySound(SoundType.Lose);
        lineDropNew?.SetActive(false);
        isLose = true;
        // A new-animal offer still open is declined by the loss.
        isNewAnimal = false;
        Log.Info($"The game is lost at score {score}" + (canRevive ? "; the revive is offered" : ""));
        if (canRevive) view?.OpenContinue(score);
        else EndGame();
    }

    /// <summary>The end of a game: pacing stopped, the session reported, the best score kept, the board forgotten, the end panel.</summary>
    public void EndGame()
    {
        // What the game came to, as it is at this moment.
        NoteEnd();

        // The game's play time stops counting for the pacing, and the session is reported (a game
        // played back is no session of the player's).
        if (!IsPlayback)
        {
            GameAdsService.Instance?.StopInterstitialTimer(true);
            float minutes = (float)WallClock.Since(Runtime, startTimestamp).TotalMinutes;
            AnalyticsService.Instance?.TrackSessionComplete(DeviceUniqueIdentifier, minutes, score);
        }

        // The end panel shows the game's own score: the stored one is already the next game's, 0.
        int ended = score;
        Log.Info($"Game over at score {ended}");
        bool newBest = playerService != null && ended > playerService.GetHighScore();
        playerService?.SetHighScore(ended);
        ResetCurrentGame();
        if (playerService != null) view?.OpenEndGame(ended, playerService.GetHighScore());
        if (newBest) view?.endGamePopup?.CelebrateNewBest();
        GameEnded?.Invoke();
    }

    /// <summary>Raised once the end of a game has run (the bot and tests listen).</summary>
    public event Action? GameEnded;

    /// <summary>
    /// The continue panel's revive, after its rewarded advertisement: the revive zone is switched on
    /// until the physics has stepped with it once (it then reports every body already lying in it),
    /// and the dropped bodies it meets go with smoke; then the game goes on.
    /// </summary>
    public void ContinueGame()
    {
        if (continueCollider == null)
        {
            stepRoutines.Start(ResumeAfterRevive(-1));
            return;
        }
        continueCollider.Enabled = true;
        stepRoutines.Start(ResumeAfterRevive(Physics?.StepCount ?? 0));
    }

    private IEnumerator ResumeAfterRevive(long stepsBefore)
    {
        yield return 1;
        // Switched on inside a step, the physics of that step has met the zone by the next one;
        // switched on between steps, it waits one more.
        var world = Physics;
        if (stepsBefore >= 0 && world != null)
        {
            while (world.StepCount <= stepsBefore) yield return 1;
        }
        isLose = false;
        if (continueCollider != null) continueCollider.Enabled = false;
    }

    /// <summary>The revive zone met a collider: a dropped animal in it leaves the board with smoke; the held one stays.</summary>
    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (continueCollider == null || !continueCollider.IsActiveAndEnabled) return;
        if (other.IsDestroyed) return;
        var obj = other.SceneObject;
        if (!obj.CompareTag(Utilities.Constants.AnimalTag)) return;
        var animal = AnimalOf(obj);
        if (animal == null || !animal.IsDropped || !animal.isAnimalActive || !animal.SceneObject.ActiveInHierarchy) return;
        var tf = animal.goTransform ?? animal.Transform;
        DespawnAnimalWithSmoke(tf.Position, animal.animalLevel);
        animal.AnimalDespawn();
    }

    void ITriggerListener.OnTriggerExit(Collider2D other)
    {
    }

    /// <summary>Enters a body on the board (its level by transform, and the list), once.</summary>
    public void AddDict(Transform tf, int level, Animal animal)
    {
        dictStateAnimal.TryAdd(tf, level);
        if (!animalList.Contains(animal)) animalList.Add(animal);
    }

    /// <summary>
    /// Writes the board to the player store: one "x~y~rotation" key per body (see
    /// <see cref="PlayerService.BoardKey"/>), the first of two bodies on the same key kept. Nothing is
    /// written after a loss.
    /// </summary>
    public void SaveDict()
    {
        if (isLose || playerService == null) return;
        // A pile at rest is the board already stored: no new text, no store write every interval.
        if (BoardUnchangedSinceSave())
        {
            BoardSaved?.Invoke();
            return;
        }
        var board = new Dictionary<string, int>(dictStateAnimal.Count);
        foreach (var (tf, level) in dictStateAnimal)
        {
            var p = tf.Position;
            string key = PlayerService.BoardKey(p.X, p.Y, NormalizedDegrees(tf.Rotation));
            board.TryAdd(key, level);
        }
        playerService.DictCurrentFruit = board;
        savedBoard.Clear();
        foreach (var (tf, level) in dictStateAnimal)
        {
            var p = tf.Position;
            savedBoard.Add((tf, p.X, p.Y, tf.Rotation, level));
        }
        savedBoardValid = true;
        BoardSaved?.Invoke();
    }

    // The board as the last save wrote it, in the order the bodies were listed then.
    private readonly List<(Transform Tf, float X, float Y, float Rotation, int Level)> savedBoard = new();
    private bool savedBoardValid;

    private bool BoardUnchangedSinceSave()
    {
        if (!savedBoardValid || savedBoard.Count != dictStateAnimal.Count) return false;
        int i = 0;
        foreach (var (tf, level) in dictStateAnimal)
        {
            var saved = savedBoard[i++];
            var p = tf.Position;
            if (!ReferenceEquals(saved.Tf, tf) || saved.Level != level || saved.X != p.X || saved.Y != p.Y
                || saved.Rotation != tf.Rotation)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    internal static float NormalizedDegrees(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        // -1e-6 % 360 + 360 rounds to 360 in floats.
        return d >= 360f ? 0f : d;
    }

    private StepHandle StartSaveRoutine() => stepRoutines.Start(SaveGameRoutine());

    /// <summary>For ever: wait the save interval (in steps), save; a failing save is logged and the next one tries again.</summary>
    private IEnumerator SaveGameRoutine()
    {
        int interval = StepsOf(model.saveGameInterval);
        while (true)
        {
            yield return interval;
            try
            {
                SaveDict();
            }
            catch (Exception e)
            {
                Log.Warning("The board could not be saved: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Forgets the game in progress: routines stopped, the stored board, drop counter, large counts
    /// and score reset. Nothing this scene does afterwards writes any of them again.
    /// </summary>
    public void ResetCurrentGame()
    {
        stepRoutines.Stop(saveRoutine);
        StopControllerRoutines();
        savedBoardValid = false;
        state.gameForgotten = true;
        if (playerService == null) return;
        playerService.ClearDictCurrentFruit();
        playerService.SetDefaultNewFruit(defaultNewAnimal);
        // The score belongs to the board: a forgotten board has none, or a later restore would add it.
        playerService.CurrentScore = 0;
        playerService.HasKnife = true;
    }

    /// <summary>
    /// The first step of the start-up: the large-level counts of the game in progress and its board.
    /// Each stored body hangs where it was for a second and then falls; the stored score comes back
    /// after the last one. A damaged entry ends the restore there: the bodies before it stay, the
    /// rest and the score are dropped, and the game goes on.
    /// </summary>
    public void Initialized()
    {
        if (playerService == null) return;
        Dictionary<string, int> board;
        bool unreadable = false;
        try
        {
            board = playerService.DictCurrentFruit;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("The stored board is damaged; the game starts empty. " + e.Message);
            board = new Dictionary<string, int>();
            unreadable = true;
        }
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

        // Whatever happens below, the stored score ends up the score of the game this one goes on
        // with: a new game, or one from a damaged board, starts at 0.
        int stored = playerService.CurrentScore;
        RestoreScore(0);
        if (board.Count == 0)
        {
            // An empty board with a drop counter stored is a game in play whose animals were all
            // taken away (a booster, a revive): it goes on with its score. Without one there is no
            // game to go on with (the counter goes with the board when a game is forgotten).
            if (!unreadable && playerService.HasNumDrop() && stored > 0)
            {
                RestoreScore(stored);
                Log.Info($"The game goes on with an empty board, score {score}");
            }
            return;
        }
        int restored = 0;
        foreach (var (key, level) in board)
        {
            if (!PlayerService.TryParseBoardKey(key, out float x, out float y, out float rotation)
                || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(rotation))
            {
                Log.Warning($"The stored board stops at a damaged key \"{key}\"; {restored} animals were restored.");
                return;
            }
            if (level < 0 || level >= model.levelConfigs.Count)
            {
                Log.Warning($"The stored board stops at level {level}, which is not an animal; {restored} animals were restored.");
                return;
            }
            try
            {
                SpawnAnimalInit(level, new Vector2(x, y), rotation, RestoreHangSeconds);
            }
            catch (Exception e) when (e is not HookException)
            {
                Log.Warning($"The stored board stops at \"{key}\": {e.Message}; {restored} animals were restored.");
                return;
            }
            restored++;
            restoredBoard.Add(new Replays.ReplayBody(level, x, y, rotation));
        }
        RestoreScore(stored);
        Log.Info($"Restored the board: {restored} animals, score {score}");
    }

    /// <summary>
    /// The score a restored board brings back: kept and stored, but not shown as a gain (the HUD shows
    /// it as the total at start-up). A negative stored score is damage and counts as 0.
    /// </summary>
    private void RestoreScore(int stored)
    {
        score = Math.Max(stored, 0);
        if (playerService != null) playerService.CurrentScore = score;
    }

    /// <summary>How long a restored body hangs where it was saved before it falls.</summary>
    public const float RestoreHangSeconds = 1f;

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
        stepRoutines.Start(DropAfter(body, body.Life, StepsOf(waitDrop)));
        body.OnAnimalDespawn = despawnAnimalCallback;
        onChangeFace += body.ChangeAnimalSprites;
        AddDict(body.goTransform ?? body.Transform, index, body);
        return body;
    }

    private static IEnumerator DropAfter(Animal body, int life, int steps)
    {
        yield return steps;
        // A body merged away (and maybe taken again for something else) meanwhile is left alone.
        if (body.Life == life && body.isAnimalActive && body.SceneObject.ActiveInHierarchy) body.Drop(null);
    }
}
