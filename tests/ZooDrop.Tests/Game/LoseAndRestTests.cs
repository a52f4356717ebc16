using System.Numerics;
using Game;
using Platform;
using Services;

namespace ZooDrop.Tests.Gameplay;

/// <summary>Rest detection, the warning and loss reports with their waits, and the loss rule.</summary>
public class LoseAndRestTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    [Fact]
    public void Initialized_lowers_the_lose_and_warning_heights_by_a_sixth_of_the_size()
    {
        var body = game.Place(0, 0, GameFixture.Floor(0));
        var row = new LevelConfig { size = 1.2f };
        body.Initialized(0, null, null, null, null, 7.0f, 6.0f, null, row, false, false, false, 3f, 0.1f);
        Assert.Equal(6.8f, body.heighToLose, 4);
        Assert.Equal(5.8f, body.heighToWarning, 4);
        Assert.Equal(0.2f, body.threeFourths, 4);
        // Hanging (isUp false) with no gravity; after Drop it falls with the gravity it was given.
        Assert.Equal(0f, body.rigidbody2d!.GravityScale);
        body.Drop(null);
        Assert.Equal(3f, body.rigidbody2d.GravityScale);
    }

    [Fact]
    public void A_still_body_reports_rest_within_half_a_second_and_the_first_frame_it_moves_clears_it()
    {
        var body = game.Place(2, 0, GameFixture.Floor(2));
        game.Run(1.5);
        Assert.True(body.IsFreeze);
        body.Transform.Position += new Vector2(0.2f, 0);
        game.Step();
        Assert.False(body.IsFreeze);
        Assert.True(game.RunUntil(() => body.IsFreeze, 1.5));
    }

    [Fact]
    public void A_falling_body_is_not_at_rest()
    {
        var body = game.Place(1, 0, 3f);
        game.Run(0.3);
        Assert.False(body.IsFreeze);
    }

    /// <summary>A column against the left wall reaching over the lose line, resting.</summary>
    private List<Animal> Column(int level, int count)
    {
        float r = LevelTable.Radii[level];
        var list = new List<Animal>();
        for (int i = 0; i < count; i++) list.Add(game.Place(level + (i % 2), -4.5f + LevelTable.Radii[level + (i % 2)], GameFixture.Floor(level) + i * 2.05f * r + 0.2f));
        return list;
    }

    /// <summary>A level-1 body dropped onto a level-3 one, with its lines moved under it and counting callbacks.</summary>
    private Animal DropOnto(Action onLose, Action onWarning, float lose = -100f, float warning = -100f)
    {
        game.Place(3, 0, GameFixture.Floor(3));
        var top = game.Place(1, 0.05f, GameFixture.Floor(3) + LevelTable.Radii[3] + LevelTable.Radii[1] + 0.2f);
        top.onLoseGame = onLose;
        top.onReachWarning = onWarning;
        top.heighToLose = lose;
        top.heighToWarning = warning;
        return top;
    }

    [Fact]
    public void A_body_touching_another_above_the_lose_height_reports_the_loss_half_a_second_later_and_the_warning_at_once()
    {
        var loses = 0;
        var warnings = 0;
        var top = DropOnto(() => loses++, () => warnings++);
        Assert.True(game.RunUntil(() => warnings > 0, 1.0));
        Assert.True(top.PendingLoseChecks > 0);
        Assert.Equal(0, loses);
        game.Run(0.45);
        Assert.Equal(0, loses);
        game.Run(0.1);
        Assert.True(loses > 0);
    }

    [Fact]
    public void A_body_that_drops_below_the_lose_height_within_half_a_second_does_not_report_the_loss()
    {
        var loses = 0;
        var top = DropOnto(() => loses++, () => { });
        Assert.True(game.RunUntil(() => top.PendingLoseChecks > 0, 1.0));
        game.Run(0.2);
        top.heighToLose = 100f;
        game.Run(0.6);
        Assert.Equal(0, loses);
    }

    [Fact]
    public void The_loss_wait_is_dropped_when_the_body_leaves_the_board()
    {
        var loses = 0;
        var top = DropOnto(() => loses++, () => { });
        Assert.True(game.RunUntil(() => top.PendingLoseChecks > 0, 1.0));
        top.AnimalDespawn();
        Assert.Equal(0, top.PendingLoseChecks);
        game.Run(0.7);
        Assert.Equal(0, loses);
    }

    [Fact]
    public void A_body_touching_only_the_floor_or_walls_never_warns_nor_loses()
    {
        var loses = 0;
        var warnings = 0;
        // Falling against the wall onto the floor: both contacts begin while it is dropped.
        var body = game.Place(2, -4.5f + LevelTable.Radii[2], GameFixture.Floor(2) + 1f);
        body.onLoseGame = () => loses++;
        body.onReachWarning = () => warnings++;
        body.heighToLose = -100f;
        body.heighToWarning = -100f;
        game.Run(1.5);
        Assert.InRange(body.Transform.Position.Y, GameFixture.Floor(2) - 0.05f, GameFixture.Floor(2) + 0.05f);
        Assert.Equal(0, loses);
        Assert.Equal(0, warnings);
    }

    [Fact]
    public void The_loss_waits_while_any_body_moves_and_ends_the_game_once_everything_rests()
    {
        var a = game.Place(3, -2, GameFixture.Floor(3));
        var b = game.Place(2, 2, GameFixture.Floor(2));
        game.Run(1.5);
        Assert.True(a.IsFreeze && b.IsFreeze);
        var mover = game.Place(1, 0, 2f);
        game.Run(0.1);
        C.Lose();
        Assert.False(C.isLose);
        game.Run(2);
        Assert.True(C.animalList.All(x => x.IsFreeze));
        int ended = 0;
        C.GameEnded += () => ended++;
        // The pile merges up to the large animals on the way: their offers were seen already.
        for (int level = 0; level < LevelTable.Radii.Length; level++) game.Player.MarkNewAnimalOffered(level);
        // The revive already used, the loss ends the game at once.
        game.Player.SetRevive(false);
        game.Player.SetHighScore(3);
        C.AddScore(12);
        // A game well under way: its drop counter, used revive, large-level counts and knife.
        game.Player.SaveNumDrop(40);
        game.Player.SetRevive(false);
        game.Player.NewFruitSpawn = [1, 0, 2, 0];
        game.Player.HasKnife = false;
        C.lineDropNew!.SetActive(true);
        C.Lose();
        Assert.True(C.isLose);
        Assert.Equal(1, ended);
        Assert.Equal(1, game.Plays(SoundType.Lose));
        Assert.Equal(12, game.Player.GetHighScore());
        // The end of the game forgets the board: drop counter and large counts reset, revive allowed.
        Assert.Equal(1, game.Player.NumDrop());
        Assert.True(game.Player.CanRevive());
        Assert.Equal([0, 0, 0, 0], game.Player.NewFruitSpawn);
        Assert.True(game.Player.HasKnife);
        Assert.False(C.lineDropNew.ActiveSelf);
        Assert.False(GameAdsService.Instance!.isCounting);
        var endGame = game.Scene.View.endGamePopup!;
        Assert.True(endGame.SceneObject.ActiveSelf);
        Assert.Equal("Score: 12", endGame.currentScore!.Value);
        Assert.Equal("Best: 12", endGame.highScore!.Value);
        // A second report does nothing; the board ignores touches now.
        C.Lose();
        Assert.Equal(1, ended);
        var held = C.currAnimal;
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.True(held == null || !held.IsDropped);
    }

    [Theory]
    [InlineData(0f, -25f)]
    [InlineData(11f, 0f)]
    [InlineData(-11f, 0f)]
    public void A_body_that_left_the_box_is_taken_off_the_board_so_the_game_can_still_end(float x, float y)
    {
        var escaped = game.Place(1, x, y);
        var inside = game.Place(2, 0, GameFixture.Floor(2));
        game.Step(2);
        Assert.DoesNotContain(escaped, C.animalList);
        Assert.False(escaped.SceneObject.ActiveSelf);
        Assert.Contains(inside, C.animalList);
        Assert.Contains(game.Log, l => l == "An animal left the box; it is taken off the board");
    }

    [Fact]
    public void A_loss_refused_while_a_body_moves_comes_once_everything_rests()
    {
        // A body resting on another, over its (moved) lose line: its first report comes while a third
        // body still falls elsewhere and is refused; a later one ends the game.
        var top = DropOnto(C.Lose, C.Warning);
        var mover = game.Place(2, 3.5f, 6f);
        game.Run(0.8);
        Assert.False(mover.IsFreeze);
        Assert.False(C.isLose);
        Assert.True(game.RunUntil(() => C.isLose, 5.0));
        Assert.True(mover.IsFreeze && top.IsFreeze);
    }

    [Fact]
    public void The_warning_shows_the_warning_line_and_nothing_hides_it()
    {
        Assert.False(C.redLine!.ActiveSelf);
        C.Warning();
        Assert.True(C.redLine.ActiveSelf);
        game.Run(1);
        Assert.True(C.redLine.ActiveSelf);
    }

    [Fact]
    public void Filling_the_box_by_dropping_in_one_place_ends_the_game()
    {
        int ended = 0;
        C.GameEnded += () => ended++;
        // The pile merges up to the large animals on the way: their offers were seen already.
        for (int level = 0; level < LevelTable.Radii.Length; level++) game.Player.MarkNewAnimalOffered(level);
        // Level 0 and 1 only, dropped at the left wall: they pile up until the pile rests over the line.
        for (int i = 0; i < 1000 && ended == 0; i++)
        {
            if (C.currAnimal != null && C.canTouch)
            {
                game.Pointer.Click(game.ScreenOf(new Vector2(i % 2 == 0 ? -4.4f : 4.4f, 0)));
            }
            game.Run(0.3);
        }
        Assert.Equal(1, ended);
        Assert.True(C.isLose);
        Assert.Contains(game.Log, l => l.StartsWith("Event session_complete sent with parameters: ", StringComparison.Ordinal));
    }
}
