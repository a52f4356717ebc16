using System.Numerics;
using Game;
using Platform;
using Platform.Physics;

namespace ZooDrop.Tests.Gameplay;

/// <summary>A pile left alone falls asleep, and sleeping bodies still merge, lose and shake.</summary>
public class RestingPileTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    private bool Asleep(IEnumerable<Animal> bodies) => bodies.All(b => !b.rigidbody2d!.IsAwake);

    /// <summary>Rows of bodies across the box from the floor up, levels in turn from <paramref name="levels"/>.</summary>
    private void DropPile(int count, int[] levels)
    {
        float x = -LevelTable.Box.InnerHalfWidth, y = LevelTable.Box.FloorY + 0.3f, rowHeight = 0f;
        for (int i = 0; i < count; i++)
        {
            int level = levels[i % levels.Length];
            float r = LevelTable.Radii[level];
            if (x + 2f * r > LevelTable.Box.InnerHalfWidth)
            {
                x = -LevelTable.Box.InnerHalfWidth;
                y += rowHeight + 0.2f;
                rowHeight = 0f;
            }
            game.Place(level, x + r, y + r);
            x += 2f * r + 0.1f;
            rowHeight = MathF.Max(rowHeight, 2f * r);
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(30)]
    public void A_pile_dropped_and_left_alone_falls_asleep_within_ten_seconds_and_stays_asleep(int count)
    {
        DropPile(count, [0, 1, 2, 0, 3, 1, 4, 2]);
        game.Step(10);
        Assert.False(Asleep(game.Board));

        Assert.True(game.RunUntil(() => Asleep(game.Board), 10.0),
            $"{game.Board.Count(b => b.rigidbody2d!.IsAwake)} of {game.Board.Count} still awake after 10 s");
        var board = game.Board;
        var where = board.ToDictionary(b => b, b => b.Transform.Position);
        game.Run(3.0);
        Assert.Equal(board, game.Board);
        Assert.True(Asleep(board));
        Assert.All(board, b => Assert.Equal(where[b], b.Transform.Position));
        Assert.All(board, b => Assert.True(b.IsFreeze));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_bodies_of_a_level_set_to_touch_merge_when_the_pile_sleeps(bool moveSleepingBody)
    {
        // Two level-3 bodies apart on the floor, with others between them, all asleep.
        var left = game.Place(3, -3.2f, GameFixture.Floor(3));
        game.Place(1, 0f, GameFixture.Floor(1));
        var right = game.Place(3, 3.2f, GameFixture.Floor(3));
        Assert.True(game.RunUntil(() => Asleep(game.Board), 10.0));
        int score = C.score;

        if (moveSleepingBody)
        {
            // Game code moves a sleeping body against the other.
            right.Transform.Position = left.Transform.Position + new Vector2(2f * LevelTable.Radii[3] - 0.02f, 0f);
        }
        else
        {
            // A newcomer of the same level lands on a sleeping one.
            game.Place(3, left.Transform.Position.X + 0.05f, left.Transform.Position.Y + 2f * LevelTable.Radii[3] + 0.3f);
        }

        Assert.True(game.RunUntil(() => game.Board.Any(b => b.AnimalLevel == 4), 2.0), "no merge");
        Assert.Equal(score + LevelTable.Points[4], C.score);
        Assert.DoesNotContain(left, game.Board);
    }

    [Fact]
    public void A_body_resting_over_the_lose_line_stays_awake_so_that_a_loss_refused_for_seconds_still_comes()
    {
        // A body resting on top of another (straight above it, so it stays there), over its (moved)
        // lose line, while a third one keeps moving, floating in the middle of the box, for three
        // seconds: long enough for a resting pile to fall asleep.
        game.Place(3, -2f, GameFixture.Floor(3));
        var top = game.Place(1, -2f, GameFixture.Floor(3) + LevelTable.Radii[3] + LevelTable.Radii[1] + 0.1f);
        top.heighToLose = -100f;
        var mover = game.Place(2, 1f, 3f);
        for (int i = 0; i < 180; i++)
        {
            // Held afloat (the placed body's own drop sets its gravity a moment after it is placed).
            mover.rigidbody2d!.GravityScale = 0f;
            mover.rigidbody2d.Velocity = new Vector2(i / 30 % 2 == 0 ? 4f : -4f, 0f);
            game.Step();
        }
        Assert.False(C.isLose);
        Assert.True(top.rigidbody2d!.IsAwake);

        mover.rigidbody2d!.Velocity = Vector2.Zero;
        Assert.True(game.RunUntil(() => C.isLose, 3.0), "the loss never came");
    }

    [Fact]
    public void The_shake_booster_wakes_a_sleeping_pile()
    {
        DropPile(20, [0, 2, 1, 3]);
        Assert.True(game.RunUntil(() => Asleep(game.Board), 10.0));
        var board = game.Board;
        game.Player.SetSkills([0, 0, 0, 1]);

        C.UseBooster(3);
        var tap = new Vector2(0f, 2f);
        game.Pointer.PressWorld(tap);
        game.Step(2);
        game.Pointer.ReleaseWorld(tap);
        game.Step(2);

        Assert.True(C.IsShaking);
        Assert.All(board.Where(b => C.animalList.Contains(b)), b => Assert.True(b.rigidbody2d!.IsAwake));
        // Once the box shakes, most of the pile is set moving within half a second (at one moment or
        // another: a shaken pile is never all in motion at once).
        var box = game.Runtime.FindComponent<BoxShake>()!;
        var moved = new HashSet<Animal>();
        for (int f = 0; f < (int)Math.Round(1.0 / GameFixture.Frame); f++)
        {
            game.Step();
            if (box.IsShaking) moved.UnionWith(board.Where(b => C.animalList.Contains(b) && b.rigidbody2d!.Velocity.Length() > 0.5f));
        }
        Assert.True(moved.Count > board.Count / 2, "the pile does not move with the shake");
    }
}
