namespace Replays;

/// <summary>
/// Collects a game's actions as the rules take them and makes the replay when the game is over.
/// Moves of the drop point are kept for watching, not for the rules (which read the drop point only
/// through a drop, and a drop carries its own exact position): the last move within a step wins, and
/// after a move is kept the next ones within <see cref="MoveInterval"/> steps wait, the latest of them
/// written once the interval has passed (when the next move or any other action comes) or at the end. So a drag costs a few bytes
/// a second, the drop point is where the player left it whenever anything else happens, and playing the
/// file again is exact.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Steps between two kept moves (6: ten a second, enough to watch an aim).</summary>
    public const int MoveInterval = 6;

    private readonly List<ReplayAction> actions = new();
    private ReplayAction? pendingMove;
    private int lastMoveStep = int.MinValue / 2;
    private int lastStep;

    public ReplayRecorder(int seed, ReplayStart start, DateTimeOffset playedAt, string? build = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        Seed = seed;
        Start = start;
        PlayedAt = playedAt;
        Build = build ?? ReplayBuild.Current;
    }

    public int Seed { get; }

    public ReplayStart Start { get; }

    public DateTimeOffset PlayedAt { get; }

    public string Build { get; }

    /// <summary>The actions kept so far (a waiting move not yet among them).</summary>
    public IReadOnlyList<ReplayAction> Actions => actions;

    /// <summary>Takes one action; its step may not be before the last one's.</summary>
    public void Record(ReplayAction action)
    {
        if (action.Step < lastStep) throw new ArgumentException($"Action {action} is before step {lastStep}.", nameof(action));
        lastStep = action.Step;
        if (action.Kind == ReplayActionKind.Move)
        {
            // A held move followed by none for a while (the aim came to rest there) is kept before
            // this one replaces it, so watching shows where the aim stopped.
            if (pendingMove is { } held && action.Step - held.Step >= MoveInterval) FlushMove();
            pendingMove = action;
            if (action.Step - lastMoveStep >= MoveInterval) FlushMove();
            return;
        }
        FlushMove();
        actions.Add(action);
    }

    private void FlushMove()
    {
        if (pendingMove is not { } m) return;
        pendingMove = null;
        if (actions.Count > 0 && actions[^1] is { Kind: ReplayActionKind.Move } last && last.Step == m.Step)
        {
            actions[^1] = m;
        }
        else
        {
            actions.Add(m);
        }
        lastMoveStep = m.Step;
    }

    /// <summary>The replay of the game, with what it came to.</summary>
    public Replay Finish(ReplayClaims claims)
    {
        FlushMove();
        return new Replay
        {
            Build = Build,
            RulesVersion = ReplayBuild.RulesVersion,
            Seed = Seed,
            PlayedAt = PlayedAt,
            Start = Start,
            Claims = claims,
            Actions = actions.ToArray(),
        };
    }
}
