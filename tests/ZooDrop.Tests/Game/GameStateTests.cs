using System.Numerics;
using Game;

namespace ZooDrop.Tests.Gameplay;

/// <summary>A game's state in one place: the snapshot of a game is its values, and it tells two games apart.</summary>
public class GameStateTests
{
    /// <summary>Plays <paramref name="xs"/> as drops through the pointer, then lets the pile settle.</summary>
    private static GameSnapshot Play(int seed, params float[] xs)
    {
        using var game = new GameFixture(seed: seed);
        foreach (float x in xs)
        {
            Assert.True(game.RunUntil(() => game.Controller.currAnimal != null && game.Controller.canTouch, 3));
            game.Pointer.PressWorld(new Vector2(0f, 0f));
            game.Step();
            game.Pointer.MoveToWorld(new Vector2(x, 0f));
            game.Step(3);
            game.Pointer.ReleaseWorld(new Vector2(x, 0f));
            game.Step();
        }
        game.Run(2);
        return game.Controller.State.Snapshot();
    }

    [Fact]
    public void The_same_seed_and_the_same_drops_give_equal_snapshots_and_another_aim_does_not()
    {
        var a = Play(7, -2f, 1f, 2.5f, 0f);
        var b = Play(7, -2f, 1f, 2.5f, 0f);
        Assert.Equal(a, b);
        Assert.NotEmpty(a.Bodies);
        Assert.Equal(5, a.NumDrop);

        var moved = Play(7, -2f, 1f, 2.5f, 0.5f);
        Assert.NotEqual(a, moved);
        // Same draws, same counts: only where the last animal lies differs.
        Assert.Equal(a.NumDrop, moved.NumDrop);
        Assert.Equal(a.Bodies.Select(x => x.Level), moved.Bodies.Select(x => x.Level));
    }

    [Fact]
    public void A_snapshot_holds_the_values_of_its_moment_and_does_not_follow_the_game()
    {
        using var game = new GameFixture();
        var c = game.Controller;
        var before = c.State.Snapshot();
        Assert.Empty(before.Bodies);
        Assert.Equal(c.currAnimal!.animalLevel, before.HeldLevel);
        Assert.Equal(c.nextAnimal, before.NextAnimal);

        var body = game.Place(3, 0f, -3f);
        c.AddScore(40);
        var after = c.State.Snapshot();
        Assert.Empty(before.Bodies);
        Assert.Equal(0, before.Score);
        Assert.Equal(40, after.Score);
        var one = Assert.Single(after.Bodies);
        Assert.Equal(3, one.Level);
        Assert.Equal(body.Transform.Position, one.Position);
        Assert.NotEqual(before, after);
    }
}
