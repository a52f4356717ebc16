using Platform.Desktop;

namespace Platform.Tests.Desktop;

/// <summary>The smallest window: a third of the picture each way, grown back to when dragged smaller.</summary>
public class WindowLimitsTests
{
    [Theory]
    [InlineData(240, 320, 360, 640)] // dragged very small: stops at the picture's own shape
    [InlineData(359, 1000, 360, 1000)] // only the side that is too small grows
    [InlineData(1200, 500, 1200, 640)]
    public void A_window_smaller_than_the_minimum_grows_to_it_on_the_side_that_is_short(int w, int h, int grownW, int grownH) =>
        Assert.Equal((grownW, grownH), WindowLimits.AtLeastMinimum(w, h));

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(0, 0)] // no window (minimised): left alone
    public void A_window_at_or_above_the_minimum_is_left_as_it_is(int w, int h) =>
        Assert.Null(WindowLimits.AtLeastMinimum(w, h));

    [Fact]
    public void The_minimum_is_a_third_of_the_picture_in_its_shape()
    {
        Assert.Equal(1080 / 3, DesktopHost.MinWindowWidth);
        Assert.Equal(1920 / 3, DesktopHost.MinWindowHeight);
    }
}
