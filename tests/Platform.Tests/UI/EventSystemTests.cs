/*
 * Drives scripted pointer input through a fresh UiFixture per test and checks which control
 * receives it: sort order, sibling order, what blocks a raycast, separate fingers, and which event
 * system acts. Controls come from the Ui factory methods, and their click handlers append to a
 * list that accumulates through the test, so later assertions include earlier clicks. MoveTo and
 * the touch calls only script input, so a Step must follow before the result is read, while Click
 * needs none.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// A rect centred without an offset lies around this point, so a single click probes everything
    /// stacked there.
    /// </summary>
    private static readonly Vector2 Middle = new(540, 960);

    [Fact]
    public void The_topmost_canvas_takes_the_click_whatever_the_creation_order()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // Popups is created before Hud, so creation order and sort order disagree and only the
        // sort order can explain the result.
        var popups = Ui.Canvas(ui.Runtime, "Popups", sortOrder: 10);
        Ui.Button(popups, "Close", UiRect.Centered(400, 400), null, onClick: () => clicks.Add("close"));
        var hud = Ui.Canvas(ui.Runtime, "Hud", sortOrder: 0);
        Ui.Button(hud, "Boost", UiRect.Centered(200, 200), null, onClick: () => clicks.Add("boost"));

        ui.Pointer.Click(Middle);
        Assert.Equal(new[] { "close" }, clicks);

        // Drops Popups below Hud's 0. The next click already follows the new order, with nothing
        // rebuilt.
        popups.SortOrder = -5;
        ui.Pointer.Click(Middle);
        Assert.Equal(new[] { "close", "boost" }, clicks);
    }

    [Fact]
    public void Within_a_canvas_the_child_and_the_later_sibling_are_on_top()
    {
        using var ui = new UiFixture();
        var back = Ui.Image(ui.Canvas, "Back", UiRect.Fill(), null);
        var child = Ui.Image(back, "Child", UiRect.Centered(300, 300), null);
        Assert.Same(child, ui.Events.Raycast(Middle));
        // The child spans 390 to 690 across and 810 to 1110 up, so (100, 100) misses it and hits
        // the filling parent.
        Assert.Same(back, ui.Events.Raycast(new Vector2(100, 100)));
        var later = Ui.Image(ui.Canvas, "Later", UiRect.Centered(100, 100), null);
        Assert.Same(later, ui.Events.Raycast(Middle));
        // A label's text is not a target, so a click on a button's label reaches the button.
        var button = Ui.Button(ui.Canvas, "Button", UiRect.Centered(100, 100), null, "Go");
        // Raycast returns the graphic that was hit, hence the comparison with the button's
        // TargetGraphic and not with the button.
        Assert.Same(button.TargetGraphic, ui.Events.Raycast(Middle));
    }

    [Fact]
    public void Transparent_targets_still_block_but_non_targets_groups_that_let_through_and_inactive_objects_do_not()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Ui.Button(ui.Canvas, "Under", UiRect.Centered(400, 400), null, onClick: () => clicks.Add("under"));
        // Fully transparent, yet it still blocks: RaycastTarget decides, not the visible colour.
        var cover = Ui.Image(ui.Canvas, "Cover", UiRect.Fill(), null, Color.Clear);
        ui.Pointer.Click(Middle);
        Assert.Empty(clicks);
        Assert.True(ui.Events.IsPointerOverControl());

        cover.RaycastTarget = false;
        ui.Pointer.Click(Middle);
        Assert.Single(clicks);

        // Restores the previous switch before trying the next, so just one cause at a time lets
        // the click through.
        cover.RaycastTarget = true;
        var group = Ui.Group(cover);
        group.BlocksRaycasts = false;
        ui.Pointer.Click(Middle);
        Assert.Equal(2, clicks.Count);

        group.BlocksRaycasts = true;
        cover.SceneObject.SetActive(false);
        ui.Pointer.Click(Middle);
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void A_canvas_without_an_enabled_raycaster_is_only_a_picture()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Ui.Button(ui.Canvas, "Under", UiRect.Centered(400, 400), null, onClick: () => clicks.Add("under"));
        var overlay = Ui.Canvas(ui.Runtime, "Loading", sortOrder: 50);
        Ui.Rect(overlay, "Curtain", UiRect.Fill(), Color.Black);
        var raycaster = overlay.GetComponent<GraphicRaycaster>()!;
        ui.Pointer.Click(Middle);
        Assert.Empty(clicks);

        // The curtain stays active and on top; switching off its canvas's raycaster alone lets the
        // click fall through to the button.
        raycaster.Enabled = false;
        ui.Pointer.Click(Middle);
        Assert.Single(clicks);

        var picture = Ui.Canvas(ui.Runtime, "Picture", sortOrder: 60, raycast: false);
        Ui.Rect(picture, "Frame", UiRect.Fill(), Color.White);
        ui.Pointer.Click(Middle);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Pointer_over_control_answers_for_the_mouse_and_for_each_finger()
    {
        using var ui = new UiFixture();
        var bar = Ui.Image(ui.Canvas, "Bottom", UiRect.BottomBand(300), null);
        // The band covers the bottom 300 units and y grows upwards, so 1500 is above it and 150
        // inside.
        ui.Pointer.MoveTo(new Vector2(540, 1500));
        ui.Pointer.Step();
        Assert.False(ui.Events.IsPointerOverControl());
        Assert.False(ui.Events.IsPointerOverControl(EventSystem.MousePointerId));
        ui.Pointer.MoveTo(new Vector2(540, 150));
        ui.Pointer.Step();
        Assert.True(ui.Events.IsPointerOverControl());
        Assert.True(ui.Events.IsPointerOverControl(EventSystem.MousePointerId));

        // Finger 3 lands in the band and finger 7 above it, so the two answers must differ within
        // the same frame.
        ui.Pointer.TouchDown(3, new Vector2(100, 100)).TouchDown(7, new Vector2(100, 1000));
        ui.Pointer.Step();
        Assert.True(ui.Events.IsPointerOverControl(3));
        Assert.False(ui.Events.IsPointerOverControl(7));
        Assert.False(ui.Events.IsPointerOverControl(42)); // no such finger

        // No Step follows, so the answer must change as soon as the bar is inactive, although
        // finger 3 is still down.
        bar.SceneObject.SetActive(false);
        Assert.False(ui.Events.IsPointerOverControl(3));
        Assert.Same(ui.Events, EventSystem.For(ui.Runtime));
    }

    [Fact]
    public void Fingers_click_on_up_over_the_same_control_and_a_cancel_clicks_nothing()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Ui.Button(ui.Canvas, "A", UiRect.Centered(200, 200, x: -300), null, onClick: () => clicks.Add("a"));
        Ui.Button(ui.Canvas, "B", UiRect.Centered(200, 200, x: 300), null, onClick: () => clicks.Add("b"));
        // The centres of the buttons: 540 - 300 = 240 and 540 + 300 = 840.
        var a = new Vector2(240, 960);
        var b = new Vector2(840, 960);

        ui.Pointer.TouchDown(1, a).TouchDown(2, b);
        ui.Pointer.Step();
        ui.Pointer.TouchUp(2, b).TouchCancel(1, a);
        ui.Pointer.Step();
        Assert.Equal(new[] { "b" }, clicks);

        // A finger pressed on A and lifted over B clicks neither.
        ui.Pointer.TouchDown(4, a);
        ui.Pointer.Step();
        ui.Pointer.TouchUp(4, b);
        // Two frames, so a click arriving one frame late would fail the test too.
        ui.Pointer.Step(2);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void Only_the_first_enabled_event_system_acts()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        Ui.Button(ui.Canvas, "Go", UiRect.Centered(200, 200), null, onClick: () => clicks.Add("go"));
        // The fixture already has an event system, which comes first. A count of two below would
        // mean that both had handled the click.
        var second = Ui.EventSystem(ui.Runtime, "Second");
        ui.Pointer.Click(Middle);
        Assert.Single(clicks);

        ui.Events.Enabled = false;
        Assert.Same(second, EventSystem.For(ui.Runtime));
        ui.Pointer.Click(Middle);
        Assert.Equal(2, clicks.Count);

        // With none enabled the click reaches nothing, so the count stays at two.
        second.Enabled = false;
        ui.Pointer.Click(Middle);
        Assert.Equal(2, clicks.Count);
    }
}
