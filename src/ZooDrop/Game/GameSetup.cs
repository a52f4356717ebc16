using System.Security.Cryptography;
using Platform;
using Replays;

namespace Game;

/// <summary>
/// How the next game of a runtime starts: the seed of its rules' source of chance, and for a game
/// played again its start and its actions. The bot, the tests and a replay set one before the play
/// scene is built; the play controller takes it when it is created, so a later game of the same
/// runtime (a restart) is the player's own again, with a seed of its own.
/// </summary>
public sealed class GameSetup
{
    /// <summary>The rules' seed; none: a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// What the game starts from (owned boosters and coins, the revive, the first play, a restored
    /// board and its counters). Given, the game keeps to a player store of its own in memory, made
    /// from it, and writes nothing to the player's; none: the player's store, as the game always does.
    /// </summary>
    public ReplayStart? Start { get; init; }

    /// <summary>The actions to play back at their steps instead of the player's; none: the player plays.</summary>
    public IReadOnlyList<ReplayAction>? Playback { get; init; }

    /// <summary>The step a game played back stops at unless it ended before (an unfinished game's last step).</summary>
    public int? LastStep { get; init; }

    /// <summary>
    /// A game played back to <see cref="LastStep"/> within one frame, silently, and then handed to the
    /// player there, who plays it on: a game left unfinished brought back exactly as it was, its
    /// actions going on from those played back (one recording from the game's first step).
    /// </summary>
    public bool HandOver { get; init; }

    /// <summary>Hands <paramref name="setup"/> to the next game of <paramref name="runtime"/>.</summary>
    public static void Use(Runtime runtime, GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        runtime.State<Slot>().Next = setup;
    }

    /// <summary>The setup waiting for the game being created, taken so that it serves one game only.</summary>
    internal static GameSetup? Take(Runtime runtime)
    {
        var slot = runtime.State<Slot>();
        var setup = slot.Next;
        slot.Next = null;
        return setup;
    }

    /// <summary>A seed for a game nobody chose one for.</summary>
    public static int NewSeed() => RandomNumberGenerator.GetInt32(int.MaxValue);

    private sealed class Slot
    {
        public GameSetup? Next;
    }
}
