using System.Globalization;
using System.Numerics;
using Game;
using Platform;
using Platform.Storage;
using Services;
using Scenes;
using ZooDrop.Tests.Ads;

namespace ZooDrop.Tests.Gameplay;

/// <summary>The loss with its one revive, the end of a game, and the board kept across runs of the play scene.</summary>
public class ReviveAndBoardTests : IDisposable
{
    private GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    /// <summary>Two bodies resting on the floor, far apart.</summary>
    private void RestingFloor()
    {
        game.Place(3, -2.5f, GameFixture.Floor(3));
        game.Place(2, 2.5f, GameFixture.Floor(2));
        game.Run(1.5);
        Assert.True(C.animalList.All(a => a.IsFreeze));
    }

    [Fact]
    public void A_loss_while_a_body_slides_is_ignored_and_the_first_loss_after_rest_offers_the_revive()
    {
        RestingFloor();
        var slider = game.Place(1, 0, 2f);
        game.Run(0.1);
        C.Lose();
        Assert.False(C.isLose);
        Assert.False(game.Scene.View.continuePopup!.SceneObject.ActiveSelf);

        Assert.True(game.RunUntil(() => C.animalList.All(a => a.IsFreeze), 4));
        int ended = 0;
        C.GameEnded += () => ended++;
        C.Lose();
        Assert.True(C.isLose);
        Assert.Equal(0, ended);
        Assert.True(game.Scene.View.continuePopup!.SceneObject.ActiveSelf);
        Assert.Equal(1, game.Plays(SoundType.Lose));

        // Left alone, the count runs out and the game ends once.
        game.Run(5.5);
        Assert.Equal(1, ended);
        Assert.False(game.Scene.View.continuePopup.SceneObject.ActiveSelf);
        Assert.True(game.Scene.View.endGamePopup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_revive_zone_takes_only_the_dropped_bodies_inside_it_and_keeps_the_score()
    {
        var low = game.Place(3, -2.5f, GameFixture.Floor(3));
        game.Run(1);
        // A dropped body high in the box (the zone is the box above its line), and one hanging, not dropped.
        var high = C.SpawnAnimalInit(1, new Vector2(2f, 5f), 0f, 0f)!;
        var hanging = C.SpawnAnimalInit(0, new Vector2(-2f, 4f), 0f, 30f)!;
        game.Step();
        Assert.True(high.IsDropped);
        Assert.False(hanging.IsDropped);
        C.AddScore(25);
        int smokeBefore = game.AllSmoke().Count(s => s.SceneObject.ActiveSelf);
        var held = C.currAnimal;

        C.isLose = true;
        C.ContinueGame();
        Assert.True(game.RunUntil(() => !C.isLose, 1));

        Assert.DoesNotContain(high, C.animalList);
        Assert.False(high.SceneObject.ActiveSelf);
        Assert.Contains(low, C.animalList);
        Assert.Contains(hanging, C.animalList);
        Assert.True(hanging.SceneObject.ActiveSelf);
        Assert.Same(held, C.currAnimal);
        Assert.True(held!.SceneObject.ActiveSelf);
        Assert.Equal(25, C.score);
        Assert.True(game.AllSmoke().Count(s => s.SceneObject.ActiveSelf) > smokeBefore);
        Assert.False(C.continueCollider!.Enabled);
    }

    [Fact]
    public void A_revive_earned_by_a_rewarded_ad_clears_the_zone_and_the_next_loss_ends_the_game()
    {
        game.Dispose();
        var ads = new AdFixture();
        game = ads.Game;
        ads.WaitForAds();
        Assert.True(ads.RunUntil(() => ads.Network.Rewarded.IsAvailable(), 3));
        RestingFloor();
        var top = C.SpawnAnimalInit(2, new Vector2(0f, 5f), 0f, 0f)!;
        game.Step();
        // The loss rule sees everything at rest only once the top body lies still: freeze it there.
        top.rigidbody2d!.GravityScale = 0f;
        top.rigidbody2d.Velocity = Vector2.Zero;
        Assert.True(game.RunUntil(() => C.animalList.All(a => a.IsFreeze), 3));

        C.Lose();
        var panel = game.Scene.View.continuePopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        game.Run(1);
        panel.watchAdButton!.Click();
        game.Run(0.2);
        Assert.NotNull(ads.Overlay.Current);
        game.Run(5.2);
        ads.ClickClose();
        Assert.True(game.RunUntil(() => !C.isLose, 1));

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(game.Scene.View.endGamePopup!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(top, C.animalList);
        Assert.Equal(2, C.animalList.Count);
        Assert.False(game.Player.CanRevive());
        Assert.False(C.canRevive);

        int ended = 0;
        C.GameEnded += () => ended++;
        game.Run(1);
        C.Lose();
        Assert.Equal(1, ended);
        Assert.True(game.Scene.View.endGamePopup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_the_end_of_a_game_the_next_game_starts_empty_with_the_revive_allowed()
    {
        game.Player.SetRevive(false);
        RestingFloor();
        var ended = C;
        C.AddScore(40);
        game.Run(1);
        Assert.NotEmpty(game.Player.DictCurrentFruit);

        C.Lose();
        Assert.True(C.isLose);
        Assert.True(game.Player.CanRevive());
        Assert.Equal(40, game.Player.GetHighScore());
        Assert.Equal(1, game.Player.NumDrop());
        // The window losing focus over the end panel writes no board back: the next start would
        // bring the lost game back.
        game.Runtime.SendFocus(false);
        game.Run(1);
        Assert.Empty(game.Player.DictCurrentFruit);
        game.Runtime.SendFocus(true);

        game.Scene.View.endGamePopup!.playAgainButton!.Click();
        game.RunThroughLoading();
        var fresh = game.Runtime.FindComponent<GameController>()!;
        Assert.NotSame(ended, fresh);
        Assert.Same(C, fresh);
        Assert.True(fresh.IsStarted);
        Assert.Empty(fresh.animalList);
        Assert.Equal(0, fresh.score);
        Assert.Equal(1, fresh.numDrop);
        Assert.True(fresh.canRevive);
        Assert.False(fresh.isLose);
    }

    [Fact]
    public void A_finished_games_score_never_comes_back_in_a_later_game()
    {
        var store = game.Settings;
        // The rating prompt of the second start would cover the board.
        store.SetInt(PlayerService.popupRateKey, 0);
        game.Player.SetRevive(false);
        RestingFloor();
        C.AddScore(40);
        game.Run(1);
        C.Lose();
        // The end panel shows the game's score; the store already holds the next game's.
        Assert.Equal("Score: 40", game.Scene.View.endGamePopup!.currentScore!.Value);
        Assert.Equal(0, game.Player.CurrentScore);

        // The window is closed over the end panel; the next game is one drop without a merge, then
        // closed in its turn: it comes back with its own score, 0.
        Restart(store);
        Assert.Equal(0, C.score);
        Assert.Equal(0, GameAdsService.Instance!.getCurrentScore!());
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        game.Run(2);
        Assert.Single(game.Player.DictCurrentFruit);
        Restart(store);
        Assert.Single(C.animalList);
        Assert.Equal(0, C.score);
        Assert.Equal(0, game.Player.CurrentScore);
    }

    [Theory]
    [InlineData("", 40, null, 0)]
    [InlineData("not json", 40, 5, 0)]
    [InlineData("{\"nonsense\":2}", 40, 5, 0)]
    [InlineData("{\"1.5~-4~0\":2}", -5, 5, 0)]
    // A game in play whose board was emptied (by a booster, a revive) goes on with its score.
    [InlineData("", 40, 7, 40)]
    public void A_game_stores_the_score_it_starts_with_and_a_new_or_damaged_one_starts_at_0(string board, int storedScore, int? drops, int expected)
    {
        // A score left under an empty board with no game counted (an older build ended it) or under
        // an unreadable board is not this game's.
        Restart(StoredGame(board, score: storedScore, drops: drops));
        Assert.Equal(expected, C.score);
        Assert.Equal(expected, game.Player.CurrentScore);
        Assert.Equal(expected, GameAdsService.Instance!.getCurrentScore!());
    }

    [Fact]
    public void A_restored_score_is_shown_as_the_total_and_not_as_a_gain()
    {
        Restart(StoredGame("{\"1.5~-4~0\":2}", score: 1802));
        var view = game.Scene.View;
        game.Run(0.5);
        Assert.Equal("1802", view.scoreText!.Value);
        Assert.DoesNotContain("1802", view.scoreAdd!.Value, StringComparison.Ordinal);

        // A merge afterwards shows its own points.
        C.AddScore(6);
        Assert.Equal("+6", view.scoreAdd.Value);
        game.Run(0.5);
        Assert.Equal("1808", view.scoreText.Value);
    }

    [Theory]
    [InlineData("booster 0")]
    [InlineData("revive")]
    public void A_board_emptied_in_play_is_stored_empty_and_does_not_come_back(string how)
    {
        var store = game.Settings;
        if (how == "revive")
        {
            // Dropped bodies held high in the box, in the revive zone, until a save has them.
            var high = new[] { C.SpawnAnimalInit(1, new Vector2(-2f, 5f), 0f, 0f)!, C.SpawnAnimalInit(0, new Vector2(2f, 5f), 0f, 0f)! };
            game.Step();
            foreach (var body in high)
            {
                body.rigidbody2d!.GravityScale = 0f;
                body.rigidbody2d.Velocity = Vector2.Zero;
            }
            game.Run(0.6);
        }
        else
        {
            game.Place(0, -2.5f, GameFixture.Floor(0));
            game.Place(1, 2.5f, GameFixture.Floor(1));
            game.Run(1.5);
        }
        Assert.Equal(2, game.Player.DictCurrentFruit.Count);
        // A game in play: drops counted, points made.
        game.Player.SaveNumDrop(4);
        C.AddScore(9);

        if (how == "revive")
        {
            C.isLose = true;
            C.ContinueGame();
            Assert.True(game.RunUntil(() => !C.isLose, 1));
        }
        else
        {
            C.UseBooster(0);
            game.Pointer.Click(game.ScreenOf(new Vector2(0f, 0f)));
        }
        Assert.Empty(C.animalList);
        var held = C.currAnimal;
        Assert.NotNull(held);
        Assert.False(held.IsDropped);

        // Killed before the next animal lands: the stored board is the empty one.
        game.Run(0.6);
        Assert.Equal("", store.GetString(PlayerService.DictCurrentFruitKey, "absent"));
        Restart(store);
        Assert.Empty(C.animalList);
        // The points made stay with the game, which goes on.
        Assert.Equal(9, C.score);
        Assert.Equal(4, C.numDrop);
    }

    [Fact]
    public void The_board_is_saved_every_interval_and_at_once_on_focus_loss()
    {
        var a = game.Place(3, -2.5f, GameFixture.Floor(3));
        game.Run(1.5);
        var board = game.Player.DictCurrentFruit;
        var (key, level) = Assert.Single(board);
        Assert.Equal(3, level);
        Assert.True(PlayerService.TryParseBoardKey(key, out float x, out float y, out float r));
        Assert.Equal(a.Transform.Position.X, x, 3);
        Assert.Equal(a.Transform.Position.Y, y, 3);
        Assert.InRange(r, 0f, 359.999f);

        // A body added between two saves is on disk as soon as the window loses focus.
        game.Place(1, 2.5f, GameFixture.Floor(1));
        game.Runtime.SendFocus(false);
        Assert.Equal(2, game.Player.DictCurrentFruit.Count);
    }

    [Fact]
    public void A_pile_at_rest_is_not_written_again_until_a_body_moves()
    {
        RestingFloor();
        game.Run(1.0);
        string stored = game.Settings.GetString(PlayerService.DictCurrentFruitKey);
        Assert.NotEqual("", stored);

        // Something else writes the key; a resting pile must leave it alone.
        game.Settings.SetString(PlayerService.DictCurrentFruitKey, "{}");
        game.Run(1.5);
        Assert.Equal("{}", game.Settings.GetString(PlayerService.DictCurrentFruitKey));

        // A new body changes the board, and the next save writes it whole.
        game.Place(1, 0f, GameFixture.Floor(1));
        game.Run(1.5);
        Assert.Equal(3, game.Player.DictCurrentFruit.Count);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("y")]
    [InlineData("rotation")]
    public void A_pile_whose_last_body_moved_in_any_way_is_written_again(string change)
    {
        RestingFloor();
        game.Run(1.0);
        Assert.Equal(2, game.Player.DictCurrentFruit.Count);

        // The last body listed moves a little, with no frame between: the save on focus loss sees it.
        var tf = C.animalList[^1].Transform;
        switch (change)
        {
            case "x": tf.Position += new Vector2(0.25f, 0f); break;
            case "y": tf.Position += new Vector2(0f, 0.25f); break;
            default: tf.Rotation += 15f; break;
        }
        game.Runtime.SendFocus(false);
        var board = game.Player.DictCurrentFruit;
        Assert.Equal(2, board.Count);
        Assert.Contains(PlayerService.BoardKey(tf.Position.X, tf.Position.Y, GameController.NormalizedDegrees(tf.Rotation)), board.Keys);
        Assert.DoesNotContain(game.Log, l => l.Contains("not saved", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(-0.0000001f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(359.5f, 359.5f)]
    public void Saved_rotations_lie_in_a_turn(float degrees, float saved)
    {
        Assert.Equal(saved, GameController.NormalizedDegrees(degrees), 3);
    }

    /// <summary>A store holding a board as a previous run left it.</summary>
    private static InMemorySettingsStore StoredGame(string boardJson, int score = 0, int? drops = 1)
    {
        var store = new InMemorySettingsStore();
        store.SetString(PlayerService.DictCurrentFruitKey, boardJson);
        store.SetInt(PlayerService.CurrentScoreKey, score);
        if (drops is { } n) store.SetInt(PlayerService.NumDropKey, n);
        return store;
    }

    private void Restart(InMemorySettingsStore store)
    {
        game.Dispose();
        game = new GameFixture(settings: store);
    }

    [Fact]
    public void A_saved_board_comes_back_with_positions_rotations_score_and_drop_counter_in_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma where the keys have a point: the keys read the same anyway.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // The smallest and the largest animal among them: both ends of the levels are animals.
            var bodies = new[]
            {
                (L: 3, X: -2.75f, Y: -4.125f, R: 30.5f), (L: 1, X: 0.1f, Y: -5.0f, R: 270f), (L: 4, X: 2.6f, Y: -3.3f, R: 359.25f),
                (L: 0, X: -0.5f, Y: 1.5f, R: 0f), (L: LevelTable.LevelCount - 1, X: 1.0f, Y: 5.0f, R: 90f),
            };
            var board = bodies.ToDictionary(b => PlayerService.BoardKey(b.X, b.Y, b.R), b => b.L);
            var store = new InMemorySettingsStore();
            store.SetString(PlayerService.DictCurrentFruitKey, System.Text.Json.JsonSerializer.Serialize(board));
            store.SetInt(PlayerService.CurrentScoreKey, 77);
            store.SetInt(PlayerService.NumDropKey, 9);
            Restart(store);

            Assert.Equal(bodies.Length, C.animalList.Count);
            Assert.Contains($"Restored the board: {bodies.Length} animals, score 77", game.Log);
            foreach (var b in bodies)
            {
                var body = Assert.Single(C.animalList, a => a.animalLevel == b.L);
                Assert.Equal(new Vector2(b.X, b.Y), body.Transform.Position);
                Assert.Equal(b.R, GameController.NormalizedDegrees(body.Transform.Rotation), 3);
                Assert.False(body.IsDropped);
            }
            Assert.Equal(77, C.score);
            Assert.Equal(9, C.numDrop);
            // They hang for a second, then fall and settle again.
            game.Run(1.2);
            Assert.All(C.animalList, a => Assert.True(a.IsDropped));

            // The next drop counts on from the stored counter.
            game.Pointer.Click(game.ScreenOf(Vector2.Zero));
            Assert.Equal(10, game.Player.NumDrop());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_key_with_only_x_and_y_restores_the_body_unrotated()
    {
        Restart(StoredGame("{\"1.5~-4\":2}", score: 5));
        var body = Assert.Single(C.animalList);
        Assert.Equal(2, body.animalLevel);
        Assert.Equal(new Vector2(1.5f, -4f), body.Transform.Position);
        Assert.Equal(0f, body.Transform.Rotation);
        Assert.Equal(5, C.score);
    }

    [Theory]
    [InlineData("{\"-2~-5~0\":1,\"nonsense\":2,\"2~-5~0\":3}", "a key without a break")]
    [InlineData("{\"-2~-5~0\":1,\"1,5~-5~0\":2,\"2~-5~0\":3}", "a number that does not parse")]
    [InlineData("{\"-2~-5~0\":1,\"0~-5~0\":42,\"2~-5~0\":3}", "a level that is not an animal")]
    [InlineData("{\"-2~-5~0\":1,\"0~-5~0\":-1,\"2~-5~0\":3}", "a negative level")]
    [InlineData("{\"-2~-5~0\":1,\"NaN~-5~0\":2,\"2~-5~0\":3}", "a position that is not a number")]
    public void A_damaged_board_is_restored_up_to_its_first_bad_entry_and_the_game_goes_on(string json, string damage)
    {
        Restart(StoredGame(json, score: 50, drops: 4));
        var body = Assert.Single(C.animalList);
        Assert.True(body.animalLevel == 1, damage);
        Assert.Equal(new Vector2(-2f, -5f), body.Transform.Position);
        // Without its score, and playable.
        Assert.Equal(0, C.score);
        Assert.Contains(game.Log, l => l.StartsWith("The stored board stops at", StringComparison.Ordinal));
        var held = C.currAnimal!;
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.True(held.IsDropped);
        Assert.Equal(5, game.Player.NumDrop());
    }

    [Fact]
    public void A_board_that_is_not_json_starts_an_empty_game()
    {
        Restart(StoredGame("not json at all", score: 50));
        Assert.Empty(C.animalList);
        Assert.NotNull(C.currAnimal);
        Assert.Equal(0, C.score);
    }

    [Fact]
    public void A_board_saved_in_one_run_is_rebuilt_in_the_next()
    {
        var store = game.Settings;
        game.Place(3, -2.5f, GameFixture.Floor(3));
        game.Place(2, 2.5f, GameFixture.Floor(2));
        C.AddScore(31);
        game.Run(2);
        var saved = C.animalList.Select(a => (a.animalLevel, a.Transform.Position)).OrderBy(p => p.animalLevel).ToList();
        Restart(store);
        var back = C.animalList.Select(a => (a.animalLevel, a.Transform.Position)).OrderBy(p => p.animalLevel).ToList();
        Assert.Equal(saved.Count, back.Count);
        for (int i = 0; i < saved.Count; i++)
        {
            Assert.Equal(saved[i].animalLevel, back[i].animalLevel);
            Assert.True(Vector2.Distance(saved[i].Position, back[i].Position) < 0.01f);
        }
        Assert.Equal(31, C.score);
    }
}
