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

    [Theory]
    [InlineData(1080, 1920, 1080f, 1920f, 1f)]
    [InlineData(1080, 2340, 1080f, 1920f, 1.21875f)] // taller screen: cover the height
    [InlineData(1440, 1920, 1080f, 1920f, 1.3333f)]  // wider screen: cover the width, canvas matched to height
    public void The_background_covers_the_screen(int width, int height, float bgWidth, float bgHeight, float expected)
    {
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        var canvas = Ui.Canvas(runtime, "Canvas");
        var bg = Ui.Panel(canvas, "Background", UiRect.Centered(bgWidth, bgHeight));

        bg.SceneObject.AddComponent(new BackgroundAutoScaler { baseWidth = 1080, baseHeight = 1920 });

        Assert.Equal(expected, bg.Transform.LocalScale.X, 3);
        Assert.Equal(expected, bg.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void A_background_of_no_size_is_left_alone()
    {
        var canvas = Ui.Canvas(runtime, "Canvas");
        var bg = Ui.Panel(canvas, "Background", UiRect.Centered(0, 0));
        bg.SceneObject.AddComponent(new BackgroundAutoScaler());
        Assert.Equal(Vector2.One, bg.Transform.LocalScale);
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

        toggle.SetDisplay(true);
        Assert.True(toggle.isOn);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.Single(reported);
    }

    [Fact]
    public void The_spinner_turns_a_quarter_in_0_9_seconds_and_stops_with_the_clock()
    {
        var spinner = new SceneObject(runtime, "Spinner").AddComponent<Rotate>();
        for (int i = 0; i < 45; i++) runtime.Step(0.02);
        Assert.Equal(90f, spinner.angle.Y, 1);
        Assert.Equal(0f, spinner.Transform.LocalScale.X, 2); // edge on

        runtime.Clock.TimeScale = 0f;
        for (int i = 0; i < 20; i++) runtime.Step(0.02);
        Assert.Equal(90f, spinner.angle.Y, 1);
    }
}
