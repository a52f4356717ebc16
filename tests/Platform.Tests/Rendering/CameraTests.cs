/*
 * Checks how a camera maps between screen pixels and world units, and which camera counts as the
 * main one. MakeCamera builds a camera on its own scene object inside the test's runtime, with the
 * main tag unless told otherwise. The expected numbers rest on a screen of 1080 by 1920 pixels
 * with Y growing upwards.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Runtime rt, Vector2 position, float size, string tag = Camera.MainCameraTag)
    {
        var obj = new SceneObject(rt, "Camera") { Tag = tag };
        obj.Transform.Position = position;
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// The cases take the screen's centre, two opposite corners and a fractional point. A round
    /// trip shows that the two mappings undo each other, while the next test pins the actual
    /// values.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 12f, 540f, 960f)]
    [InlineData(3f, -2f, 12f, 0f, 0f)]
    [InlineData(-1.5f, 4f, 9f, 1080f, 1920f)]
    [InlineData(0f, 0f, 14.625f, 123.4f, 1789.5f)]
    public void Screen_and_world_round_trip(float cx, float cy, float size, float sx, float sy)
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, new Vector2(cx, cy), size);
        var world = cam.ScreenToWorld(new Vector2(sx, sy));
        var back = cam.WorldToScreen(world);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void View_edges_follow_size_aspect_position_and_shake_offset()
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, new Vector2(2, 1), 12f);
        Assert.Equal(1080f / 1920f, cam.Aspect, 5);
        // The centre of the screen is the camera's position; the top edge is size units above it.
        Assert.Equal(new Vector2(2, 1), cam.ScreenToWorld(new Vector2(540, 960)));
        Assert.Equal(13f, cam.ScreenToWorld(new Vector2(540, 1920)).Y, 4);
        // Half the width is 12 * 0.5625 = 6.75 units, so the left edge lies at 2 - 6.75 = -4.75.
        Assert.Equal(2f - 12f * 0.5625f, cam.ScreenToWorld(new Vector2(0, 960)).X, 4);
        // The view is twice the size high, so 1920 / 24 = 80 pixels per unit.
        Assert.Equal(80f, cam.PixelsPerUnit, 4);

        // Moving the view one way moves a fixed point the other way on screen: 0.5 units right is
        // 40 pixels left, and 0.25 down is 20 up.
        cam.Offset = new Vector2(0.5f, -0.25f);
        var shaken = cam.WorldToScreen(new Vector2(2, 1));
        Assert.Equal(540f - 40f, shaken.X, 3);
        Assert.Equal(960f + 20f, shaken.Y, 3);

        // A camera on the left half of the screen has half the aspect and maps into that half.
        cam.Offset = Vector2.Zero;
        // The offset was cleared first, as it would shift the result by 40 pixels. The camera's
        // own position now falls in the middle of a 540 pixel wide half, at 270.
        cam.ViewportRect = new Rect(0, 0, 0.5f, 1);
        Assert.Equal(540f / 1920f, cam.Aspect, 5);
        Assert.Equal(270f, cam.WorldToScreen(new Vector2(2, 1)).X, 3);
    }

    [Fact]
    public void Main_prefers_the_tagged_enabled_camera_over_earlier_ones()
    {
        using var rt = new Runtime();
        var untagged = MakeCamera(rt, Vector2.Zero, 5f, tag: SceneObject.Untagged);
        // Without a tagged camera, an untagged one is accepted.
        Assert.Same(untagged, Camera.MainOf(rt));
        var main = MakeCamera(rt, Vector2.Zero, 5f);
        Assert.Same(main, Camera.MainOf(rt));
        Assert.Same(main, Camera.Main);
        // A disabled camera is passed over despite its tag, and the untagged one takes its place.
        main.Enabled = false;
        Assert.Same(untagged, Camera.MainOf(rt));
        // Switching off the scene object rules its camera out as well. With no candidate left the
        // answer is null, not an exception.
        untagged.SceneObject.SetActive(false);
        Assert.Null(Camera.MainOf(rt));
    }
}
