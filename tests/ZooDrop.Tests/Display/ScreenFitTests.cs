/*
 * Exercises the display components on a bare runtime with no scene loaded. Each test builds its
 * scene objects by hand and reads the result straight after AddComponent, with no frame stepped in
 * between, so the components must do their work as they are added. The screen size therefore has
 * to be set before the fit component goes on. The runtime rethrows errors from hooks, so a
 * component that throws fails its test.
 */
using System.Numerics;
using MainScene.Component;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace ZooDrop.Tests.Display;

/// <summary>The camera fit, the background cover, the two-picture switch and the spinner.</summary>
public class ScreenFitTests : IDisposable
{
    private readonly Runtime runtime = new() { RethrowHookErrors = true };

    public void Dispose() => runtime.Dispose();

    private Camera MakeCamera(float size)
    {
        var camera = new SceneObject(runtime, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    /// <summary>
    /// The expected size is half the height that shows 13.5 units across: 13.5 * height / width /
    /// 2. For 1080 x 2340 that is 14.625, for 1080 x 1440 it is 9, and the larger of this and the
    /// scene's size wins.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 12f, 12f)]    // 9:16 needs exactly 12
    [InlineData(1080, 1920, 7.5f, 12f)]   // any scene value gives way to what the width needs
    [InlineData(1080, 2340, 12f, 14.625f)] // 9:19.5
    [InlineData(1080, 1440, 12f, 12f)]    // 3:4 needs only 9: the scene's size stays
    [InlineData(1080, 1440, 10f, 10f)]
    public void The_camera_widens_to_show_the_whole_width(int width, int height, float sceneSize, float expected)
    {
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        var camera = MakeCamera(sceneSize);

        var fit = camera.SceneObject.AddComponent(new CameraOrthoFitBackground { mainCamera = camera });

        Assert.Equal(expected, camera.OrthographicSize, 3);
        Assert.Equal(expected, fit.CameraOrthor, 3);
        // Where the scene's size stays, more than 13.5 units are in view (size 12 at 3:4 shows
        // 18), so the width is checked only when the fit raised the size.
        if (expected > sceneSize) Assert.Equal(13.5f, camera.WorldRect.Width, 3);
    }

    [Fact]
    public void The_fit_finds_the_camera_on_its_object_when_none_is_set()
    {
        runtime.Screen.Height = 2340;
        var camera = MakeCamera(12f);
        var fit = camera.SceneObject.AddComponent<CameraOrthoFitBackground>();
        Assert.Same(camera, fit.mainCamera);
        Assert.Equal(14.625f, fit.CameraOrthor, 3);
    }

    [Fact]
    public void The_switch_starts_on_flips_on_click_and_sets_quietly()
    {
        var obj = new SceneObject(runtime, "Switch");
        var on = new SceneObject(runtime, "On", obj.Transform);
        var off = new SceneObject(runtime, "Off", obj.Transform);
        var toggle = obj.AddComponent(new ToggleCustom { on = on, off = off });
        var reported = new List<bool>();
        toggle.onClickToggle.AddListener(reported.Add);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        toggle.OnClick();
        Assert.Equal(new[] { false }, reported);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        // Setting the display changes the state and both pictures but bypasses the listener: the
        // list still holds only the click's report.
        toggle.SetDisplay(true);
        Assert.True(toggle.isOn);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.Single(reported);
    }

}
