namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// Boards of an unfinished game as the store keeps them ("dcf": each animal's x~y~rotation in world
/// units and its level), for a test to start near the end of a game instead of dropping its way
/// there. The game restores them when the play scene starts: each animal hangs a second where it
/// was saved, then falls onto the pile, which settles the same way every time.
/// </summary>
public static class Boards
{
    /// <summary>A pile of animals of different levels that, once it settles, rests above the lose line: the game is lost at once.</summary>
    public const string HighPile =
        "{\"-2.5~-4.4~0\":9,\"2.7~-4.6~0\":8,\"-2.9~-0.8~0\":7,\"0.4~-1~0\":6,\"3.4~-1.2~0\":2,\"-3.2~2.2~0\":5,\"-1~2.2~0\":4," +
        "\"1~2~0\":3,\"2.8~1.8~0\":1,\"3.9~1.8~0\":0,\"-2.3~5.6~0\":9,\"2.3~5.4~0\":8,\"-2.6~9.4~0\":7,\"2.2~9~0\":6}";

    /// <summary>Five small animals of different levels side by side on the floor: a board to use boosters on, far from the lose line.</summary>
    public const string OnTheFloor =
        "{\"-3.5~-5.44~0\":4,\"-1.7~-5.6~0\":3,\"-0.2~-5.74~0\":2,\"1.1~-5.88~0\":1,\"2.3~-6~0\":0}";

    /// <summary>
    /// A pile that settles with its top a little under the lose line, a big animal in the middle and
    /// a hollow on its left where the small ones dropped in the middle roll and meet: a dozen to two
    /// dozen drops lose the game, with merges on the way.
    /// </summary>
    public const string NearTheTop =
        "{\"-2.5~-4.4~0\":9,\"2.7~-4.6~0\":8,\"-2.9~-0.8~0\":7,\"0.4~-1~0\":6,\"3.4~-1.2~0\":2,\"-3.2~2.2~0\":5,\"-1~2.2~0\":4," +
        "\"1~2~0\":3,\"2.8~1.8~0\":1,\"3.9~1.8~0\":0,\"0.5~5~0\":8,\"3.2~6~0\":6}";

    /// <summary>
    /// <see cref="NearTheTop"/> with one more animal filling its hollow, up to just under the lose
    /// line: the few drops that land on it (two to six) lose the game.
    /// </summary>
    public const string AtTheTop =
        "{\"-2.5~-4.4~0\":9,\"2.7~-4.6~0\":8,\"-2.9~-0.8~0\":7,\"0.4~-1~0\":6,\"3.4~-1.2~0\":2,\"-3.2~2.2~0\":5,\"-1~2.2~0\":4," +
        "\"1~2~0\":3,\"2.8~1.8~0\":1,\"3.9~1.8~0\":0,\"0.5~5~0\":8,\"3.2~6~0\":6,\"-1.6~8~0\":7}";

    /// <summary>
    /// One animal of each level, so that no two on the board can merge however it is shaken: the
    /// largest settles on the right, its top a little under the lose line, and the few drops made
    /// against the right wall (where they rest on it) lose the game.
    /// </summary>
    public const string OneOfEachLevel =
        "{\"-2.5~-4.4~0\":9,\"2.7~-4.6~0\":8,\"-2.9~-0.8~0\":7,\"0.4~-1~0\":6,\"3.4~-1.2~0\":2,\"-3.2~2.2~0\":5,\"-1~2.2~0\":4," +
        "\"1~2~0\":3,\"2.8~1.8~0\":1,\"3.9~1.8~0\":0,\"0.5~6~0\":10}";

    /// <summary>Every level's new-animal offer already made: none stops the game to offer one.</summary>
    public static readonly string AllOffered = string.Join("~", Enumerable.Range(0, 11));
}
