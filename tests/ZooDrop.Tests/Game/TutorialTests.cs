/*
 * Plays a first game through a fixture and checks how releases on the board carry the tutorial
 * from its first panel to its end. The tests share one controller, whose `currentTut` runs from 0
 * to 3 and is compared with the panels on show, the held animal and the player's first-play flag.
 * A release at 0 both drops and advances; at 1 or 2 it only advances, and reaching 3 hides the
 * panels and clears the flag. xUnit builds a new instance for each test case, so each begins again
 * at 0.
 */
using System.Numerics;
using Game;

namespace ZooDrop.Tests.Gameplay;

/// <summary>The first game's three tutorial panels, moved on by releases, and the guide's shortcut to its end.</summary>
public class TutorialTests : IDisposable
{
    private readonly GameFixture game = new(firstPlay: true);

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    private void Release() => game.Pointer.Click(game.ScreenOf(new Vector2(0f, 0f)));

    /// <summary>
    /// Element i tells whether panel i is active, so { false, true, false } means that only the
    /// second one shows.
    /// </summary>
    private bool[] Shown() => C.tutorials.Select(p => p.ActiveSelf).ToArray();

    /// <summary>
    /// Counts the log lines that begin with the event's name, so an expected 1 also catches an
    /// event sent twice.
    /// </summary>
    private int Events(string name) => game.Log.Count(l => l.StartsWith($"Event {name} sent", StringComparison.Ordinal));

    [Fact]
    public void The_first_release_drops_and_moves_on_the_next_two_drop_nothing_and_end_the_tutorial()
    {
        Assert.Equal(3, C.tutorials.Count);
        Assert.Equal(new[] { true, false, false }, Shown());
        Assert.Equal(1, Events("tutorial_start"));

        var first = C.currAnimal!;
        Release();
        Assert.True(first.IsDropped);
        Assert.Equal(1, C.currentTut);
        Assert.Equal(new[] { false, true, false }, Shown());
        game.Run(1);

        // Read again after the run because the first animal has been dropped; this one must
        // outlast two releases and fall only on the fourth.
        var held = C.currAnimal!;
        Release();
        Assert.False(held.IsDropped);
        Assert.Equal(2, C.currentTut);
        Assert.Equal(new[] { false, false, true }, Shown());
        Assert.True(game.Player.IsFirstPlay());

        Release();
        Assert.False(held.IsDropped);
        Assert.Equal(3, C.currentTut);
        Assert.Equal(new[] { false, false, false }, Shown());
        Assert.False(game.Player.IsFirstPlay());
        Assert.Equal(1, Events("tutorial_complete"));

        // Play as usual from here; the first game keeps its gravity.
        Release();
        Assert.True(held.IsDropped);
        Assert.Equal(game.Model.gravity, held.rigidbody2d!.GravityScale);
    }

    [Fact]
    public void Moving_while_the_second_and_third_panels_show_does_not_move_the_drop_point()
    {
        Release();
        game.Run(1);
        float x = C.drop.Position.X;
        // The drag ends in a release, so the step still goes from 1 to 2 while the drop point
        // keeps its x.
        game.Pointer.Drag(game.ScreenOf(new Vector2(0f, 0f)), game.ScreenOf(new Vector2(3f, 0f)));
        Assert.Equal(x, C.drop.Position.X);
        Assert.Equal(2, C.currentTut);
    }

    [Fact]
    public void Opening_the_guide_during_the_tutorial_makes_the_next_release_its_end()
    {
        Release();
        game.Run(1);
        C.Guide();
        Assert.True(C.isOpenGuide);
        // One release had brought the step to 1; opening the guide moves it to 2 without a
        // release.
        Assert.Equal(2, C.currentTut);
        Assert.False(C.tutorials[1].ActiveSelf);
        // The guide's own control closes it; the board listens again two frames later.
        C.CloseGuide(false);
        game.Step(3);

        var held = C.currAnimal!;
        Release();
        Assert.False(held.IsDropped);
        Assert.Equal(3, C.currentTut);
        Assert.False(game.Player.IsFirstPlay());
        Assert.Equal(1, Events("tutorial_complete"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_guide_opened_on_any_panel_leaves_only_the_last_and_the_end_of_the_tutorial_hides_them_all(int releasesBefore)
    {
        // With 0 earlier releases the guide jumps from step 0 to 2, so the first animal is still
        // held and the next release ends the tutorial without dropping it.
        for (int i = 0; i < releasesBefore; i++)
        {
            Release();
            game.Run(1);
        }
        C.Guide();
        Assert.Equal(new[] { false, false, true }, Shown());
        C.CloseGuide(false);
        game.Step(3);

        var held = C.currAnimal!;
        Release();
        Assert.False(held.IsDropped);
        Assert.Equal(3, C.currentTut);
        Assert.Equal(new[] { false, false, false }, Shown());
        // And the rest of the first game shows none.
        Release();
        game.Run(2);
        Assert.True(held.IsDropped);
        Assert.Equal(new[] { false, false, false }, Shown());
    }

    [Fact]
    public void Leaving_the_first_game_after_one_release_shows_the_tutorial_again_next_time()
    {
        Release();
        C.Home();
        game.Step(2);
        // Only one of the three releases was made, so the step stopped at 1 and the first-play
        // flag must still be set.
        Assert.True(game.Player.IsFirstPlay());
    }
}
