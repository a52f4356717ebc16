using Game;

namespace ZooDrop.Tests.Gameplay;

/// <summary>Animals dropped again and again without moving the drop point pile up as a pile, not a tower.</summary>
public class DropNudgeTests
{
    // Drops at one spot until the game is lost or this many were made; how many animals stand in a
    // column over the spot at the highest point, and how many drops were made.
    internal static (int Column, int Drops, bool Lost) DropAtOneSpot(int seed, int maxDrops)
    {
        using var game = new GameFixture(seed: seed);
        // A new animal's offer would hold the drops: seen already.
        for (int level = 0; level < LevelTable.Radii.Length; level++) game.Player.MarkNewAnimalOffered(level);
        int drops = 0, column = 0;
        float x = game.Controller.drop.Position.X;
        while (drops < maxDrops && !game.Controller.isLose)
        {
            game.Tap(Platform.Input.Key.Space);
            game.Run(1.2);
            drops++;
            int here = game.Board.Count(a => a.isDropped && MathF.Abs(a.Transform.Position.X - x) < 0.05f * LevelTable.Radii[a.animalLevel]);
            column = Math.Max(column, here);
        }
        return (column, drops, game.Controller.isLose);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Drops_at_one_spot_topple_instead_of_building_a_column(int seed)
    {
        var (column, drops, _) = DropAtOneSpot(seed, 40);
        // Without the nudge 9 to 11 stand in a column and the game is lost in 18 to 32 drops.
        Assert.True(column <= 4, $"{column} animals stood in a column over the drop point after {drops} drops");
    }
}
