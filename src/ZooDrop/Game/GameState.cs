using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// What one game is at a moment: the drop cycle, the board, the score and counters, the booster and
/// choosing state, losing and the tutorial. <see cref="GameController"/> owns one and its partials all
/// read and write it here (the controller's fields of the same names forward to it), so a game can be
/// taken as a <see cref="GameSnapshot"/> and compared with another. Scene references, services,
/// faces and whatever only gates the pointer (an open popup, the guide) stay on the controller.
/// </summary>
public sealed class GameState
{
    // ---- the game's clock and chance ---------------------------------------------------------------

    /// <summary>Fixed steps since the game started: every wait of the rules and every action's stamp counts them.</summary>
    public int step;

    /// <summary>The seed of the rules' source of chance.</summary>
    public int seed;

    /// <summary>Bodies numbered so far (<see cref="Animal.bodyNumber"/>).</summary>
    public int bodiesNumbered;

    // ---- the drop cycle --------------------------------------------------------------------------

    /// <summary>The drop point's position; y is the tuning's drop height.</summary>
    public Vector2 movePos;

    /// <summary>The held animal at the drop point; none between a release and the next animal.</summary>
    public Animal? currAnimal;

    /// <summary>Level of the next animal (the preview); −1 while none is drawn.</summary>
    public int nextAnimal = -1;

    /// <summary>The player may drop.</summary>
    public bool canTouch = true;

    /// <summary>Drop counter of the game, from 1.</summary>
    public int numDrop = 1;

    // ---- the board, the score and the large animals ----------------------------------------------

    /// <summary>Every body on the board (dropped, merged or restored), not the held one.</summary>
    public List<Animal> animalList = new();

    /// <summary>Level of every body on the board, by its transform: what the board save writes.</summary>
    public Dictionary<Transform, int> dictStateAnimal = new();

    public int score;

    /// <summary>Bodies of levels 7 to 10 on the board (entry = level − 7).</summary>
    public List<int> newAnimalSpawn = [0, 0, 0, 0];

    /// <summary>Level of the latest new large animal (the new-animal offer's level).</summary>
    public int currentUpgrade;

    /// <summary>The new-animal offer waits for its answer: board input waits with it.</summary>
    public bool isNewAnimal;

    // ---- losing ----------------------------------------------------------------------------------

    /// <summary>The game is lost (or being left): no input, no score, no save.</summary>
    public bool isLose;

    /// <summary>A revive is still allowed.</summary>
    public bool canRevive = true;

    /// <summary>The stored game has been reset: nothing this scene does writes its counts again.</summary>
    public bool gameForgotten;

    // ---- boosters --------------------------------------------------------------------------------

    /// <summary>The last booster started, 0 to 3; −1 before the first.</summary>
    public int currentBooster = -1;

    /// <summary>A booster is in use: board touches go to it instead of the drop.</summary>
    public bool isUsingBooster;

    /// <summary>The action of booster 0 or 3, armed until the next tap on the board.</summary>
    public Action? useBooster;

    /// <summary>Booster 1 or 2 waits for a choice.</summary>
    public bool isChooseSpecific;

    /// <summary>The per-frame input is in choosing mode.</summary>
    public bool isChoosing;

    /// <summary>The choice has been made.</summary>
    public bool choosen;

    /// <summary>The body chosen for a booster.</summary>
    public Animal? currentAccessAnimal;

    /// <summary>From the start of the shake until the bodies have their colliders back.</summary>
    public bool shaking;

    /// <summary>What starting the booster in use took (one of its count, a coin), so calling it off gives exactly that back.</summary>
    public int spentCount;
    public bool spentCoin;

    // ---- the first game's tutorial ---------------------------------------------------------------

    /// <summary>The player store's first-play flag as the game started.</summary>
    public bool isFirstPlay = true;

    /// <summary>Tutorial step, 0 to 3.</summary>
    public int currentTut;

    /// <summary>
    /// The game as values: equal snapshots are the same game at the same point. It holds what the rules
    /// decide; what only gates the pointer (<see cref="canTouch"/>, <see cref="isNewAnimal"/>,
    /// <see cref="isChoosing"/> until the finger lifts, the tutorial's <see cref="currentTut"/>) is left
    /// out, so a game played back compares equal with the game it was played from.
    /// </summary>
    public GameSnapshot Snapshot()
    {
        var bodies = new BodySnapshot[animalList.Count];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = BodySnapshot.Of(animalList[i]);
        return new GameSnapshot(
            step, score, numDrop, nextAnimal, currAnimal?.animalLevel ?? -1, isLose, canRevive,
            currentUpgrade, [.. newAnimalSpawn], currentBooster, isUsingBooster, useBooster != null,
            isChooseSpecific, choosen, IndexOf(currentAccessAnimal), shaking, isFirstPlay, bodies);
    }

    private int IndexOf(Animal? body) => body == null ? -1 : animalList.IndexOf(body);
}

/// <summary>One body of the board as values: level, pose and the flags of its life.</summary>
public readonly record struct BodySnapshot(int Level, Vector2 Position, float Rotation, bool Dropped, bool Active)
{
    public static BodySnapshot Of(Animal body)
    {
        var t = body.goTransform ?? body.Transform;
        return new BodySnapshot(body.animalLevel, t.Position, t.Rotation, body.isDropped, body.isAnimalActive);
    }
}

/// <summary>
/// A <see cref="GameState"/> as values, bodies in board order. Two snapshots are equal when every value
/// is (positions compared as floats). The held animal is its level; <see cref="ChosenIndex"/> is the
/// chosen body's place in <see cref="Bodies"/>.
/// </summary>
public sealed record GameSnapshot(
    int Step, int Score, int NumDrop, int NextAnimal, int HeldLevel, bool IsLose, bool CanRevive,
    int CurrentUpgrade, int[] LargeCounts, int CurrentBooster, bool IsUsingBooster, bool BoosterArmed,
    bool IsChooseSpecific, bool Choosen, int ChosenIndex, bool Shaking, bool IsFirstPlay,
    BodySnapshot[] Bodies)
{
    public bool Equals(GameSnapshot? other) =>
        other is not null
        && Step == other.Step && Score == other.Score && NumDrop == other.NumDrop && NextAnimal == other.NextAnimal
        && HeldLevel == other.HeldLevel && IsLose == other.IsLose && CanRevive == other.CanRevive
        && CurrentUpgrade == other.CurrentUpgrade && LargeCounts.AsSpan().SequenceEqual(other.LargeCounts)
        && CurrentBooster == other.CurrentBooster && IsUsingBooster == other.IsUsingBooster && BoosterArmed == other.BoosterArmed
        && IsChooseSpecific == other.IsChooseSpecific && Choosen == other.Choosen && ChosenIndex == other.ChosenIndex
        && Shaking == other.Shaking && IsFirstPlay == other.IsFirstPlay && Bodies.AsSpan().SequenceEqual(other.Bodies);

    public override int GetHashCode() => HashCode.Combine(Step, Score, NumDrop, NextAnimal, HeldLevel, Bodies.Length, IsLose);
}
