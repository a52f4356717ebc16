/*
 * Plays the drop cycle on a headless game: pointer or key input is scripted, frames are stepped by
 * hand, and the controller's state is read back between steps. xUnit builds the class anew for
 * each test case, so no board, draw queue or drop count carries over. Tests that need chosen draws
 * or a stored drop count build a second fixture with start: false, set it up and then call Load,
 * because loading already draws the held animal and its preview. Time is counted in frames of 1/60
 * second, so waits are exact and independent of the real clock.
 */
using System.Numerics;
using Game;
using Platform;
using Services;

namespace ZooDrop.Tests.Gameplay;

/// <summary>The drop cycle through the real input path: aiming, releasing, the next animal, and its gates.</summary>
public class DropCycleTests : IDisposable
{
    /// <summary>
    /// Already loaded and one frame old when a test body begins, with draws seeded by 1. Tests on
    /// this fixture read the held level from the animal rather than assume it.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Goes through the fixture's Scene on each read, which the scene builder assigns while
    /// loading; it can't be used before Load has run.
    /// </summary>
    private GameController C => game.Controller;

    [Fact]
    public void The_first_frame_draws_twice_and_hangs_the_held_animal_half_its_size_under_the_drop_point()
    {
        Assert.NotNull(C.currAnimal);
        Assert.InRange(C.nextAnimal, 0, 1);
        var held = C.currAnimal!;
        Assert.False(held.IsDropped);
        // No gravity and a collider switched off let the animal hang at the drop point without
        // falling or pushing the pile. The release has to undo both.
        Assert.Equal(0f, held.rigidbody2d!.GravityScale);
        Assert.False(held.collider2d!.IsSwitchedOn);
        Assert.Same(C.drop, held.Transform.Parent);
        float size = game.Model.levelConfigs[held.AnimalLevel].size;
        Assert.Equal(0f, held.Transform.LocalPosition.X, 4);
        Assert.Equal(-0.5f * size, held.Transform.LocalPosition.Y, 4);
        Assert.Equal(LevelTable.Box.DropHeight, C.drop.Position.Y);
        Assert.True(C.canTouch);
        Assert.Equal(1, C.numDrop);
    }

    [Fact]
    public void The_first_held_animal_and_its_preview_are_two_draws_from_the_first_row()
    {
        // The draws must be queued before Load, since the start-up consumes them: the first in the
        // queue becomes the held animal, the second the preview.
        using var fresh = new GameFixture(start: false);
        // The first row is 67 / 33: a draw of 0 is level 0, one of 99 level 1.
        fresh.Random.Floats.Enqueue(0f);
        fresh.Random.Floats.Enqueue(99f);
        fresh.Load();
        Assert.Equal(0, fresh.Controller.currAnimal!.AnimalLevel);
        Assert.Equal(1, fresh.Controller.nextAnimal);
    }

    [Fact]
    public void Dragging_moves_the_drop_point_under_the_pointer_and_lifting_drops_the_animal()
    {
        var held = C.currAnimal!;
        game.Pointer.PressWorld(new Vector2(0, 0));
        // The press gets a frame of its own before the move, so the game sees a drag that starts
        // at the middle and then travels to -2.
        game.Step();
        game.Pointer.MoveToWorld(new Vector2(-2f, 0));
        game.Step(2);
        Assert.Equal(-2f, C.drop.Position.X, 3);
        Assert.True(C.lineDropNew!.ActiveSelf);
        game.Pointer.ReleaseWorld(new Vector2(-2f, 0));
        game.Step();

        Assert.True(held.IsDropped);
        Assert.Null(held.Transform.Parent);
        Assert.Null(C.currAnimal);
        Assert.False(C.canTouch);
        Assert.False(C.lineDropNew.ActiveSelf);
        // The count goes from 1 to 2 at the release, not at the landing, and the stored count must
        // already agree with it.
        Assert.Equal(2, C.numDrop);
        Assert.Equal(2, game.Player.NumDrop());
        Assert.Contains(held, C.animalList);
        Assert.Equal(1, game.Plays(SoundType.DropFruit));

        // It falls under gravity 3 and lands on the floor.
        game.Run(0.5);
        Assert.True(held.Transform.Position.Y < LevelTable.Box.DropHeight - 2f);
        // Together with the 0.5 s above this makes 1.1 s since the release, just past the 1.0 s
        // wait for the next animal.
        game.Run(0.6);
        Assert.NotNull(C.currAnimal);
        Assert.True(C.canTouch);
        game.Run(2);
        float r = LevelTable.Radii[held.AnimalLevel];
        // A body at rest on the floor has its centre one radius above it. The range allows 0.05 of
        // sinking in and 0.3 of height.
        Assert.InRange(held.Transform.Position.Y, LevelTable.Box.FloorY + r - 0.05f, LevelTable.Box.FloorY + r + 0.3f);
        Assert.InRange(held.Transform.Position.X, -4.5f + r - 0.01f, 4.5f - r + 0.01f);
    }

    [Fact]
    public void The_drop_point_is_clamped_to_the_box_less_the_held_animals_clamp_radius()
    {
        int level = C.currAnimal!.AnimalLevel;
        // Half the sprite's width in world units: 192 pixels give 0.96. The next assertion ties
        // this to the radius table, so changing a sprite's width without the table fails here.
        float r = game.Model.levelConfigs[level].sprites[0].PixelWidth / 200f;
        Assert.Equal(LevelTable.Radii[level], r, 4);
        Assert.Equal(4.5f - r, C.ClampDropX(100f), 4);
        Assert.Equal(r - 4.5f, C.ClampDropX(-100f), 4);
        Assert.Equal(1f, C.ClampDropX(1f), 4);

        // The same limits again, now through the pointer: 5.3 lies beyond the wall at 4.5, so the
        // drop point must stop one radius short of it.
        game.Pointer.PressWorld(new Vector2(0, 0));
        game.Step();
        game.Pointer.MoveToWorld(new Vector2(5.3f, 0));
        game.Step(2);
        Assert.Equal(4.5f - r, C.drop.Position.X, 3);
        game.Pointer.MoveToWorld(new Vector2(-5.3f, 0));
        game.Step(2);
        Assert.Equal(r - 4.5f, C.drop.Position.X, 3);
    }

    [Fact]
    public void With_no_animal_held_the_clamp_uses_level_4_and_a_radius_wider_than_the_box_gives_r_minus_L()
    {
        C.currAnimal = null;
        // Level 4's radius is 0.96, so 9 is cut to 3.54.
        Assert.Equal(4.5f - 0.96f, C.ClampDropX(9f), 4);
        game.Model.limitMoveX = 0.5f;
        // r = 0.96 > L = 0.5: the lower bound is tested first, so from the middle or the left the drop
        // point goes to r - L; from beyond r - L on the right the rule as written gives L - r.
        Assert.Equal(0.96f - 0.5f, C.ClampDropX(0f), 4);
        Assert.Equal(0.96f - 0.5f, C.ClampDropX(-3f), 4);
        // With r - L = 0.46 and L - r = -0.46 the bounds are crossed: 0 and -3 are below 0.46 and
        // become 0.46, while 3 passes that test, exceeds -0.46 and becomes -0.46. Swapping the two
        // tests would change these results.
        Assert.Equal(0.5f - 0.96f, C.ClampDropX(3f), 4);
    }

    [Fact]
    public void A_tap_without_moving_releases_where_the_drop_point_is_and_a_second_release_is_ignored()
    {
        var first = C.currAnimal!;
        // Click runs its own frames, so the result can be checked without a Step. The tap is at x
        // = 3, yet the animal must fall from the middle, because only a drag aims.
        game.Pointer.Click(game.ScreenOf(new Vector2(3f, 0)));
        Assert.True(first.IsDropped);
        Assert.Equal(0f, first.Transform.Position.X, 0.01f); // the release's nudge is a hair
        Assert.Equal(2, C.numDrop);

        // A second release before the next animal is placed does nothing.
        game.Pointer.Click(game.ScreenOf(new Vector2(-3f, 0)));
        Assert.Equal(2, C.numDrop);
        Assert.Null(C.currAnimal);
        Assert.False(C.canTouch);

        // The next animal comes timeResetTouch (1.0 s) after the release, with the preview drawn for drop 3.
        int preview = C.nextAnimal;
        game.Run(0.8);
        Assert.Null(C.currAnimal);
        game.Run(0.25);
        Assert.NotNull(C.currAnimal);
        Assert.Equal(preview, C.currAnimal!.AnimalLevel);
        Assert.True(C.canTouch);
    }

    [Fact]
    public void Touches_are_ignored_while_a_popup_is_open_and_for_two_frames_after_it_closes()
    {
        var held = C.currAnimal!;
        game.Player.onOpenPopup!(true);
        Assert.True(C.isShowPopup);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.False(held.IsDropped);

        // Closed now: the next two frames still ignore the board; the third takes it.
        game.Player.onOpenPopup!(false);
        game.Pointer.Press(game.ScreenOf(Vector2.Zero));
        game.Step();
        game.Pointer.Release();
        game.Step();
        Assert.False(held.IsDropped);
        // The flag itself stays up through the two frames and is down after them, which is what
        // lets the following click through.
        Assert.False(C.isShowPopup);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.True(held.IsDropped);
        Assert.Contains(game.Log, l => l == "popup  True");
        Assert.Contains(game.Log, l => l == "popup  False");
    }

    [Fact]
    public void A_popup_opening_in_the_frame_another_closes_keeps_the_board_blocked()
    {
        var held = C.currAnimal!;
        game.Player.onOpenPopup!(true);
        game.Step();
        // One panel closes and another opens in the same frame.
        game.Player.onOpenPopup!(false);
        game.Player.onOpenPopup!(true);
        // Four frames outlast the two-frame delay of the earlier close. If that close still took
        // effect, it would clear the flag here although a popup is open.
        game.Step(4);
        Assert.True(C.isShowPopup);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.False(held.IsDropped);

        // When that one closes too, the board listens again two frames later.
        game.Player.onOpenPopup!(false);
        game.Step(2);
        Assert.False(C.isShowPopup);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.True(held.IsDropped);
    }

    /// <summary>
    /// The stored number is that of the held animal's drop. From MaxValue - 1 the first release
    /// reaches the limit; from MaxValue one more would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1)]
    [InlineData(int.MaxValue)]
    public void The_drop_counter_stops_at_the_largest_number_and_keeps_drawing_from_the_last_row(int stored)
    {
        using var late = new GameFixture(start: false);
        late.Settings.SetInt(PlayerService.NumDropKey, stored);
        // Draws at the top of the range: level 4 from the last row, level 1 from the first.
        late.Random.FixedFraction = 0.99f;
        late.Load();
        var c = late.Controller;
        Assert.Equal(4, c.currAnimal!.AnimalLevel);
        Assert.Equal(4, c.nextAnimal);
        // Two rounds, so that even the lower starting value gets a release made at the limit
        // itself.
        for (int drop = 0; drop < 2; drop++)
        {
            late.Pointer.Click(late.ScreenOf(Vector2.Zero));
            Assert.Equal(int.MaxValue, c.numDrop);
            Assert.Equal(int.MaxValue, late.Player.NumDrop());
            Assert.True(late.RunUntil(() => c.currAnimal != null, 2.0));
            Assert.Equal(4, c.currAnimal!.AnimalLevel);
            Assert.Equal(4, c.nextAnimal);
        }
    }

    [Fact]
    public void A_release_over_a_control_of_the_interface_neither_moves_nor_drops()
    {
        var held = C.currAnimal!;
        var pause = game.Scene.View.pauseButton!;
        // Press and MoveTo take screen positions, so the button's rectangle is used as it is,
        // without converting from world units.
        var rect = pause.GetComponent<Platform.UI.RectTransform>()!.Rect;
        game.Pointer.Press(rect.Center);
        game.Step();
        game.Pointer.MoveTo(rect.Center + new Vector2(5, 0));
        game.Step();
        game.Pointer.Release();
        // Extra frames give a wrongly accepted release time to show itself before the checks.
        game.Step(3);
        Assert.False(held.IsDropped);
        Assert.Equal(0f, C.drop.Position.X, 3);
    }

    [Fact]
    public void The_keys_aim_and_drop_through_the_input_service()
    {
        var held = C.currAnimal!;
        game.Key(Platform.Input.Key.Right, true);
        // Queued keys are all handed over at the next poll, so down and up need frames between
        // them. Here the key is held for 20 frames, a third of a second.
        game.Step(20);
        game.Key(Platform.Input.Key.Right, false);
        game.Step();
        Assert.True(C.drop.Position.X > 1f);
        float x = C.drop.Position.X;
        game.Key(Platform.Input.Key.Space, true);
        game.Step();
        game.Key(Platform.Input.Key.Space, false);
        game.Step(2);
        Assert.True(held.IsDropped);
        // Compared to two decimals, as the release nudges the animal slightly sideways.
        Assert.Equal(x, held.Transform.Position.X, 2);
    }

    [Fact]
    public void The_countdown_before_a_break_blocks_releases_from_3_to_0()
    {
        var held = C.currAnimal!;
        // Emptied first, so the "3" below can only come from the countdown call.
        C.textCountdown!.Value = "";
        C.StartingCounter(3);
        Assert.True(C.popupCountdown!.ActiveSelf);
        Assert.Equal("3", C.textCountdown!.Value);
        Assert.False(C.canTouch);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.False(held.IsDropped);
        C.StartingCounter(2);
        Assert.Equal("2", C.textCountdown.Value);
        C.StartingCounter(1);
        Assert.Equal("1", C.textCountdown.Value);
        game.Run(1.5);
        Assert.True(C.circleSlide!.FillAmount < 1f);
        C.StartingCounter(0);
        Assert.Equal("0", C.textCountdown.Value);
        Assert.False(C.popupCountdown.ActiveSelf);
        Assert.True(C.canTouch);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.True(held.IsDropped);

        // Countdown 0 during the wait for the next animal: a release with nothing held fails nothing and counts nothing.
        C.StartingCounter(3);
        // Reaching 0 lets touches through again while currAnimal is still null, so the click must
        // be stopped by the missing animal and leave the count at 2.
        C.StartingCounter(0);
        game.Pointer.Click(game.ScreenOf(Vector2.Zero));
        Assert.Equal(2, C.numDrop);
        game.Run(1.1);
        Assert.NotNull(C.currAnimal);
    }

    /// <summary>
    /// The wait is 2 + 4 × fraction seconds, so 0.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.0)]
    [InlineData(0.5f, 4.0)]
    [InlineData(1f, 6.0)]
    public void The_faces_change_after_a_wait_of_2_to_6_seconds_on_every_body_of_the_level(float fraction, double wait)
    {
        using var faces = new GameFixture(start: false);
        faces.Faces.FixedFraction = fraction;
        // Whole-number draws from this source pick the face, so each answers sprite 2. The queue
        // is long so that it doesn't run dry and fall back on seeded draws.
        for (int i = 0; i < 200; i++) faces.Faces.Ints.Enqueue(2);
        faces.Load();
        var c = faces.Controller;
        var held = c.currAnimal!;
        int level = held.AnimalLevel;
        var sprites = faces.Model.levelConfigs[level].sprites;
        var resting = faces.Place(level, -3f, LevelTable.Box.FloorY + LevelTable.Radii[level]);

        // Stops 0.1 s before the change and then runs 0.2 s, so the change must fall inside that
        // window: between 1.9 and 2.1 s for a wait of 2.
        faces.Run(wait - 0.1);
        Assert.Same(sprites[0], held.spriteRenderer!.Sprite);
        Assert.Same(sprites[0], c.faces[level]);
        faces.Run(0.2);
        Assert.Same(sprites[2], held.spriteRenderer.Sprite);
        Assert.Same(sprites[2], resting.spriteRenderer!.Sprite);
        Assert.Same(sprites[2], c.faces[level]);
    }

    /// <summary>
    /// Stored 9 means the held animal is drop 9, the preview drop 10 (level 1) and the one after it
    /// drop 11 (level 2). Stored 10 moves the row change one draw earlier.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 1, 2)]
    [InlineData(10, 1, 2, 2)]
    public void The_preview_is_drawn_for_the_drop_after_the_held_one(int storedDrop, int held, int preview, int previewAfterDrop)
    {
        // Draws at 95% of a row's total: level 1 from rows 0 and 1 (drops 1-10), level 2 from row 2 (drops 11-15).
        using var late = new GameFixture(start: false);
        late.Settings.SetInt(PlayerService.NumDropKey, storedDrop);
        late.Random.FixedFraction = 0.95f;
        late.Load();
        var c = late.Controller;
        Assert.Equal(held, c.currAnimal!.AnimalLevel);
        Assert.Equal(preview, c.nextAnimal);
        Assert.True(late.Scene.View.nextFruits[preview]!.ActiveSelf);

        // One drop later the held animal is that preview, and the new preview is drawn for the drop after it.
        late.Pointer.Click(late.ScreenOf(Vector2.Zero));
        Assert.True(late.RunUntil(() => c.currAnimal != null, 2.0));
        Assert.Equal(preview, c.currAnimal!.AnimalLevel);
        Assert.Equal(previewAfterDrop, c.nextAnimal);
        Assert.True(late.Scene.View.nextFruits[previewAfterDrop]!.ActiveSelf);
    }

    [Fact]
    public void The_next_animal_moves_the_drop_point_in_from_the_wall_by_its_own_size()
    {
        using var late = new GameFixture(start: false);
        // A count this high selects the last row, which can give level 4; the first row offers
        // just levels 0 and 1.
        late.Settings.SetInt(PlayerService.NumDropKey, 100);
        // From the last row: the held animal a level 0, the next a level 4.
        late.Random.Floats.Enqueue(0f);
        late.Random.Floats.Enqueue(99f);
        late.Load();
        var c = late.Controller;
        Assert.Equal(0, c.currAnimal!.AnimalLevel);
        Assert.Equal(4, c.nextAnimal);

        late.Pointer.PressWorld(new Vector2(0, 0));
        late.Step();
        late.Pointer.MoveToWorld(new Vector2(5f, 0));
        late.Step(2);
        Assert.Equal(4.5f - LevelTable.Radii[0], c.drop.Position.X, 3);
        late.Pointer.ReleaseWorld(new Vector2(5f, 0));
        late.Step();
        Assert.True(late.RunUntil(() => c.currAnimal != null, 2.0));

        Assert.Equal(4, c.currAnimal!.AnimalLevel);
        // No pointer moves after the release, so the shift inward comes from placing the wider
        // animal: its limit is 4.5 - 0.96 = 3.54. Without it the animal would overlap the wall.
        Assert.Equal(4.5f - LevelTable.Radii[4], c.drop.Position.X, 3);
        Assert.Equal(4.5f - LevelTable.Radii[4], c.currAnimal.Transform.Position.X, 3);
    }
}
