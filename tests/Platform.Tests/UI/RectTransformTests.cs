/*
 * Checks layout arithmetic against rects worked out by hand: anchors, pivots, offsets, scale,
 * rotation and canvas scaling. The tests that need a canvas open their own UiFixture, add panels
 * with Ui.Panel, change a property and read Rect back at once. Only the tween test runs further
 * frames, so a layout value has to be current as soon as it is read. Screen coordinates start at
 * the bottom-left and y grows upwards, so the top edge of the reference screen is y 1920.
 */
using System.Numerics;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect in a 1080 x 1920 canvas.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // Centred fixed box.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(440, 910, 200, 100) },
        // Pinned to the top-right corner, pivot there, pulled in by 20.
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(100, 50), new Rect(960, 1850, 100, 50) },
        // Same anchor, centre pivot: the position is the box centre.
        { new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-70, -45), new(100, 50), new Rect(960, 1850, 100, 50) },
        // Full stretch with 10 inset on every side.
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 1060, 1900) },
        // Top band 200 high.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 200), new Rect(0, 1720, 1080, 200) },
        // Bottom band lifted by a 160 banner, pivot at the bottom.
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 160), new(0, 120), new Rect(0, 160, 1080, 120) },
        // Left half, stretched vertically.
        { new(0, 0), new(0.5f, 1), new(0, 0), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 540, 1920) },
        // Anchors apart horizontally and pivot off-centre: the position moves the pivot.
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0.5f), new(30, 100), new(-40, 80), new Rect(300, 1020, 500, 80) },
    };

    /// <summary>
    /// The last case shows the whole sum. Anchors 0.25 to 0.75 of 1080 span 270 to 810, which is
    /// 540 wide, and a size delta of -40 leaves 500. The pivot is at the left, so x is 270 + 30 =
    /// 300. Vertically the anchors meet at 960, the pivot goes to 1060, and half of the height of
    /// 80 below it gives 1020.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_give_the_screen_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var ui = new UiFixture();
        var rt = Ui.Panel(ui.Canvas, "P", new UiRect(aMin, aMax, pivot, pos, size));
        UiFixture.AssertRect(expected, rt.Rect);
        // Size is in canvas units and Rect in screen pixels; they agree here because the canvas
        // scale is 1.
        Assert.Equal(expected.Size, rt.Size);
        // The transform holds the pivot's place, so world position and layout agree.
        UiFixture.AssertNear(new Vector2(expected.X + expected.Width * pivot.X, expected.Y + expected.Height * pivot.Y), rt.Transform.Position);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_follow_when_it_resizes()
    {
        using var ui = new UiFixture();
        var bar = Ui.Panel(ui.Canvas, "Top", UiRect.TopBand(200));
        // The bar's bottom edge is at 1920 - 200 = 1720, so an inset of 10 puts the icon's bottom
        // at 1730.
        var icon = Ui.Panel(bar, "Icon", UiRect.At(Anchor.BottomLeft, 10, 10, 50, 50));
        var fill = Ui.Panel(bar, "Fill", UiRect.Fill(5, 5, 5, 5));
        UiFixture.AssertRect(new Rect(10, 1730, 50, 50), icon.Rect);
        UiFixture.AssertRect(new Rect(5, 1725, 1070, 190), fill.Rect);

        // The top bar grows downwards (a cut-out to avoid); the bottom-anchored icon goes with its bottom edge.
        bar.SetHeight(290);
        Assert.Equal(290f, bar.Height);
        // The band's pivot is on its top edge, so the top stays at 1920 and the bottom drops to
        // 1630. Both children are read without a frame in between, so they must follow the
        // parent's new size at once.
        UiFixture.AssertRect(new Rect(0, 1630, 1080, 290), bar.Rect);
        UiFixture.AssertRect(new Rect(10, 1640, 50, 50), icon.Rect);
        UiFixture.AssertRect(new Rect(5, 1635, 1070, 280), fill.Rect);
    }

    [Fact]
    public void Offsets_read_and_write_the_corners_relative_to_the_anchors()
    {
        using var ui = new UiFixture();
        var panel = Ui.Panel(ui.Canvas, "Panel", UiRect.Fill());
        // X is written back as read, so only the top edge moves. An upper offset is negative when
        // the edge lies inside the anchors.
        panel.OffsetMax = new Vector2(panel.OffsetMax.X, -90); // clear of a 90 px notch
        panel.OffsetMin = new Vector2(0, 160);                 // and of a 160 px banner
        UiFixture.AssertRect(new Rect(0, 160, 1080, 1920 - 250), panel.Rect);
        Assert.Equal(new Vector2(0, 160), panel.OffsetMin);
        Assert.Equal(new Vector2(0, -90), panel.OffsetMax);

        // The compound assignment reads the offset and writes it back, 160 + 160 = 320. The top
        // edge must stay at 1830 meanwhile, which leaves a height of 1510.
        panel.OffsetMin += new Vector2(0, 160); // moved twice, as asked twice
        UiFixture.AssertRect(new Rect(0, 320, 1080, 1920 - 410), panel.Rect);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 440f, 910f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.1f, 530f, 955f, 20f, 10f)]
    [InlineData(0f, 0f, 0.5f, 440f, 910f, 100f, 50f)]
    [InlineData(1f, 1f, 0.5f, 540f, 960f, 100f, 50f)]
    public void Scale_shrinks_the_rect_about_its_pivot(float px, float py, float scale, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        // A 200 x 100 box whose bottom-left corner is at (440, 910) when unscaled, whatever the pivot.
        var pivot = new Vector2(px, py);
        // The anchored position makes up for the pivot, so every case starts from the same box.
        // With pivot (1, 1) it is (100, 50), which puts the pivot at (640, 1010); at scale 0.5 the
        // 100 x 50 box ends there and so starts at (540, 960).
        var rt = Ui.Panel(ui.Canvas, "Popup", new UiRect(Anchor.Center, Anchor.Center, pivot, new Vector2(-100, -50) + new Vector2(200, 100) * pivot, new(200, 100)));
        var child = Ui.Panel(rt, "Content", UiRect.Fill());
        rt.Transform.LocalScale = new Vector2(scale, scale);
        UiFixture.AssertRect(new Rect(x, y, w, h), rt.Rect);
        // The child fills its parent and has no scale of its own, so it matches only if the
        // parent's scale reaches it.
        UiFixture.AssertRect(new Rect(x, y, w, h), child.Rect);
        Assert.True(rt.ContainsScreenPoint(new Vector2(x + w * 0.5f, y + h * 0.5f)));
        // One unit past the right edge of the scaled box, so hit testing has to use the scaled
        // size.
        Assert.False(rt.ContainsScreenPoint(new Vector2(x + w + 1, y + h * 0.5f)));
    }

    [Fact]
    public void A_turned_rect_reports_turned_corners_and_its_bounds()
    {
        using var ui = new UiFixture();
        var rt = Ui.Panel(ui.Canvas, "Needle", UiRect.Centered(200, 100));
        // Positive angles turn counterclockwise in degrees. The bottom-left corner lies (-100,
        // -50) from the centre (540, 960) and turns to (50, -100), which is (590, 860).
        rt.Transform.LocalRotation = 90f;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        UiFixture.AssertNear(new Vector2(590, 860), c[0]); // bottom-left went to the bottom-right
        // Rect is the upright box around the turned corners, so width and height change places.
        UiFixture.AssertRect(new Rect(490, 860, 100, 200), rt.Rect);
        // This point is inside the turned box but above the unturned one, which ends at y 1010.
        // The next point is the reverse: inside the unturned box, right of the turned one.
        // Together they fail a hit test that ignores rotation.
        Assert.True(rt.ContainsScreenPoint(new Vector2(540, 1050)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(630, 960)));
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_so_tweens_and_layout_agree()
    {
        using var ui = new UiFixture();
        var label = Ui.Panel(ui.Canvas, "Message", UiRect.At(Anchor.Center, 0, 100, 300, 80));
        label.Transform.Position = new Vector2(540, 1100);
        // The centre anchor is at (540, 960), so a world y of 1100 reads back as 1100 - 960 = 140.
        Assert.Equal(new Vector2(0, 140), label.AnchoredPosition);

        // The tween's target is a world position, not an anchored one: 1130 ends as an anchored y
        // of 170. Advancing 0.15 s runs past the 0.1 s duration, so the end value is what gets
        // checked.
        label.Transform.TweenMoveY(1130, 0.1f, Ease.Linear);
        UiFixture.Advance(ui.Runtime, 0.15);
        Assert.Equal(170f, label.AnchoredPosition.Y, 2);
        UiFixture.AssertRect(new Rect(390, 1090, 300, 80), label.Rect);

        label.AnchoredPosition = Vector2.Zero;
        UiFixture.AssertNear(new Vector2(540, 960), label.Transform.Position);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(2160, 1920, 0.5f, 1.41421f)]
    public void Canvas_scale_matches_width_height_or_between(int w, int h, float match, float expected)
    {
        // Match 0 takes the width ratio and 1 the height ratio. In between they blend
        // geometrically: ratios 2 and 1 at 0.5 give the square root of 2, where a plain average
        // would give 1.5.
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920), match), 4);
    }

    [Fact]
    public void A_canvas_on_a_smaller_screen_scales_its_reference_layout_down()
    {
        using var ui = new UiFixture();
        // The fixture has already stepped a frame at the reference size, and none is stepped after
        // this change, so the canvas must pick up the new screen size without one. Both ratios are
        // 0.5, so the match setting makes no difference.
        ui.Runtime.Screen.Width = 540;
        ui.Runtime.Screen.Height = 960;
        var bar = Ui.Panel(ui.Canvas, "Top", UiRect.TopBand(200));
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1920), ui.Canvas.RectTransform.Size);
        Assert.Equal(0.5f, ui.Canvas.Transform.LocalScale.Y);
        // 200 canvas units become 100 pixels, down from the top edge at 960.
        UiFixture.AssertRect(new Rect(0, 860, 540, 100), bar.Rect);
        Assert.Equal(200f, bar.Height); // canvas units stay as designed
    }
}
