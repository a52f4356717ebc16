/*
 * Plays the four boosters through the real controller and HUD, with a scripted pointer and time
 * moved on by hand. A typical test places bodies, lets them settle, sets the counts, arms a
 * booster with UseBooster, BuyBooster or its button, and then touches the board. Arming takes the
 * count at once; boosters 0 and 3 then run at the next release on the board, while 1 and 2 wait
 * until a body is touched. Bodies have to be on the board before 1 or 2 is armed, because those
 * two do nothing on an empty one.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Analytics;
using Services;
using MainScene.Popups;
using Scenes;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Boosters;

/// <summary>The four boosters on the real play scene: what each does to the board and to its count.</summary>
public class BoosterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own game and Dispose ends it.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    /// <summary>
    /// Replaces all the counts at once, in booster order: Own(0, 2, 0, 0) gives two of booster 1
    /// and none of the others.
    /// </summary>
    private void Own(params int[] counts) => game.Player.SetSkills(counts.ToList());

    /// <summary>A tap on the board, away from the HUD.</summary>
    private void TapBoard(Vector2 world)
    {
        game.Pointer.PressWorld(world);
        // The game has to run between press and release, since it sees the pointer only as it
        // steps. Anything done on touch or on release has therefore happened by the time this
        // method returns.
        game.Step(2);
        game.Pointer.ReleaseWorld(world);
        game.Step(2);
    }

    /// <summary>
    /// Runs the game for a stretch of simulated time so that placed bodies come to rest; positions
    /// read before that would still be changing.
    /// </summary>
    private void Settle(double seconds = 2.0) => game.Run(seconds);

    [Fact]
    public void Booster_0_removes_every_level_0_and_1_body_and_nothing_else_at_the_next_release()
    {
        // Levels 0, 1 and 0: three bodies that must go, which is the 3 expected in the log line
        // further down.
        var small = new[] { game.Place(0, -3f, GameFixture.Floor(0)), game.Place(1, -1.5f, GameFixture.Floor(1)), game.Place(0, 3.5f, GameFixture.Floor(0)) };
        var kept = new[] { game.Place(2, 0.5f, GameFixture.Floor(2)), game.Place(5, 2.5f, GameFixture.Floor(5) + 0.2f) };
        Settle();
        Own(2, 0, 0, 0);

        C.UseBooster(0);
        // The count drops from 2 to 1 on arming, before anything has been removed.
        Assert.Equal([1, 0, 0, 0], game.Player.Skills);
        Assert.True(C.isUsingBooster);
        Assert.False(C.mainCanvas!.ActiveSelf);
        Assert.True(C.boosterTutor[0].ActiveSelf);
        // Armed, not run: nothing has gone yet.
        Assert.Equal(5, game.Board.Count);

        // Taken before the tap, so that the same instance can be looked for afterwards; a plain
        // drop would have cleared currAnimal.
        var held = C.currAnimal;
        TapBoard(new Vector2(0f, 2f));

        Assert.All(small, b => Assert.DoesNotContain(b, C.animalList));
        Assert.All(kept, b => Assert.Contains(b, game.Board));
        Assert.Equal(2, game.Board.Count);
        Assert.Contains("Removed the smallest animals: 3", game.Log);
        // The release ran the booster instead of dropping the held animal, which is not on the board
        // yet and stays, however small.
        Assert.Same(held, C.currAnimal);
        // The held animal may itself be of level 0 or 1, so it is checked for being shown and
        // active as well as for being the same object.
        Assert.True(held!.SceneObject.ActiveInHierarchy && held.isAnimalActive, $"the held level {held.animalLevel} animal went");
        Assert.False(C.isUsingBooster);
        Assert.Null(C.useBooster);
        Assert.True(C.mainCanvas.ActiveSelf);
        Assert.False(C.boosterTutor[0].ActiveSelf);
        Assert.Contains(game.AllSmoke(), s => s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_booster_armed_from_its_HUD_button_waits_for_a_tap_on_the_board_not_the_release_on_the_button()
    {
        var small = game.Place(0, -2f, GameFixture.Floor(0));
        Settle();
        Own(1, 0, 0, 0);
        var button = game.Scene.View.btnBooters[0]!;
        var rect = button.GetComponent<Platform.UI.RectTransform>()!.Rect;

        // A real click at the button's centre, not a call to UseBooster, so the release that arms
        // the booster also passes through the board's input. The three steps give that release
        // time to do harm if it were taken for the board's.
        game.Pointer.Click(rect.Center);
        game.Step(3);
        Assert.True(C.isUsingBooster);
        Assert.Contains(small, C.animalList);
        Assert.True(C.boosterTutor[0].ActiveSelf);

        TapBoard(new Vector2(0f, 2f));
        Assert.DoesNotContain(small, C.animalList);
        Assert.False(C.isUsingBooster);
    }

    [Fact]
    public void Booster_0_with_nothing_small_on_the_board_uses_one_count_and_removes_nothing()
    {
        var bodies = new[] { game.Place(3, -2f, GameFixture.Floor(3)), game.Place(4, 2f, GameFixture.Floor(4)) };
        Settle();
        Own(1, 0, 0, 0);

        C.UseBooster(0);
        TapBoard(new Vector2(0f, 2f));

        Assert.Equal([0, 0, 0, 0], game.Player.Skills);
        // Both sides are sorted by hash code so that only membership is compared: the same two
        // instances must remain, in whatever order the board lists them.
        Assert.Equal(bodies.OrderBy(b => b.GetHashCode()), game.Board.OrderBy(b => b.GetHashCode()));
        Assert.False(C.isUsingBooster);
        // The badge follows the count.
        Assert.False(game.Scene.View.textQuanlityBoosters[0]!.Transform.Parent!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Level 3 must become level 4. Level 10 is the top row, so -1 stands for no successor and
    /// selects the branch that expects an empty board.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(10, -1)]
    public void Upgrading_a_body_replaces_it_with_one_of_the_next_level_where_it_lay(int level, int expected)
    {
        var chosen = game.Place(level, 0f, GameFixture.Floor(level));
        Settle();
        // Read after settling and before the booster runs, because the chosen body is gone by the
        // time its successor is compared with this place.
        var at = chosen.Transform.Position;
        int before = C.score;
        Own(0, 0, 1, 0);

        C.UseBooster(2);
        Assert.True(C.isChoosing);
        Assert.True(chosen.choosing!.ActiveSelf);

        game.Pointer.PressWorld(at);
        game.Step(2);
        // Chosen as the finger goes down: carried out before it lifts.
        Assert.True(C.choosen);
        Assert.DoesNotContain(chosen, C.animalList);
        Assert.False(C.isUsingBooster);
        game.Pointer.ReleaseWorld(at);
        game.Step(2);
        Assert.False(C.isChoosing);

        if (expected < 0)
        {
            // No higher row: the body goes in smoke and nothing comes, no points.
            Assert.Empty(game.Board);
            Assert.Equal(before, C.score);
        }
        else
        {
            var made = Assert.Single(game.Board);
            Assert.Equal(expected, made.AnimalLevel);
            // The successor has already lived through a few steps of physics and may have shifted
            // slightly, hence a distance limit and not equality.
            Assert.True(Vector2.Distance(at, made.Transform.Position) < 0.3f);
            // The points are those of the level made, not of the level used up: for the 3 to 4
            // case, the entry at index 4.
            Assert.Equal(before + LevelTable.Points[expected], C.score);
        }
        Assert.Equal([0, 0, 0, 0], game.Player.Skills);
        Assert.True(C.mainCanvas!.ActiveSelf);
    }

    [Fact]
    public void Booster_1_waits_through_a_touch_on_empty_space_and_removes_the_body_touched()
    {
        var a = game.Place(2, -3f, GameFixture.Floor(2));
        var b = game.Place(4, 2f, GameFixture.Floor(4));
        Settle();
        Own(0, 2, 0, 0);

        C.UseBooster(1);
        Assert.All(game.Board, x => Assert.True(x.choosing!.ActiveSelf));
        var held = C.currAnimal;

        // This point is well clear of the bodies at x = -3 and x = 2, so the touch hits nothing
        // and the pick must stay open.
        TapBoard(new Vector2(0f, 3f));
        Assert.True(C.isChoosing);
        Assert.False(C.choosen);
        Assert.Equal(2, game.Board.Count);
        Assert.Same(held, C.currAnimal);

        TapBoard(b.Transform.Position);
        Assert.Equal([a], game.Board);
        Assert.False(a.choosing!.ActiveSelf);
        Assert.False(C.isChoosing);
        Assert.Equal([0, 1, 0, 0], game.Player.Skills);
        // Board input is back to dropping.
        Assert.Same(held, C.currAnimal);
        // The same empty spot as in the first tap. During the pick it did nothing; now it drops
        // the held animal, which leaves currAnimal null.
        TapBoard(new Vector2(0f, 3f));
        Assert.Null(C.currAnimal);
    }

    [Fact]
    public void A_touch_on_an_animal_in_the_middle_of_a_merge_picks_nothing_and_the_merge_completes()
    {
        // A body that takes no part in the merge, well away from the pair at x = -2, so the pick
        // still has something else to choose.
        game.Place(4, 3f, GameFixture.Floor(4));
        // Stretches the merge to a second, so that the press below lands while it is still under
        // way.
        game.Model.mergeDelay = 1f;
        float r = LevelTable.Radii[2];
        var a = game.Place(2, -2f, GameFixture.Floor(2));
        // Two radii put the pair just in touch; the extra 0.3 leaves a gap, so the upper one falls
        // onto the lower and the merge starts by contact.
        var b = game.Place(2, -2f, GameFixture.Floor(2) + 2f * r + 0.3f);
        Assert.True(game.RunUntil(() => !a.IsAnimalActive, 1.0));
        // Either body may be the one that holds the partner, so a is asked first and b is the
        // fallback. The touch has to go to the holder; the other is already inactive.
        var merging = a.MergePartner != null ? a : b;
        var partner = merging == a ? b : a;
        Assert.False(partner.IsAnimalActive);
        Own(0, 1, 0, 0);

        C.UseBooster(1);
        game.Pointer.PressWorld(merging.Transform.Position);
        game.Step();
        Assert.True(C.isChoosing);
        Assert.False(C.choosen);
        Assert.Contains(merging, C.animalList);
        game.Pointer.Release();
        game.Step();

        // The merge goes on to its level-3 body; nothing is left waiting for a partner.
        game.Run(1.5);
        Assert.Contains(C.animalList, x => x.animalLevel == 3);
        Assert.DoesNotContain(C.animalList, x => !x.IsAnimalActive);
        Assert.True(C.isChoosing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_next_animal_placed_while_a_pick_is_awaited_waits_at_the_drop_point(int index)
    {
        // Lies at x = 2.5, away from the animal dropped next at x = -2, so the two do not meet and
        // this one can be picked at the end.
        var lying = game.Place(3, 2.5f, GameFixture.Floor(3));
        Settle(1);
        Own(0, 1, 1, 0);
        // Drops the first animal before the booster is armed. That leaves the drop point empty and
        // starts the wait whose end falls inside the pick.
        TapBoard(new Vector2(-2f, 3f));
        Assert.Null(C.currAnimal);
        C.UseBooster(index);
        Assert.True(C.isChoosing);

        // The drop wait ends during the pick: the new animal hangs at the drop point, however long it waits.
        game.Run(C.model.timeResetTouch + 3);
        var held = C.currAnimal;
        Assert.NotNull(held);
        Assert.True(held.SceneObject.ActiveInHierarchy);
        Assert.False(held.IsDropped);
        Assert.Equal(0f, held.rigidbody2d!.GravityScale);
        Assert.Equal(C.drop.Position.X, held.Transform.Position.X, 3);
        Assert.True(held.Transform.Position.Y > LevelTable.Box.FloorY + 5f);
        Assert.DoesNotContain(game.Log, l => l.StartsWith("An animal left the box", StringComparison.Ordinal));

        // The pick, then the held animal drops as usual.
        TapBoard(lying.Transform.Position);
        Assert.False(C.isChoosing);
        TapBoard(new Vector2(-2f, 3f));
        Assert.True(held.IsDropped);
        // Gravity is zero while the animal hangs and takes the controller's current value only
        // once it is dropped.
        Assert.Equal(C.CurrentGravity, held.rigidbody2d.GravityScale);
    }

    [Fact]
    public void Boosters_1_and_2_with_an_empty_board_use_nothing()
    {
        Own(1, 1, 1, 1);
        C.UseBooster(1);
        C.UseBooster(2);
        Assert.Equal([1, 1, 1, 1], game.Player.Skills);
        Assert.False(C.isUsingBooster);
        Assert.False(C.isChoosing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Boosters_1_and_2_on_an_empty_board_take_no_coin_show_no_advertisement_and_leave_the_pacing_running(int index)
    {
        var view = game.Scene.View;
        var pacing = GameAdsService.Instance!;
        Own(0, 0, 0, 0);
        game.Player.Coin = 3;
        Assert.True(pacing.isCounting);

        // With a count of 0 the button opens the panel instead of arming the booster.
        view.btnBooters[index]!.OnClick.Invoke();
        var panel = view.powerBootersPopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        panel.btnBuy!.OnClick.Invoke();
        // The baseline is read just before the free button is pressed, so that only an
        // advertisement asked for from here on would change the count.
        int adAsks = game.Log.Count(l => l.Contains("REWARD!", StringComparison.Ordinal));
        panel.btnFree!.OnClick.Invoke();
        // The same requests made straight to the controller, so the refusal is shown to hold
        // without the panel in between.
        C.BuyBooster(index);
        C.UseBooster(index);

        Assert.Equal(3, game.Player.Coin);
        Assert.Equal(adAsks, game.Log.Count(l => l.Contains("REWARD!", StringComparison.Ordinal)));
        Assert.False(C.isUsingBooster);
        Assert.True(pacing.isCounting);
        // The panel stays and says why.
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(PowerBooters.NothingToPick, panel.textInfo!.Value);

        // Once an animal lies on the board the same buy works.
        game.Place(3, 0f, GameFixture.Floor(3));
        game.Step();
        panel.btnBuy.OnClick.Invoke();
        // The buy is taken at the next fixed step.
        game.Step();
        Assert.Equal(2, game.Player.Coin);
        Assert.True(C.isChoosing);
        // The advertisement pacing counts while no booster is in use and stops once one is waiting
        // for its pick.
        Assert.False(pacing.isCounting);
    }

    [Fact]
    public void Buying_with_no_coin_opens_the_shop_and_with_three_leaves_two_and_the_booster_in_use()
    {
        game.Place(3, 0f, GameFixture.Floor(3));
        Settle(0.5);
        var view = game.Scene.View;

        game.Player.Coin = 0;
        C.BuyBooster(1);
        Assert.Equal(0, game.Player.Coin);
        Assert.True(view.shop!.SceneObject.ActiveSelf);
        Assert.False(C.isUsingBooster);

        game.Player.Coin = 3;
        C.BuyBooster(1);
        // One booster costs one coin, 3 to 2, and goes straight into use: no count is left raised.
        Assert.Equal(2, game.Player.Coin);
        Assert.True(C.isUsingBooster);
        Assert.True(C.isChoosing);
        Assert.Equal([0, 0, 0, 0], game.Player.Skills);
        Assert.Contains("Buy 2", game.Log);
    }

    [Fact]
    public void The_last_coin_buys_a_booster()
    {
        game.Place(3, 0f, GameFixture.Floor(3));
        Settle(0.5);
        // The boundary case: exactly the price is enough, so the coin goes to 0 and the shop stays
        // shut.
        game.Player.Coin = 1;
        C.BuyBooster(1);
        Assert.Equal(0, game.Player.Coin);
        Assert.True(C.isUsingBooster);
        Assert.False(game.Scene.View.shop!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_booster_from_an_advertisement_at_count_0_is_used_and_the_count_stays_0()
    {
        game.Place(3, 0f, GameFixture.Floor(3));
        Settle(0.5);
        var view = game.Scene.View;
        Own(0, 0, 0, 0);

        // The HUD button of a booster owned none of opens the panel for it.
        game.Step();
        view.btnBooters[1]!.OnClick.Invoke();
        var panel = view.powerBootersPopup!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(1, panel.currentBooster);
        Assert.False(C.isUsingBooster);

        // Stands in for an advertisement watched to the end. The booster starts in the following
        // step, and the count must not fall below 0 for it.
        panel.OnRewardedAd(true);
        game.Step();
        Assert.True(C.isChoosing);
        Assert.Equal([0, 0, 0, 0], game.Player.Skills);
        var sdk = (JsonLinesAnalytics)game.Runtime.GetFacility<IAnalyticsSdk>()!;
        Assert.Contains(sdk.Lines, l => l.Contains("Booster_1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shake_closes_the_lid_steps_the_camera_back_mixes_the_pile_and_gives_everything_back_after_six_seconds()
    {
        // Layers of small bodies (neighbours of different levels, so few merge) under large ones.
        int[] smallLevels = [0, 2, 1, 3];
        for (int row = 0; row < 3; row++)
        for (int i = 0; i < 6; i++)
            game.Place(smallLevels[(i + row) % smallLevels.Length], -3.73f + i * 1.5f, GameFixture.Floor(3) + 0.1f + row * 1.7f);
        // Levels 5, 6 and 7 at x = -2.8, 0 and 2.8, dropped on top of the 18 small ones.
        for (int i = 0; i < 3; i++) game.Place(5 + i, -2.8f + i * 2.8f, 2.5f);
        Settle(4);
        // A copy, because merges change the board while the test still needs the bodies it began
        // with.
        var bodies = new List<Animal>(game.Board);
        Assert.True(bodies.Count >= 9, $"{bodies.Count} bodies in the pile");
        var start = bodies.ToDictionary(b => b, b => b.Transform.Position.Y);
        // The camera size before the shake; both the step back and the return are measured against
        // it.
        float fitted = C.cameraFitBG!.CameraOrthor;
        Own(0, 0, 0, 1);

        C.UseBooster(3);
        Assert.Equal([0, 0, 0, 0], game.Player.Skills);
        TapBoard(new Vector2(0f, 2f));
        Assert.True(C.IsShaking);
        Assert.Contains(game.Log, l => l.StartsWith("Booster 3 used", StringComparison.Ordinal));
        Assert.True(C.top!.ActiveSelf);
        Assert.False(C.drop.SceneObject.ActiveSelf);
        Assert.False(C.redLineParent!.ActiveSelf);
        // For the shake each body trades its usual collider for its shake collider; exactly one of
        // the two is on at any time checked here, and they are swapped back at the end.
        Assert.All(bodies, b => Assert.False(b.collider2d!.IsSwitchedOn));
        Assert.All(bodies, b => Assert.True(b.shakeCollider!.IsSwitchedOn));

        game.Run(0.6);
        Assert.Equal(fitted + GameController.ShakeZoomOut, game.Camera.OrthographicSize, 2);
        float lowestWhileShaking = float.MaxValue;
        bool floorMoved = false;
        var floor = game.Runtime.Objects.First(o => o.Name == "Walls");
        for (int i = 0; i < 290; i++)
        {
            game.Step();
            // Remembers any movement seen in any step, since the box swings and may be near its
            // rest position in the last one.
            floorMoved |= floor.Transform.Position.Length() > 0.05f;
            lowestWhileShaking = Math.Min(lowestWhileShaking, bodies.Min(b => b.Transform.Position.Y));
            Assert.All(bodies, b => Assert.True(MathF.Abs(b.Transform.Position.X) < LevelTable.Box.InnerHalfWidth + 0.8f));
        }
        Assert.True(floorMoved, "the walls and floor move with the box");
        // A shake may merge a few; the rest are still on the board.
        bodies = bodies.Where(b => C.animalList.Contains(b)).ToList();
        Assert.True(bodies.Count >= 5, $"{bodies.Count} of {start.Count} left");
        Assert.True(lowestWhileShaking > LevelTable.Box.FloorY - 0.8f, "nothing fell through the floor");

        // Back after six seconds from the release: lid off, HUD, drop point and colliders back.
        // TapBoard ran 2 frames after the release; 0.6 s and 290 frames since: 5.5 s in all.
        int frames = 0;
        // The limit of 120 ends the loop even if the shake does not; the total would then be about
        // 7.5 seconds and fail the range check.
        while (C.IsShaking && frames < 120)
        {
            game.Step();
            frames++;
        }
        // Two frames from TapBoard, 36 for the 0.6 seconds, 290 in the loop and those just
        // counted. At 60 frames a second the first three make 328, so about 32 more reach six
        // seconds.
        double total = (2 + 36 + 290 + frames) * GameFixture.Frame;
        Assert.InRange(total, 5.95, 6.1);
        Assert.Equal(fitted, game.Camera.OrthographicSize, 2);
        Assert.False(C.top.ActiveSelf);
        Assert.True(C.drop.SceneObject.ActiveSelf);
        Assert.True(C.mainCanvas!.ActiveSelf);
        Assert.True(C.redLineParent.ActiveSelf);
        Assert.False(C.isUsingBooster);
        Assert.All(bodies, b => Assert.True(b.collider2d!.IsSwitchedOn));
        Assert.All(bodies, b => Assert.False(b.shakeCollider!.IsSwitchedOn));
        // Heights are compared only after the pile has come to rest again, as the starting ones
        // were.
        Settle(3);

        // Mixed: many pairs of bodies changed their order from bottom to top.
        int pairs = 0, swapped = 0;
        // Starting j after i visits each pair once and never sets a body against itself.
        for (int i = 0; i < bodies.Count; i++)
        for (int j = i + 1; j < bodies.Count; j++)
        {
            float before = start[bodies[i]] - start[bodies[j]];
            // Pairs that began at nearly the same height have no clear order to lose, so they are
            // not counted.
            if (MathF.Abs(before) < 0.5f) continue;
            pairs++;
            float after = bodies[i].Transform.Position.Y - bodies[j].Transform.Position.Y;
            // A change of sign means the two changed places: 1.2 above before and 0.4 below after
            // gives +1 and -1, a swap.
            if (MathF.Sign(after) != MathF.Sign(before)) swapped++;
        }
        // At least a fifth of the pairs must have swapped, written as a product to avoid integer
        // division: 45 pairs need 9.
        Assert.True(swapped * 5 >= pairs, $"{swapped} of {pairs} pairs changed order");
    }
}
