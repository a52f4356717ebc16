/*
 * Checks how world sprites become draw calls: their order, their place and size in pixels, and
 * which are left out. World sets up a runtime, a main camera and a recorder; Add puts a sprite in
 * the scene; a Step with the recorder draws one frame, which Drawn reads back as names in draw
 * order. The recorder keeps calls from earlier steps, so a test that draws again clears it first.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Rendering;

public class WorldRenderTests
{
    private static (Runtime Rt, Camera Cam, RecordingRenderer Rec) World()
    {
        var rt = new Runtime { RethrowHookErrors = true };
        var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 5f; // 192 px per unit on the 1920 px high screen
        cam.BackgroundColor = new Color(1, 2, 3);
        return (rt, cam, new RecordingRenderer());
    }

    /// <summary>
    /// The sprite carries its object's name, which is what Drawn reports. Its 100 x 100 px make 1 x
    /// 1 world unit at scale 1.
    /// </summary>
    private static SpriteRenderer Add(Runtime rt, string name, int layer, int order, Vector2 at = default)
    {
        var obj = new SceneObject(rt, name);
        obj.Transform.Position = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, 100, 100);
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    private static string[] Drawn(RecordingRenderer rec) => rec.Sprites().Select(c => c.SpriteName!).ToArray();

    /// <summary>
    /// The sprites are created out of drawing order on purpose. "back" has order 99 yet comes first
    /// because layer 0 outranks any order, and the two ties share layer 1 and order 5, so only
    /// creation separates them.
    /// </summary>
    [Fact]
    public void Sprites_draw_by_layer_then_order_then_creation_after_the_background()
    {
        var (rt, _, rec) = World();
        using var _rt = rt;
        Add(rt, "front", 2, 0);
        Add(rt, "tie-first", 1, 5);
        Add(rt, "back", 0, 99);
        Add(rt, "tie-second", 1, 5);
        Add(rt, "middle", 1, -3);
        rt.Step(0.016, rec);

        Assert.Equal(DrawKind.Rect, rec.Calls[0].Kind);
        Assert.Equal(new Color(1, 2, 3), rec.Calls[0].Color);
        UI.UiFixture.AssertRect(new Rect(0, 0, 1080, 1920), rec.Calls[0].Bounds);
        Assert.Equal(new[] { "back", "middle", "tie-first", "tie-second", "front" }, Drawn(rec));
    }

    [Fact]
    public void A_changed_sorting_order_resorts_the_next_frame()
    {
        var (rt, _, rec) = World();
        using var _rt = rt;
        var a = Add(rt, "a", 0, 0);
        Add(rt, "b", 0, 1);
        Add(rt, "c", 0, 2);
        rt.Step(0.016, rec);
        Assert.Equal(new[] { "a", "b", "c" }, Drawn(rec));

        // Order 5 passes b (1) and c (2), so the order cached or computed for the last frame no
        // longer holds.
        a.SortingOrder = 5;
        rec.Clear();
        rt.Step(0.016, rec);
        Assert.Equal(new[] { "b", "c", "a" }, Drawn(rec));

        // a keeps its order of 5 here, so only the lower layer can bring it to the front of the
        // list.
        a.SortingLayer = -1;
        rec.Clear();
        rt.Step(0.016, rec);
        Assert.Equal(new[] { "a", "b", "c" }, Drawn(rec));
    }

    [Fact]
    public void Sprite_lands_at_its_world_place_with_scale_rotation_tint_and_flip()
    {
        var (rt, cam, rec) = World();
        using var _rt = rt;
        var parent = new SceneObject(rt, "parent");
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = new SceneObject(rt, "child", parent.Transform);
        child.Transform.LocalPosition = new Vector2(0.5f, 1f); // world (1, 2)
        child.Transform.LocalRotation = 30f;
        var r = child.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("fox", 100, 50); // 1 x 0.5 world units
        r.Color = new Color(255, 0, 0);
        r.Alpha = 0.5f;
        r.FlipX = true;
        rt.Step(0.016, rec);

        var call = Assert.Single(rec.Sprites("fox"));
        // World (1, 2) at 192 px per unit, from the screen's middle at (540, 960).
        UI.UiFixture.AssertNear(new Vector2(540 + 192, 960 + 384), call.Center);
        // 1 x 0.5 units × the parent's scale 2 × 192 px gives 384 x 192; the flip shows as a
        // negative width, not as changed texture coordinates.
        UI.UiFixture.AssertNear(new Vector2(-384, 192), call.Size); // mirrored along x
        Assert.Equal(30f, call.Rotation, 3);
        // Alpha 0.5 × 255 = 127.5, rounded up to 128.
        Assert.Equal(new Color(255, 0, 0, 128), call.Color);
        Assert.Equal(new Rect(0, 0, 1, 1), call.Uv);

        // An explicit size replaces the sprite's size and the scale.
        r.Size = new Vector2(1, 1);
        r.FlipX = false;
        // Moving the camera to x = 1 puts the sprite, also at x = 1, on the middle column: 540.
        cam.Offset = new Vector2(1, 0);
        rec.Clear();
        rt.Step(0.016, rec);
        call = Assert.Single(rec.Sprites("fox"));
        UI.UiFixture.AssertNear(new Vector2(192, 192), call.Size);
        UI.UiFixture.AssertNear(new Vector2(540, 960 + 384), call.Center);
    }

    [Fact]
    public void Hidden_inactive_disabled_transparent_and_off_screen_sprites_are_not_drawn()
    {
        var (rt, _, rec) = World();
        using var _rt = rt;
        Add(rt, "shown", 0, 0);
        Add(rt, "hidden", 0, 0).Visible = false;
        Add(rt, "inactive", 0, 0).SceneObject.SetActive(false);
        Add(rt, "disabled", 0, 0).Enabled = false;
        Add(rt, "clear", 0, 0).Alpha = 0f;
        Add(rt, "far", 0, 0, at: new Vector2(100, 0));
        Add(rt, "edge", 0, 0, at: new Vector2(3.0f, 0)); // half in view: the view is 2.8125 units each side
        rt.Step(0.016, rec);
        // "edge" spans x 2.5 to 3.5, so a strip up to 2.8125 is in view. Both names share layer
        // and order, so they come in creation order.
        Assert.Equal(new[] { "shown", "edge" }, Drawn(rec));
    }

    [Fact]
    public void Without_a_camera_nothing_of_the_world_is_drawn()
    {
        using var rt = new Runtime();
        var rec = new RecordingRenderer();
        Add(rt, "lonely", 0, 0);
        rt.Step(0.016, rec);
        // Looks at every call, not just sprites: the background rectangle must be missing too.
        Assert.Empty(rec.Calls);
    }
}
