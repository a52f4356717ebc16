/*
 * Checks what images, rects, text and masks hand to the renderer, by recording a drawn frame and
 * comparing bounds, uv, colours, order and clipping. Each test builds graphics on the fixture's
 * canvas, draws, and finds its calls again by the sprite name. Positions have their origin at the
 * bottom left, with the canvas middle at (540, 960), so a centred w by h rect starts at (540 -
 * w/2, 960 - h/2). Tween tests pass a recorder to Advance and read it afterwards, with no further
 * Draw.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Testing;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.UI;

public class GraphicTests
{
    // A 400 x 100 bar whose bottom-left is (340, 910).
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.25f, 340f, 910f, 100f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.25f, 640f, 910f, 100f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0.5f, 340f, 910f, 400f, 50f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 0.5f, 340f, 960f, 400f, 50f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 1f, 340f, 910f, 400f, 100f, 0f, 0f, 1f, 1f)]
    public void Fill_cuts_the_picture_and_its_uv_from_the_origin(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using var ui = new UiFixture();
        var bar = Ui.Image(ui.Canvas, "Bar", UiRect.Centered(400, 100), UiFixture.Sprite("bar", 400, 100));
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;
        // Size and uv shrink together, so the picture is cut and not squeezed. A horizontal fill
        // of 0.25 from the end keeps 400 * 0.25 = 100 units, starting at 340 + 300 = 640 with u
        // from 0.75.
        var call = Assert.Single(ui.Draw().Sprites("bar"));
        UiFixture.AssertRect(new Rect(x, y, w, h), call.Bounds);
        UiFixture.AssertRect(new Rect(u, v, uw, vh), call.Uv, 1e-4f);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_fill_tween_reaches_the_picture()
    {
        using var ui = new UiFixture();
        var bar = Ui.Image(ui.Canvas, "Bar", UiRect.Centered(400, 100), UiFixture.Sprite("bar"));
        bar.FillAmount = 0f;
        // An empty fill must produce no call at all, not one of zero width.
        Assert.Empty(ui.Draw().Sprites("bar"));

        bar.TweenFill(1f, 1f, Ease.Linear);
        // Halfway through a linear one-second tween the fill is about 0.5: 200 of 400 units and
        // half the uv. The comparisons are rounded, so the frames need not land exactly on the
        // half second.
        UiFixture.Advance(ui.Runtime, 0.5, ui.Renderer);
        var call = Assert.Single(ui.Renderer.Sprites("bar"));
        Assert.Equal(200f, call.Size.X, 0);
        Assert.Equal(0.5f, call.Uv.Width, 2);
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_inside_the_rect()
    {
        using var ui = new UiFixture();
        var img = Ui.Image(ui.Canvas, "Fox", UiRect.Centered(400, 400), UiFixture.Sprite("fox", 200, 100));
        // The smaller of the two scales wins. A 200 x 100 picture in 400 x 400 gets min(2, 4) = 2,
        // so 400 x 200; in 100 x 400 it gets 0.5, so 100 x 50. Both stay centred.
        img.PreserveAspect = true;
        UiFixture.AssertRect(new Rect(340, 860, 400, 200), Assert.Single(ui.Draw().Sprites("fox")).Bounds);
        img.RectTransform.SizeDelta = new Vector2(100, 400);
        UiFixture.AssertRect(new Rect(490, 935, 100, 50), Assert.Single(ui.Draw().Sprites("fox")).Bounds);
    }

    [Fact]
    public void Colours_multiply_through_alpha_groups_and_plain_rects_use_the_colour()
    {
        using var ui = new UiFixture();
        var panel = Ui.Rect(ui.Canvas, "Dim", UiRect.Fill(), new Color(0, 0, 0, 200));
        var group = Ui.Group(panel);
        group.Alpha = 0.5f;
        var icon = Ui.Image(panel, "Icon", UiRect.Centered(10, 10), UiFixture.Sprite("icon"), new Color(255, 128, 0));
        icon.Alpha = 0.5f;
        var rec = ui.Draw();
        // The width of 1080 picks out the filling panel. Its alpha is 200 * 0.5 = 100, and the
        // icon's is 255 * 0.5 * 0.5 = 63.75, rounded to 64.
        var rect = Assert.Single(rec.Rects(), r => r.Bounds.Width == 1080);
        Assert.Equal(new Color(0, 0, 0, 100), rect.Color);
        Assert.Equal(new Color(255, 128, 0, 64), Assert.Single(rec.Sprites("icon")).Color);

        group.TweenFade(0f, 0.1f);
        // Runs past the end of the 0.1 s fade. At a group alpha of zero the icon is not drawn at
        // all.
        UiFixture.Advance(ui.Runtime, 0.15, rec);
        Assert.Empty(rec.Sprites("icon"));
    }

    [Fact]
    public void Children_draw_over_parents_and_later_siblings_over_earlier_ones_across_canvases_in_sort_order()
    {
        using var ui = new UiFixture();
        // Created before the other images but given a higher sort order, so it must still be drawn
        // last.
        var top = Ui.Canvas(ui.Runtime, "Popups", sortOrder: 5);
        Ui.Image(top, "popup", UiRect.Fill(), UiFixture.Sprite("popup"));
        var a = Ui.Image(ui.Canvas, "a", UiRect.Fill(), UiFixture.Sprite("a"));
        Ui.Image(a, "a-child", UiRect.Fill(), UiFixture.Sprite("a-child"));
        Ui.Image(ui.Canvas, "b", UiRect.Fill(), UiFixture.Sprite("b"));
        var names = ui.Draw().Sprites().Select(c => c.SpriteName).ToArray();
        Assert.Equal(new[] { "a", "a-child", "b", "popup" }, names);

        top.SortOrder = -1;
        names = ui.Draw().Sprites().Select(c => c.SpriteName).ToArray();
        Assert.Equal(new[] { "popup", "a", "a-child", "b" }, names);

        // Deactivating the parent takes its child out of the drawing too.
        a.SceneObject.SetActive(false);
        names = ui.Draw().Sprites().Select(c => c.SpriteName).ToArray();
        Assert.Equal(new[] { "popup", "b" }, names);
    }

    [Fact]
    public void A_scaled_popup_draws_its_picture_and_text_scaled_about_its_pivot()
    {
        using var ui = new UiFixture();
        var popup = Ui.Image(ui.Canvas, "Popup", UiRect.Centered(800, 600), UiFixture.Sprite("popup"));
        Ui.Text(popup, "Title", UiRect.At(Anchor.Top, 0, 0, 800, 100), "Paused", 80);
        // The pivot is in the middle, so 800 x 600 shrinks to 400 x 300 around (540, 960),
        // starting at (340, 810). The title's font halves from 80 to 40 and its x stays at 540.
        popup.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        var rec = ui.Draw();
        UiFixture.AssertRect(new Rect(340, 810, 400, 300), Assert.Single(rec.Sprites("popup")).Bounds);
        var title = rec.FindText("Paused")!.Value;
        Assert.Equal(40f, title.FontSize, 3);
        Assert.Equal(540f, title.Position.X, 2);
    }

    [Fact]
    public void A_mask_clips_its_children_and_is_popped_after_them()
    {
        using var ui = new UiFixture();
        var list = Ui.Panel(ui.Canvas, "List", UiRect.Centered(400, 200));
        list.SceneObject.AddComponent<RectMask>();
        Ui.Image(list, "row", UiRect.Centered(400, 50), UiFixture.Sprite("row"));
        Ui.Image(ui.Canvas, "after", UiRect.Fill(), UiFixture.Sprite("after"));
        var calls = ui.Draw().Calls;
        // FindIndex gives -1 for a call that is not there: a missing pop fails the order check,
        // and a missing push fails when calls[push] is read.
        int push = calls.ToList().FindIndex(c => c.Kind == DrawKind.PushClip);
        int row = ui.Renderer.IndexOfSprite("row");
        int pop = calls.ToList().FindIndex(c => c.Kind == DrawKind.PopClip);
        Assert.True(push < row && row < pop && pop < ui.Renderer.IndexOfSprite("after"));
        UiFixture.AssertRect(new Rect(340, 860, 400, 200), calls[push].Bounds);
        // Zero means that every pushed clip was popped, so none is left over for later drawing.
        Assert.Equal(0, ui.Renderer.ClipDepth);
    }
}
