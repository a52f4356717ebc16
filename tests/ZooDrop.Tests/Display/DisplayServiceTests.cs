using Platform;
using Platform.Device;
using Services;

namespace ZooDrop.Tests.Display;

/// <summary>The safe area with the band to keep clear at the top, the wide-screen rule and the frame rate.</summary>
public class DisplayServiceTests : IDisposable
{
    private readonly Runtime runtime = new() { RethrowHookErrors = true };

    public void Dispose() => runtime.Dispose();

    [Theory]
    [InlineData(null, 60)]  // no config: sixty
    [InlineData(60, 60)]
    [InlineData(144, 144)]  // the config's target wins
    [InlineData(30, 30)]
    [InlineData(5, 60)]     // out of the config's range: the default
    [InlineData(5000, 60)]
    public void Creating_the_service_sets_the_configs_frame_rate_target_with_sixty_by_default(int? configured, int expected)
    {
        if (configured is int rate) runtime.SetFacility(new GameConfig { FrameRate = rate });
        runtime.Screen.TargetFrameRate = 1;

        _ = new DisplayService();

        Assert.Equal(expected, runtime.Screen.TargetFrameRate);
    }

    [Theory]
    [InlineData(2150f, 250f)] // the band above the lowest cut-out edge
    [InlineData(2300f, 200f)] // a cut-out inside the top inset: the inset is the lower edge
    [InlineData(null, 200f)]  // no cut-out: the top inset
    public void Without_a_bottom_inset_y_carries_the_height_to_keep_clear_at_the_top(float? cutoutY, float expectedY)
    {
        runtime.Screen.Width = 1080;
        runtime.Screen.Height = 2400;
        runtime.Screen.SafeArea = new Rect(0, 0, 1080, 2200);
        runtime.Screen.Cutouts = cutoutY is { } y ? [new Rect(400, y, 280, 2400 - y)] : [];

        var safe = new DisplayService().SafeArea();

        Assert.Equal(new Rect(0, expectedY, 1080, 2200), safe);
    }

    [Fact]
    public void With_a_bottom_inset_the_safe_area_is_the_platforms()
    {
        runtime.Screen.Height = 2400;
        runtime.Screen.SafeArea = new Rect(0, 48, 1080, 2150);
        runtime.Screen.Cutouts = [new Rect(400, 2300, 280, 100)];
        Assert.Equal(new Rect(0, 48, 1080, 2150), new DisplayService().SafeArea());
    }

    [Fact]
    public void The_reference_screen_keeps_nothing_clear()
    {
        Assert.Equal(new Rect(0, 0, 1080, 1920), new DisplayService().SafeArea());
    }
}
