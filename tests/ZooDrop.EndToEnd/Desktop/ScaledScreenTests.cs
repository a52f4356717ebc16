using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Desktop;

/// <summary>
/// The game on a screen at a scale of 2 (an X display whose Xft.dpi is 192): the window opens at
/// twice its size in pixels, and after the player resizes it the picture still fills it and a click
/// lands on the control under the pointer.
/// </summary>
public class ScaledScreenTests
{
    [SkippableFact]
    public void On_a_screen_at_scale_2_the_window_is_twice_as_big_and_clicks_land_on_the_controls_after_a_resize()
    {
        var why = GameProcess.WhyNoDisplay() ?? ScaledDisplay.WhyNot();
        Skip.If(why != null, why);
        using var display = ScaledDisplay.Start(scale: 2, width: 1400, height: 2100);
        using var game = GameProcess.Start();
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        Assert.Equal((1080, 1920), game.WindowSize());
        Assert.Contains("screen scale 2", game.Output, StringComparison.Ordinal);

        // A taller shape than the game's: bars above and below, the picture 1000 x 1778 at y 111.
        const int w = 1000, h = 2000;
        Tools.Run("xdotool", "windowsize", game.WindowId!, w.ToString(), h.ToString());
        var (px0, py0, px1, py1) = PictureIn(w, h);
        double X(double f) => (px0 + f * (px1 - px0)) / w;
        double Y(double f) => (py0 + f * (py1 - py0)) / h;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Screenshot shot;
        // The Play button where it belongs in the picture, drawn at the picture's size.
        while ((shot = game.Capture()).Width != w || shot.ShareWhere(Screenshot.IsGreen, X(0.3), Y(0.57), X(0.7), Y(0.63)) < 0.3)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"the menu was not drawn into the resized window ({shot.Path}):\n{game.Output}");
            Thread.Sleep(300);
        }
        game.Click(X(MainMenu.PlayX), Y(MainMenu.PlayY));
        sw.Restart();
        while (!game.Output.Contains("The play scene starts", StringComparison.Ordinal))
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "the click on Play did not start a game:\n" + game.Output);
            Thread.Sleep(200);
        }
    }

    /// <summary>Where the game's 1080 x 1920 picture sits in a window of this size, in its pixels.</summary>
    internal static (double X0, double Y0, double X1, double Y1) PictureIn(int width, int height)
    {
        double scale = Math.Min(width / 1080.0, height / 1920.0);
        double pw = Math.Round(1080 * scale), ph = Math.Round(1920 * scale);
        double x = Math.Floor((width - pw) / 2), y = Math.Floor((height - ph) / 2);
        return (x, y, x + pw, y + ph);
    }
}
