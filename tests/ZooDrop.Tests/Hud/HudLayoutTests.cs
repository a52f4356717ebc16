/*
 * Checks the HUD in two ways on a 1080 by 1920 screen, where canvas units equal screen pixels.
 * Raycasts through the event system tell which points a control would catch, and the draw calls
 * recorded by Render tell where sprites and texts land. Both use y pointing up from the bottom
 * edge.
 */
using System.Numerics;
using Platform.Testing;
using Platform.UI;
using Scenes;

namespace ZooDrop.Tests.Hud;

/// <summary>What the HUD draws and where the pointer counts as over a control.</summary>
public class HudLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees panels or scores left
    /// by another.
    /// </summary>
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    [Fact]
    public void The_board_between_the_bars_is_free_of_controls_and_the_buttons_are_not()
    {
        var events = EventSystem.For(hud.Runtime)!;
        // Probes a grid of 11 rows by 9 columns; a hit on any point would mean a control takes
        // input meant for the board.
        for (float y = 500; y <= 1500; y += 100)
        {
            for (float x = 60; x <= 1020; x += 120)
            {
                Assert.Null(events.Raycast(new Vector2(x, y)));
            }
        }
        Assert.NotNull(events.Raycast(hud.View.pauseButton!.GetComponent<RectTransform>()!.Rect.Center));
        for (int i = 0; i < 4; i++) Assert.NotNull(events.Raycast(hud.View.btnBooters[i]!.GetComponent<RectTransform>()!.Rect.Center));
    }

    [Fact]
    public void An_open_panel_covers_the_board()
    {
        var events = EventSystem.For(hud.Runtime)!;
        hud.View.OpenPopup(Game.Popup.Pause);
        Assert.NotNull(events.Raycast(HudFixture.ScreenCenter));
        // A point near the corner shows that the cover reaches past the panel's own box to the
        // screen edge.
        Assert.NotNull(events.Raycast(new Vector2(20, 20)));
    }

    [Fact]
    public void Everything_the_hud_draws_lies_on_screen_and_the_texts_fit_their_boxes()
    {
        hud.View.SetScore(66, 123456);
        hud.View.ShowBestScore(98765);
        hud.View.SetQuanlityBooters([1, 12, 3, 99]);
        hud.View.SetNextFruitImge(4);
        // Runs 25 frames, after which the "+66" gain must still be on show.
        hud.Run(0.5);

        var renderer = hud.Render();
        foreach (var call in renderer.Calls.Where(c => c.Kind is DrawKind.Sprite or DrawKind.Text))
        {
            // One pixel of slack on each side allows for rounding.
            Assert.InRange(call.Bounds.X, -1f, 1081f);
            Assert.InRange(call.Bounds.XMax, -1f, 1081f);
            Assert.InRange(call.Bounds.Y, -1f, 1921f);
            Assert.InRange(call.Bounds.YMax, -1f, 1921f);
        }
        var score = renderer.FindText("123456")!.Value;
        var frame = renderer.Sprites("ui/score_frame").Single();
        Assert.True(score.Bounds.X >= frame.Bounds.X && score.Bounds.XMax <= frame.Bounds.XMax, "the score fits its frame");
        Assert.NotNull(renderer.FindText("+66"));
        Assert.NotNull(renderer.FindText("98765"));
        Assert.Single(renderer.Sprites("animals/animal_04_calm"));
        Assert.Equal(4, renderer.Sprites("ui/badge").Count());
    }

    [Fact]
    public void The_top_and_bottom_bars_keep_to_their_bands()
    {
        var renderer = hud.Render();
        // With y pointing up, the top bar's lower edge is the screen height less the bar's height.
        float topEdge = 1920 - GameHud.TopBarHeight;
        foreach (var name in new[] { "ui/score_frame", "ui/next_frame", "ui/icon_pause", "ui/icon_trophy" })
        {
            Assert.All(renderer.Sprites(name), c => Assert.True(c.Bounds.Y >= topEdge - 1, name + " stays in the top bar"));
        }
        for (int i = 0; i < 4; i++)
        {
            Assert.All(renderer.Sprites("ui/booster_" + i), c => Assert.True(c.Bounds.YMax <= GameHud.BottomBarHeight + 1));
        }
    }
}
