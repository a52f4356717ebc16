using System.Security.Cryptography;
using Platform;

namespace Game;

/// <summary>
/// How the next game of a runtime starts: the seed of its rules' source of chance. The bot, the tests
/// and a replay set one before the play scene is built; the play controller takes it when it is
/// created, so a later game of the same runtime (a restart) draws a seed of its own again.
/// </summary>
public sealed class GameSetup
{
    /// <summary>The rules' seed; none: a fresh one.</summary>
    public int? Seed { get; init; }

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
