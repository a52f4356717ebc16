using System.Numerics;
using Game;
using Platform;
using Platform.Rendering;
using Services;
using Scenes;

namespace ZooDrop.Tests.Gameplay;

/// <summary>Merging, scoring and new animals on the real physics.</summary>
public class MergeTests : IDisposable
{
    private GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    /// <summary>
    /// Two bodies of a level: one on the floor, one dropped onto it from just above (a contact begins
    /// only between bodies that are both dropped when they meet).
    /// </summary>
    private (Animal A, Animal B) Pair(int level, float x = 0f)
    {
        float r = LevelTable.Radii[level];
        var a = game.Place(level, x, GameFixture.Floor(level));
        var b = game.Place(level, x + 0.05f, GameFixture.Floor(level) + 2f * r + 0.3f);
        return (a, b);
    }

    [Fact]
    public void Two_level_3_bodies_touching_become_one_level_4_at_their_midpoint_after_the_merge_delay()
    {
        var despawned = new List<(int Level, Animal Body)>();
        var (a, b) = Pair(3, x: 2f);
        game.Step(2);
        Assert.True(a.IsDropped && b.IsDropped);
        var before = new List<Animal>(game.Board);
        int scoreBefore = C.score;
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;

        // Both are marked inactive at the touch; the merged body waits the 0.1-second delay.
        Assert.True(game.RunUntil(() => !a.IsAnimalActive, 0.5));
        Assert.False(b.IsAnimalActive);
        Assert.DoesNotContain(game.Board, x => x.AnimalLevel == 4);
        game.Run(0.12);

        var merged = Assert.Single(game.Board, x => x.AnimalLevel == 4);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.DoesNotContain(a, C.animalList);
        Assert.DoesNotContain(b, C.animalList);
        Assert.False(C.dictStateAnimal.ContainsKey(a.Transform));
        Assert.True(C.dictStateAnimal.ContainsKey(merged.Transform));
        Assert.True(merged.IsDropped);
        // At the midpoint of the two as they were a moment before (they barely move on the floor).
        var mid = (pa + pb) * 0.5f;
        Assert.True(Vector2.Distance(mid, merged.Transform.Position) < 0.3f);
        Assert.Equal(scoreBefore + LevelTable.Points[4], C.score);
        Assert.Equal(C.score, game.Player.CurrentScore);
        Assert.Equal(1, game.Plays(SoundType.MergeLarge));
        Assert.Equal(0, game.Plays(SoundType.MergeSmall));
        Assert.Equal(0, game.Vibration.Vibrations);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merge_whose_partner_leaves_the_board_during_the_wait_makes_and_scores_nothing(bool objectTakenAgain)
    {
        var (a, b) = Pair(3);
        game.Step(2);
        Assert.True(game.RunUntil(() => !a.IsAnimalActive, 0.5));
        var owner = a.MergePartner != null ? a : b;
        var partner = owner.MergePartner!;
        Assert.Contains(partner, new[] { a, b });

        // Taken off the board as the revive zone or a booster does, and maybe handed out again at once.
        partner.AnimalDespawn();
        Animal? newcomer = null;
        if (objectTakenAgain)
        {
            newcomer = game.Place(3, 3f, GameFixture.Floor(3));
            Assert.Same(partner, newcomer);
        }
        game.Run(0.3);

        Assert.DoesNotContain(game.Board, x => x.AnimalLevel == 4);
        Assert.Equal(0, C.score);
        Assert.Equal(0, game.Player.CurrentScore);
        Assert.Equal(0, game.Plays(SoundType.MergeLarge));
        // The body that waited stays on the board, free to merge again.
        Assert.True(owner.SceneObject.ActiveSelf);
        Assert.True(owner.IsAnimalActive);
        Assert.Null(owner.MergePartner);
        Assert.Contains(owner, C.animalList);
        if (newcomer != null)
        {
            Assert.True(newcomer.SceneObject.ActiveSelf);
            Assert.True(newcomer.IsAnimalActive);
            Assert.Contains(newcomer, C.animalList);
        }
    }

    [Fact]
    public void Moving_bodies_in_contact_push_each_other_apart()
    {
        // Two bodies of different levels just touching, in the middle of the box, with no gravity,
        // gliding up side by side.
        float ra = LevelTable.Radii[2], rb = LevelTable.Radii[3];
        var a = game.Place(2, -ra + 0.01f, 0f);
        var b = game.Place(3, rb - 0.01f, 0f);
        game.Step();
        a.rigidbody2d!.GravityScale = 0f;
        b.rigidbody2d!.GravityScale = 0f;
        a.rigidbody2d.Velocity = new Vector2(0f, 0.5f);
        b.rigidbody2d.Velocity = new Vector2(0f, 0.5f);
        game.Run(0.5);

        // Each is pushed away from the other, along the line between them, and they drift apart.
        Assert.True(a.rigidbody2d.Velocity.X < -0.02f, $"a moves at {a.rigidbody2d.Velocity}");
        Assert.True(b.rigidbody2d.Velocity.X > 0.02f, $"b moves at {b.rigidbody2d.Velocity}");
        float gap = Vector2.Distance(a.Transform.Position, b.Transform.Position) - ra - rb;
        Assert.True(gap > 0.01f, $"the gap is {gap}");
    }

    [Fact]
    public void Watching_the_new_animal_ad_puts_a_body_of_the_new_level_at_the_drop_point()
    {
        var old = C.currAnimal!;
        int preview = C.nextAnimal;
        C.currentUpgrade = 7;
        C.isNewAnimal = true;
        // While the new-animal offer is up the board takes no release.
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.False(old.IsDropped);
        C.WatchAds();
        Assert.Equal(1, game.Plays(SoundType.Button));
        game.Step(4);

        var held = C.currAnimal!;
        Assert.NotSame(old, held);
        Assert.False(old.SceneObject.ActiveSelf);
        Assert.Equal(7, held.AnimalLevel);
        Assert.False(held.IsDropped);
        Assert.Same(C.drop, held.Transform.Parent);
        Assert.Equal(-0.5f * game.Model.levelConfigs[7].size, held.Transform.LocalPosition.Y, 4);
        Assert.Equal(preview, C.nextAnimal);
        Assert.True(C.canTouch);
        game.Step(3);
        Assert.False(C.isNewAnimal);

        // It is dropped like any other held animal, and counted as a large one on the board.
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.True(held.IsDropped);
        Assert.Equal([1, 0, 0, 0], C.newAnimalSpawn);
        Assert.Equal([1, 0, 0, 0], game.Player.NewFruitSpawn);
    }

    [Fact]
    public void Every_body_on_the_board_and_only_those_hear_the_face_changes()
    {
        for (int i = 0; i < 3; i++)
        {
            var (a, _) = Pair(1, x: -3f + 3f * i);
            Assert.NotNull(a);
        }
        game.Step(2);
        Assert.True(game.RunUntil(() => game.Board.Count(x => x.AnimalLevel == 2) == 3, 2.0));
        game.Step(2);
        // Three merged bodies and the held one; the six merged away no longer listen.
        var listeners = C.onChangeFace!.GetInvocationList().Select(d => d.Target).ToList();
        Assert.Equal(4, listeners.Count);
        Assert.All(game.Board, body => Assert.Contains(body, listeners));
        Assert.Contains(C.currAnimal, listeners);
    }

    [Fact]
    public void A_merge_plays_smoke_of_the_levels_size_and_pushes_the_neighbours_away()
    {
        float r1 = LevelTable.Radii[1];
        var (a, b) = Pair(1);
        // A level-0 neighbour resting against the pair's lower body.
        var n = game.Place(0, r1 + LevelTable.Radii[0] + 0.02f, GameFixture.Floor(0));
        game.Step(2);
        Assert.True(game.RunUntil(() => game.Board.Any(x => x.AnimalLevel == 2), 1.0));
        game.Step();
        var smoke = game.AllSmoke().Where(s => s.SceneObject.ActiveSelf).ToList();
        var puff = Assert.Single(smoke);
        Assert.True(puff.IsPlaying);
        Assert.Equal(game.Model.levelConfigs[2].smokeSize, puff.Transform.LocalScale.X, 4);
        Assert.True(n.rigidbody2d!.Velocity.X > 0.2f);
        Assert.Equal(1, game.Plays(SoundType.MergeSmall));

        // The puff goes back to the pool after a second.
        game.Run(1.05);
        Assert.False(puff.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_push_moves_each_animal_in_its_reach_straight_away_as_hard_near_as_far_and_none_beyond()
    {
        // A level-5 body on the floor; level-0 bodies level with its centre, in the air: one near on
        // its right, one far on its left, and one on the right just out of reach.
        float y = GameFixture.Floor(5);
        var origin = game.Place(5, -1f, y);
        var near = game.Place(0, 0.8f, y);
        var far = game.Place(0, -4.0f, y);
        var beyond = game.Place(0, 2.8f, y);
        game.Step();
        var before = new[] { near, far, beyond }.Select(a => a.rigidbody2d!.Velocity.X).ToArray();

        C.Explode(origin.Transform, 3.3f, 5f);
        game.Step();

        float pushedNear = near.rigidbody2d!.Velocity.X - before[0];
        float pushedFar = far.rigidbody2d!.Velocity.X - before[1];
        Assert.True(pushedNear > 0.02f, $"the near body was not pushed right ({pushedNear})");
        Assert.True(pushedFar < -0.02f, $"the far body was not pushed left ({pushedFar})");
        // Along the unit direction: the same push at 1.8 as at 3.0 away.
        Assert.Equal(pushedNear, -pushedFar, 0.1f * pushedNear);
        Assert.Equal(0f, beyond.rigidbody2d!.Velocity.X - before[2], 1e-4f);
    }

    [Fact]
    public void The_level_table_mass_is_the_mass_each_body_has()
    {
        for (int level = 0; level < LevelTable.LevelCount; level++)
        {
            var body = game.Place(level, 0f, 30f + 6f * level);
            game.Step();
            Assert.Equal(LevelTable.Mass(level), body.rigidbody2d!.Mass, 0.02f * LevelTable.Mass(level));
        }
        // The smallest animal weighs about one: the push forces are set for that.
        Assert.Equal(1f, LevelTable.Mass(0), 0.05f);
    }

    [Fact]
    public void Two_level_9_bodies_make_the_largest_animal()
    {
        var (a, b) = Pair(9);
        game.Step(2);
        Assert.True(game.RunUntil(() => game.Board.Any(x => x.AnimalLevel == 10), 1.0));
        Assert.Equal(LevelTable.Points[10], C.score);
    }

    [Fact]
    public void Two_level_10_bodies_touching_the_first_to_handle_it_disappears_alone()
    {
        var (a, b) = Pair(10);
        game.Step(3);
        bool ok = game.RunUntil(() => game.Board.Count == 1, 1.0);
        if (!ok) Assert.Fail($"a {a.Transform.Position} {a.IsDropped} {a.IsAnimalActive} b {b.Transform.Position} {b.IsDropped} {b.IsAnimalActive} board {game.Board.Count}");
        var left = Assert.Single(game.Board);
        Assert.Equal(10, left.AnimalLevel);
        Assert.True(left.IsAnimalActive);
        game.Run(0.5);
        Assert.Single(game.Board);
        Assert.Equal(0, C.score);
        Assert.Equal(0, game.Plays(SoundType.MergeLarge));
    }

    [Fact]
    public void A_table_of_six_rows_makes_level_5_the_top_a_pair_of_it_vanishes_without_points()
    {
        game.Dispose();
        game = new GameFixture(new GamePlaySceneOptions { ConfigureModel = m => m.levelConfigs.RemoveRange(6, 5) });
        Assert.Equal(6, game.Model.levelConfigs.Count);
        var (a, b) = Pair(5);
        game.Step(2);
        Assert.True(game.RunUntil(() => !a.SceneObject.ActiveSelf && !b.SceneObject.ActiveSelf, 1.0));
        Assert.Empty(game.Board);
        Assert.Equal(0, C.score);
        Assert.Equal(0, game.Plays(SoundType.MergeLarge) + game.Plays(SoundType.MergeSmall));
    }

    [Fact]
    public void Same_level_bodies_that_are_not_dropped_do_not_merge()
    {
        float r = LevelTable.Radii[2];
        var a = C.SpawnAnimalInit(2, new Vector2(-r + 0.01f, 0), 0f, 5f)!;
        var b = C.SpawnAnimalInit(2, new Vector2(r - 0.01f, 0), 0f, 5f)!;
        game.Run(1);
        Assert.True(a.IsAnimalActive && b.IsAnimalActive);
        Assert.Equal(2, game.Board.Count);
    }

    [Fact]
    public void Merges_creating_level_7_and_up_vibrate_and_count_the_large_levels()
    {
        var (a, b) = Pair(6);
        game.Step(2);
        Assert.True(game.RunUntil(() => game.Board.Any(x => x.AnimalLevel == 7), 1.0));
        Assert.Equal(1, game.Vibration.Vibrations);
        Assert.Equal([1, 0, 0, 0], C.newAnimalSpawn);
        Assert.Equal([1, 0, 0, 0], game.Player.NewFruitSpawn);
        Assert.Equal(7, C.currentUpgrade);
        Assert.Equal(LevelTable.Points[7], C.score);

        // Removing it counts down (in memory), never below zero.
        var seven = game.Board.Single(x => x.AnimalLevel == 7);
        seven.AnimalDespawn();
        Assert.Equal([0, 0, 0, 0], C.newAnimalSpawn);
        C.OnAnimalDespawn(seven.Transform, 7, seven);
        Assert.Equal([0, 0, 0, 0], C.newAnimalSpawn);
    }

    [Fact]
    public void A_second_level_7_does_not_set_the_upgrade_level_and_IsMaxAnimal_follows_the_counts()
    {
        C.newAnimalSpawn = [1, 0, 0, 0];
        C.currentUpgrade = 0;
        C.SpawnAnimalInDropPos(7, new Vector2(0, GameFixture.Floor(7)));
        Assert.Equal([2, 0, 0, 0], C.newAnimalSpawn);
        Assert.Equal(0, C.currentUpgrade);
        C.newAnimalSpawn = [0, 0, 1, 0];
        Assert.False(C.IsMaxAnimal(0));
        Assert.False(C.IsMaxAnimal(1));
        Assert.True(C.IsMaxAnimal(2));
        Assert.True(C.IsMaxAnimal(3));
    }

    [Fact]
    public void A_request_beyond_the_table_creates_nothing_and_scores_nothing()
    {
        int before = game.Board.Count;
        C.SpawnAnimalInDropPos(11, Vector2.Zero);
        Assert.Equal(before, game.Board.Count);
        Assert.Equal(0, C.score);
        Assert.Equal(0, game.Plays(SoundType.MergeLarge));
    }

    [Fact]
    public void Points_added_after_the_loss_are_ignored_and_the_hud_shows_the_score()
    {
        C.AddScore(5);
        Assert.Equal(5, C.score);
        game.Run(0.4);
        Assert.Equal("5", game.Scene.View.scoreText!.Value);
        Assert.Equal("+5", game.Scene.View.scoreAdd!.Value);
        C.isLose = true;
        C.AddScore(8);
        Assert.Equal(5, C.score);
        Assert.Equal(5, game.Player.CurrentScore);
    }

    [Fact]
    public void The_face_broadcast_reaches_only_active_bodies_of_the_level()
    {
        var a = game.Place(2, -2, GameFixture.Floor(2));
        var b = game.Place(3, 2, GameFixture.Floor(3));
        var face = game.Model.levelConfigs[2].sprites[1];
        C.onChangeFace!(face, 2);
        Assert.Same(face, a.spriteRenderer!.Sprite);
        Assert.NotSame(face, b.spriteRenderer!.Sprite);
        a.AnimalDespawn();
        var other = game.Model.levelConfigs[2].sprites[2];
        C.onChangeFace!(other, 2);
        Assert.Same(face, a.spriteRenderer.Sprite);
    }
}
