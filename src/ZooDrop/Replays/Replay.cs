namespace Replays;

/// <summary>
/// What a player did, as the game's rules take it. Every kind is stamped with the fixed step at
/// which the rules took it (<see cref="ReplayAction.Step"/>); nothing per frame is recorded.
/// The numbers are stored in the file and never change meaning.
/// </summary>
public enum ReplayActionKind : byte
{
    /// <summary>The drop point moved to <see cref="ReplayAction.X"/> (world units).</summary>
    Move = 0,

    /// <summary>A release on the board with the drop point at <see cref="ReplayAction.X"/>: drops the held
    /// animal, or runs the armed booster.</summary>
    Drop = 1,

    /// <summary>Booster <see cref="ReplayAction.A"/> (0 to 3) started, paid as <see cref="ReplayAction.B"/>
    /// (<see cref="BoosterPayment"/>).</summary>
    BoosterStart = 2,

    /// <summary>The body a waiting booster takes: <see cref="ReplayAction.A"/> is the body's number on
    /// the board (the game's own, stable for a game).</summary>
    BoosterTarget = 3,

    /// <summary>A waiting booster was called off.</summary>
    BoosterCancel = 4,

    /// <summary>The revive was accepted (the advertisement watched to its end).</summary>
    Revive = 5,

    /// <summary>The revive was declined: the game ends.</summary>
    EndGame = 6,

    /// <summary>Another popup choice that changes play: <see cref="ReplayAction.A"/> says which choice
    /// (<see cref="PopupChoice"/>), <see cref="ReplayAction.B"/> its value.</summary>
    Popup = 7,
}

/// <summary>How a booster was paid for.</summary>
public enum BoosterPayment
{
    /// <summary>One of the player's own count.</summary>
    Owned = 0,

    /// <summary>A coin.</summary>
    Coin = 1,

    /// <summary>A rewarded advertisement.</summary>
    Advertisement = 2,
}

/// <summary>The popup choices a <see cref="ReplayActionKind.Popup"/> action can carry.</summary>
public enum PopupChoice
{
    /// <summary>The new-animal offer: B is 1 when taken, 0 when declined.</summary>
    NewAnimalOffer = 0,
}

/// <summary>
/// One player action. <see cref="X"/> is the drop point's world x for <see cref="ReplayActionKind.Move"/>
/// and <see cref="ReplayActionKind.Drop"/> (the exact float the game used), 0 otherwise; A and B are
/// the kind's two small numbers, 0 where the kind has none.
/// </summary>
public readonly record struct ReplayAction(int Step, ReplayActionKind Kind, int A = 0, int B = 0, float X = 0f)
{
    public static ReplayAction Move(int step, float x) => new(step, ReplayActionKind.Move, X: x);

    public static ReplayAction Drop(int step, float x) => new(step, ReplayActionKind.Drop, X: x);

    public static ReplayAction BoosterStart(int step, int booster, BoosterPayment payment) =>
        new(step, ReplayActionKind.BoosterStart, booster, (int)payment);

    public static ReplayAction BoosterTarget(int step, int body) => new(step, ReplayActionKind.BoosterTarget, body);

    public static ReplayAction BoosterCancel(int step) => new(step, ReplayActionKind.BoosterCancel);

    public static ReplayAction Revive(int step) => new(step, ReplayActionKind.Revive);

    public static ReplayAction EndGame(int step) => new(step, ReplayActionKind.EndGame);

    public static ReplayAction Popup(int step, PopupChoice choice, int value) =>
        new(step, ReplayActionKind.Popup, (int)choice, value);

    /// <summary>Equal down to the float's bits (so 0 and −0, or two NaNs, are told apart and matched as stored).</summary>
    public bool SameAs(ReplayAction other) =>
        Step == other.Step && Kind == other.Kind && A == other.A && B == other.B &&
        BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(other.X);

    public override string ToString() => Kind switch
    {
        ReplayActionKind.Move or ReplayActionKind.Drop => $"{Step} {Kind} {X:R}",
        ReplayActionKind.BoosterStart => $"{Step} {Kind} {A} {(BoosterPayment)B}",
        ReplayActionKind.BoosterTarget => $"{Step} {Kind} body {A}",
        ReplayActionKind.Popup => $"{Step} {Kind} {(PopupChoice)A} {B}",
        _ => $"{Step} {Kind}",
    };
}

/// <summary>One body of a restored board: its level and its pose as the game placed it (exact floats).</summary>
public readonly record struct ReplayBody(int Level, float X, float Y, float RotationDegrees)
{
    public bool SameAs(ReplayBody other) =>
        Level == other.Level &&
        BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(other.X) &&
        BitConverter.SingleToInt32Bits(Y) == BitConverter.SingleToInt32Bits(other.Y) &&
        BitConverter.SingleToInt32Bits(RotationDegrees) == BitConverter.SingleToInt32Bits(other.RotationDegrees);
}

/// <summary>
/// What a game started from besides the seed: what the player owned, whether the revive was still
/// allowed, whether it was the first play (its tutorial and gravity), and, for a game resumed from the
/// saved board, that board, its score, drop counter and large-animal counters.
/// </summary>
public sealed record ReplayStart
{
    public int Coins { get; init; }

    /// <summary>The count of each booster 0 to 3.</summary>
    public IReadOnlyList<int> Boosters { get; init; } = [0, 0, 0, 0];

    public bool ReviveAllowed { get; init; } = true;

    public bool FirstPlay { get; init; }

    /// <summary>The drop counter the game starts at (1 for a new game).</summary>
    public int DropCounter { get; init; } = 1;

    /// <summary>The counters of the large levels 7 to 10 on the board.</summary>
    public IReadOnlyList<int> LargeCounters { get; init; } = [0, 0, 0, 0];

    /// <summary>The score of the restored game (0 for a new game).</summary>
    public int Score { get; init; }

    /// <summary>The restored board in the order the game rebuilt it (empty for a new game).</summary>
    public IReadOnlyList<ReplayBody> Board { get; init; } = [];

    /// <summary>A new game: nothing restored, the revive allowed, nothing owned.</summary>
    public static ReplayStart NewGame { get; } = new();

    public bool SameAs(ReplayStart other) =>
        Coins == other.Coins && ReviveAllowed == other.ReviveAllowed && FirstPlay == other.FirstPlay &&
        DropCounter == other.DropCounter && Score == other.Score &&
        Boosters.SequenceEqual(other.Boosters) && LargeCounters.SequenceEqual(other.LargeCounters) &&
        Board.Count == other.Board.Count && Board.Zip(other.Board).All(p => p.First.SameAs(p.Second));
}

/// <summary>
/// What the file says the game came to, checked by playing it again: the last fixed step (no action
/// comes after it), whether the game ended there (or was stopped unfinished), the score, the drops and
/// the digest of the final board (<c>BoardDigest</c>: bodies, levels, positions).
/// </summary>
public readonly record struct ReplayClaims(int Steps, bool Ended, int Score, int Drops, ulong BoardDigest);

/// <summary>
/// A whole game as a replay file holds it: the build and rules it was played with, the seed of its
/// one source of chance, what it started from, every player action and what it claims to end with.
/// </summary>
public sealed record Replay
{
    /// <summary>The build that played it (<see cref="ReplayBuild.Current"/>): only that build replays it bit for bit.</summary>
    public required string Build { get; init; }

    /// <summary>The rules' version (<see cref="ReplayBuild.RulesVersion"/>), shown when a build differs.</summary>
    public int RulesVersion { get; init; }

    public int Seed { get; init; }

    /// <summary>When the game was played, UTC, to the second.</summary>
    public DateTimeOffset PlayedAt { get; init; }

    public ReplayStart Start { get; init; } = ReplayStart.NewGame;

    public ReplayClaims Claims { get; init; }

    /// <summary>The actions in the order they were taken, their steps never going back.</summary>
    public IReadOnlyList<ReplayAction> Actions { get; init; } = [];

    /// <summary>Simulated seconds of play at the fixed step.</summary>
    public double Seconds => Claims.Steps / (double)ReplayBuild.StepsPerSecond;

    /// <summary>Equal as a file: every field, floats down to their bits.</summary>
    public bool SameAs(Replay other) =>
        Build == other.Build && RulesVersion == other.RulesVersion && Seed == other.Seed &&
        PlayedAt == other.PlayedAt && Claims == other.Claims && Start.SameAs(other.Start) &&
        Actions.Count == other.Actions.Count && Actions.Zip(other.Actions).All(p => p.First.SameAs(p.Second));
}
