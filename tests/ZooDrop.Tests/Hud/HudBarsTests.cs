/*
 * Builds the HUD at two screen sizes and checks how its bars answer AvoidCutouts and AvoidBanner.
 * Both calls take screen pixels while bar heights are read in canvas units, so the expected
 * numbers depend on the canvas scale. Positions read through Rect are screen pixels with y
 * pointing up.
 */
using Platform;
using Scenes;

namespace ZooDrop.Tests.Hud;

/// <summary>The top and bottom bars grow around cut-outs and the banner, in canvas units.</summary>
public class HudBarsTests
{
    [Theory]
    [InlineData(1080, 1920, 0f, 0f)]
    [InlineData(1080, 1920, 90f, 90f)]
    [InlineData(540, 960, 90f, 180f)] // canvas scale 0.5: 90 screen pixels are 180 canvas units
    public void The_top_bar_grows_by_the_band_to_keep_clear(int width, int height, float yMin, float expectedGrowth)
    {
        using var hud = new HudFixture(width, height);
        var top = hud.View.topPanel!;
        float designed = hud.View.dfSize;
        Assert.Equal(GameHud.TopBarHeight, designed);

        hud.View.AvoidCutouts(new Rect(0, yMin, width, height - yMin));
        hud.View.AvoidCutouts(new Rect(0, yMin, width, height - yMin)); // from the designed height, not cumulative

        Assert.Equal(designed + expectedGrowth, top.Height, 3);
        Assert.Equal(1080f, top.Width, 3);
    }

    [Fact]
    public void The_bottom_bar_grows_by_the_banner_and_lifts_the_boosters_with_it()
    {
        using var hud = new HudFixture(540, 960);
        var booster = hud.View.btnBooters[0]!.GetComponent<Platform.UI.RectTransform>()!;
        float before = booster.Rect.Y;

        hud.View.AvoidBanner(80f);

        // At 540 wide the canvas scale is 0.5, so 80 screen pixels add 80 / 0.5 = 160 canvas units
        // of height.
        Assert.Equal(hud.View.dfSize1 + 160f, hud.View.botPanel!.Height, 3);
        Assert.Equal(before + 80f, booster.Rect.Y, 2); // screen pixels
    }

    [Fact]
    public void Growing_the_top_bar_moves_its_contents_down_clear_of_the_cut_out()
    {
        using var hud = new HudFixture();
        var score = hud.View.scoreText!.RectTransform;
        float before = score.Rect.YMax;

        // This y counts down from the top edge: 120 with height 1800 leaves a 120 pixel band
        // above, and scale 1 keeps the number.
        hud.View.AvoidCutouts(new Rect(0, 120, 1080, 1800));

        Assert.Equal(before - 120f, score.Rect.YMax, 2);
    }
}
