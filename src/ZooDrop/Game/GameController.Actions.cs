using Platform;
using Platform.Storage;
using Replays;
using Services;

namespace Game;

/// <summary>
/// The one door of the player's actions into the rules. Whatever the player does that changes play
/// (the drop point moved, a drop, a booster started, the body it takes, a booster called off, the
/// revive taken or declined, the new-animal offer answered) is handed to <see cref="Submit"/> by the
/// pointer, the keys, the HUD and the popups, waits for the next fixed step and is taken there,
/// stamped with that step and reported through <see cref="ActionTaken"/>. A game played back (a
/// replay, headless or in the window) takes the same actions at the same steps from its list instead,
/// and then nothing the player does reaches the rules. Same build, same seed, same start and same
/// actions at the same steps: the same game.
/// </summary>
public sealed partial class GameController
{
    private readonly Queue<ReplayAction> submitted = new();
    private IReadOnlyList<ReplayAction>? playback;
    private int playbackNext;
    private int playbackLastStep = -1;
    private ReplayStart? startState;
    private readonly List<ReplayBody> restoredBoard = new();
    private PlayerService? scratchPlayer;

    // Played back up to the last step, then the player's (GameSetup.HandOver); the sounds wait meanwhile.
    private bool handOver;
    private AudioService? heldAudio;

    // A pick submitted by the keys, or a finger lifted before its pick was taken: nothing will lift
    // afterwards, so choosing ends with the pick.
    private bool pickEndsChoosing;
    private bool pickPending;

    // The end of the game as it was when it came: the board is digested at that moment.
    private ReplayClaims? endClaims;

    /// <summary>The game's state as it was when it ended (or its playback reached its last step).</summary>
    public GameSnapshot? EndSnapshot { get; private set; }

    /// <summary>Raised for every action as the rules take it, stamped with its step (the recorder listens).</summary>
    public event Action<ReplayAction>? ActionTaken;

    /// <summary>True when the game plays back a list of actions rather than the player's.</summary>
    public bool IsPlayback => playback != null;

    /// <summary>True for a game played back up to its last step and then handed to the player (<see cref="GameSetup.HandOver"/>), before and after the hand-over.</summary>
    public bool HandsOver => handOver;

    /// <summary>Raised once a game played back to its last step is the player's (<see cref="GameSetup.HandOver"/>).</summary>
    public event Action? HandedOver;

    /// <summary>Raised each time the board is saved to the player store (the periodic save, home, focus lost).</summary>
    public event Action? BoardSaved;

    /// <summary>What this game started from (the owned boosters and coins, the revive, the first play, a restored board and its counters); known once the game has started.</summary>
    public ReplayStart? StartState => startState;

    /// <summary>True once the game has ended (a loss with no revive, or the revive declined), or its playback has reached its last step.</summary>
    public bool IsOver => endClaims != null;

    /// <summary>
    /// Hands a player's action to the rules: it is taken at the start of the next fixed step and gets
    /// that step (the step given here is ignored). For a drop the drop point's x is the one the rules
    /// hold then. Ignored while the game plays back, and once it is over.
    /// </summary>
    public void Submit(ReplayAction action)
    {
        if (playback != null || endClaims != null) return;
        submitted.Enqueue(action);
    }

    /// <summary>The actions of this step: the submitted ones, or those of the list played back.</summary>
    private void TakeActions()
    {
        if (playback != null)
        {
            while (playbackNext < playback.Count && playback[playbackNext].Step <= state.step)
            {
                Take(playback[playbackNext++]);
            }
            return;
        }
        while (submitted.Count > 0) Take(submitted.Dequeue() with { Step = state.step });
    }

    private void Take(ReplayAction action)
    {
        if (endClaims != null) return;
        if (action.Kind == ReplayActionKind.Drop && playback == null) action = action with { X = state.movePos.X };
        if (action.Kind == ReplayActionKind.Move)
        {
            // An aim that is no place moves nothing; one that is, lands on the drop point's grid as the file keeps it.
            if (!float.IsFinite(action.X)) return;
            if (playback == null) action = action with { X = OnDropGrid(action.X) };
        }
        if (action.Kind == ReplayActionKind.BoosterStart && playback == null) action = WithPayment(action);
        ActionTaken?.Invoke(action);
        Apply(action);
    }

    // Owned when a count is there to use; else it came from an advertisement (a coin says so itself).
    private ReplayAction WithPayment(ReplayAction action)
    {
        if (action.B == (int)BoosterPayment.Coin) return action;
        var skills = playerService?.SkillsOrNone();
        bool owned = skills != null && action.A >= 0 && action.A < skills.Count && skills[action.A] > 0;
        return action with { B = (int)(owned ? BoosterPayment.Owned : BoosterPayment.Advertisement) };
    }

    /// <summary>What one action does to the game: the rules' side of each thing the player can do.</summary>
    private void Apply(ReplayAction action)
    {
        switch (action.Kind)
        {
            case ReplayActionKind.Move:
                if (isLose || !float.IsFinite(action.X)) return;
                MoveDropTo(action.X);
                break;
            case ReplayActionKind.Drop:
                if (isLose || !float.IsFinite(action.X)) return;
                if (isUsingBooster)
                {
                    // A waiting booster 0 or 3 runs on the tap; one waiting for a body takes none.
                    if (useBooster != null) RunArmedBooster();
                    return;
                }
                MoveDropTo(action.X);
                lineDropNew?.SetActive(false);
                canTouch = false;
                TouchUp();
                break;
            case ReplayActionKind.BoosterStart:
                if (isLose || isUsingBooster || action.A < 0 || action.A >= GameView.BoosterCount) return;
                if (action.B == (int)BoosterPayment.Coin) BuyBooster(action.A);
                else UseBooster(action.A);
                break;
            case ReplayActionKind.BoosterTarget:
                TakeTarget(action.A);
                break;
            case ReplayActionKind.BoosterCancel:
                CancelBooster();
                break;
            case ReplayActionKind.Revive:
                // (The continue panel has used the revive up already by now; played back, nothing has.)
                if (!isLose) return;
                // Taken once a game: the next loss ends it.
                canRevive = false;
                playerService?.SetRevive(false);
                ContinueGame();
                break;
            case ReplayActionKind.EndGame:
                if (!isLose) return;
                EndGame();
                break;
            case ReplayActionKind.Popup:
                if (action.A != (int)PopupChoice.NewAnimalOffer) return;
                if (action.B == 1) WatchAds();
                else isNewAnimal = false;
                break;
        }
    }

    private void TakeTarget(int number)
    {
        bool liftedOrKeys = pickEndsChoosing || playback != null;
        pickEndsChoosing = false;
        pickPending = false;
        if (!isChoosing || choosen) return;
        Animal? chosen = null;
        for (int i = 0; i < animalList.Count; i++)
        {
            if (animalList[i].bodyNumber == number && IsPickable(animalList[i]))
            {
                chosen = animalList[i];
                break;
            }
        }
        // The body went (merged) between the touch and the step: choosing goes on.
        if (chosen == null) return;
        currentAccessAnimal = chosen;
        StopChoosing();
        if (liftedOrKeys) isChoosing = false;
    }

    // ---- what the pointer, the keys, the HUD and the popups submit --------------------------------

    /// <summary>The HUD's and the boosters panel's use of booster <paramref name="index"/> (owned, or got for an advertisement).</summary>
    public void PlayerUseBooster(int index) => Submit(ReplayAction.BoosterStart(0, index, BoosterPayment.Owned));

    /// <summary>The boosters panel's buy of booster <paramref name="index"/> for a coin.</summary>
    public void PlayerBuyBooster(int index) => Submit(ReplayAction.BoosterStart(0, index, BoosterPayment.Coin));

    /// <summary>The continue panel's revive, after its advertisement.</summary>
    public void PlayerRevive() => Submit(ReplayAction.Revive(0));

    /// <summary>The continue panel's decline: the game ends.</summary>
    public void PlayerEndGame() => Submit(ReplayAction.EndGame(0));

    /// <summary>
    /// Escape or B while a booster waits: called off at the next step. False when no booster waits
    /// for the board (a shake under way is not stopped), so the key goes elsewhere.
    /// </summary>
    public bool PlayerCancelBooster()
    {
        if (!BoosterWaits()) return false;
        Submit(ReplayAction.BoosterCancel(0));
        return true;
    }

    private void SubmitPick(Animal animal, bool endsChoosing)
    {
        pickEndsChoosing |= endsChoosing;
        pickPending = true;
        Submit(ReplayAction.BoosterTarget(0, animal.bodyNumber));
    }

    private void SubmitNewAnimalAnswer(bool taken) => Submit(ReplayAction.Popup(0, PopupChoice.NewAnimalOffer, taken ? 1 : 0));

    // ---- the start, the end and the board ---------------------------------------------------------

    /// <summary>Takes the game's setup at creation: its seed, a start to play from and a list to play back.</summary>
    private void TakeSetup(GameSetup? setup)
    {
        state.seed = setup?.Seed ?? GameSetup.NewSeed();
        playback = setup?.Playback;
        playbackLastStep = setup?.LastStep ?? -1;
        handOver = setup?.HandOver == true && playback != null && playbackLastStep >= 0;
        if (setup?.Start is { } start) scratchPlayer = ScratchPlayer(start);
    }

    /// <summary>
    /// A player store of its own for a game played from a given start, in memory: the game reads its
    /// start from it and writes what it writes there, and the player's own store is never touched.
    /// </summary>
    private static PlayerService ScratchPlayer(ReplayStart start)
    {
        var player = new PlayerService(new InMemorySettingsStore());
        player.Coin = start.Coins;
        player.SetSkills([.. start.Boosters]);
        player.SetRevive(start.ReviveAllowed);
        if (!start.FirstPlay) player.SecondPlay();
        if (start.DropCounter != 1) player.SaveNumDrop(start.DropCounter);
        player.NewFruitSpawn = [.. start.LargeCounters];
        player.CurrentScore = start.Score;
        if (start.Board.Count > 0)
        {
            var board = new Dictionary<string, int>(start.Board.Count);
            foreach (var b in start.Board) board.TryAdd(PlayerService.BoardKey(b.X, b.Y, b.RotationDegrees), b.Level);
            player.DictCurrentFruit = board;
        }
        return player;
    }

    /// <summary>Notes what the game started from, once the saved board (if any) is back.</summary>
    private void NoteStartState()
    {
        var player = playerService;
        startState = new ReplayStart
        {
            Coins = player?.Coin ?? 0,
            Boosters = player?.SkillsOrNone().ToArray() ?? [0, 0, 0, 0],
            ReviveAllowed = canRevive,
            FirstPlay = isFirstPlay,
            DropCounter = numDrop,
            LargeCounters = [.. newAnimalSpawn],
            Score = score,
            Board = restoredBoard.ToArray(),
        };
    }

    /// <summary>The bodies of the board in its order: level and pose, exact floats.</summary>
    public List<ReplayBody> BoardBodies()
    {
        var list = new List<ReplayBody>(animalList.Count);
        for (int i = 0; i < animalList.Count; i++)
        {
            var body = animalList[i];
            var t = body.goTransform ?? body.Transform;
            var p = t.Position;
            list.Add(new ReplayBody(body.animalLevel, p.X, p.Y, t.Rotation));
        }
        return list;
    }

    /// <summary>The digest of the board now (<see cref="Replays.BoardDigest"/>: bodies, levels, positions to the bit).</summary>
    public ulong BoardDigest() => Replays.BoardDigest.Of(BoardBodies());

    /// <summary>
    /// What the game came to: at its end, as it was then; before, as it stands now (unfinished). The
    /// steps are the last step taken, the drops the drop counter less the one it started at 1.
    /// </summary>
    public ReplayClaims Claims() => endClaims ?? CurrentClaims(ended: false);

    private ReplayClaims CurrentClaims(bool ended) => new(state.step, ended, score, Math.Max(numDrop - 1, 0), BoardDigest());

    /// <summary>The game has ended here: what it came to is kept as it is now.</summary>
    private void NoteEnd()
    {
        if (endClaims != null) return;
        endClaims = CurrentClaims(ended: true);
        EndSnapshot = state.Snapshot();
        submitted.Clear();
    }

    /// <summary>Holds the sounds while a game is played back to where the player takes it over; the frame after next plays it up to there.</summary>
    private void BeginCatchUp()
    {
        if (!handOver || playback == null) return;
        heldAudio = audioService;
        audioService = null;
        Runtime.Clock.AddStepsToNextFrame(playbackLastStep - state.step);
    }

    /// <summary>
    /// The game played back has reached its last step: from the next action on it is the player's,
    /// with the sounds, the play breaks and the session a game being played has.
    /// </summary>
    private void HandOverToPlayer()
    {
        playback = null;
        audioService = heldAudio ?? audioService;
        heldAudio = null;
        StartPlayBreaks();
        AnalyticsService.Instance?.TrackSessionStart();
        CheckToShowRate();
        Log.Info($"The game is back where it was left: step {state.step}, score {score}, {animalList.Count} animals");
        HandedOver?.Invoke();
    }

    /// <summary>A game played back to its last step stops there: the board as it is then is what it came to.</summary>
    private bool PlaybackReachedItsEnd()
    {
        if (playback == null || endClaims != null || playbackLastStep < 0 || state.step < playbackLastStep) return false;
        if (handOver)
        {
            HandOverToPlayer();
            return false;
        }
        endClaims = CurrentClaims(ended: false);
        EndSnapshot = state.Snapshot();
        StopPlay();
        return true;
    }
}
