/*
 * Drives buttons and toggles with a scripted pointer and checks their state, their events and what
 * is drawn. A UiFixture supplies the canvas, pointer and renderer. Press, Release and MoveTo line
 * up input that takes effect when a frame runs through Step or Draw, while Click and Drag play a
 * whole gesture. Draw returns the drawn frame, which ui.Renderer then still shows for further
 * checks.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The controls are centred on this point. The 300 by 120 button covers y from 900 to 1020, so
    /// Outside misses it at y 100 with the same x.
    /// </summary>
    private static readonly Vector2 Inside = new(540, 960);
    private static readonly Vector2 Outside = new(540, 100);

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The list gains one "play" per
    /// click, so its length counts clicks.
    /// </summary>
    private static (UiFixture Ui, Button Button, List<string> Clicks) WithButton()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var button = Ui.Button(ui.Canvas, "Play", UiRect.Centered(300, 120), UiFixture.Sprite("button"), "Play",
            onClick: () => clicks.Add("play"));
        return (ui, button, clicks);
    }

    [Fact]
    public void A_press_and_release_over_the_button_clicks_once()
    {
        var (ui, button, clicks) = WithButton();
        using var _ = ui;
        ui.Pointer.Press(Inside);
        ui.Pointer.Step();
        Assert.Empty(clicks); // a press alone is no click
        Assert.True(button.IsPressed);
        ui.Pointer.Release(Inside);
        // Runs extra frames after the release, so a click that repeated would show up as a second
        // entry.
        ui.Pointer.Step(3);
        Assert.Equal(new[] { "play" }, clicks);
        Assert.False(button.IsPressed);

        // Press and release inside one frame still clicks.
        ui.Pointer.Press(Inside).Release(Inside);
        ui.Pointer.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [InlineData(540f, 960f, 540f, 100f)]   // pressed on it, dragged off, released off
    [InlineData(540f, 100f, 540f, 960f)]   // pressed off, released on it
    public void Without_both_press_and_release_on_the_button_there_is_no_click(float fx, float fy, float tx, float ty)
    {
        var (ui, button, clicks) = WithButton();
        using var _ = ui;
        // Both cases hold one half of a click on the button: the first only the press, the second
        // only the release.
        ui.Pointer.Drag(new Vector2(fx, fy), new Vector2(tx, ty));
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Dragging_off_drops_the_pressed_look_and_back_on_restores_it()
    {
        var (ui, button, clicks) = WithButton();
        using var _ = ui;
        ui.Pointer.Press(Inside);
        ui.Pointer.Step();
        // The button is still held while the pointer is away, so only the pressed look goes.
        // Returning needs no new press, and the release then counts as a click.
        ui.Pointer.MoveTo(Outside);
        ui.Pointer.Step();
        Assert.False(button.IsPressed);
        ui.Pointer.MoveTo(Inside);
        ui.Pointer.Step();
        Assert.True(button.IsPressed);
        ui.Pointer.Release(Inside);
        ui.Pointer.Step();
        Assert.Single(clicks);
    }

    [Fact]
    public void Pressed_look_shrinks_and_tints_the_button_and_its_label()
    {
        var (ui, button, _) = WithButton();
        using var __ = ui;
        // Drawn before the press, as the baseline for size, centre and font size.
        var normal = ui.Draw();
        var up = Assert.Single(normal.Sprites("button"));
        float labelSize = normal.FindText("Play")!.Value.FontSize;
        ui.Pointer.Press(Inside);
        var pressed = ui.Draw();
        var down = Assert.Single(pressed.Sprites("button"));
        // Compared to two decimals, since scaling leaves rounding errors. The unchanged centre
        // shows that the button shrinks around its middle and not towards a corner.
        Assert.Equal(up.Size.X * button.PressedScale, down.Size.X, 2);
        UiFixture.AssertNear(up.Center, down.Center);
        Assert.Equal(button.PressedColor, down.Color);
        Assert.Equal(labelSize * button.PressedScale, pressed.FindText("Play")!.Value.FontSize, 2);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_in_a_closed_group_does_not_click()
    {
        var (ui, button, clicks) = WithButton();
        using var _ = ui;
        button.Interactable = false;
        ui.Pointer.Click(Inside);
        Assert.Empty(clicks);
        Assert.Equal(button.DisabledColor, Assert.Single(ui.Draw().Sprites("button")).Color);

        // Enabled again first, so that only the group can be what stops the next click.
        button.Interactable = true;
        // The button is never added to the group: a group made on the canvas governs the controls
        // already under it.
        var group = Ui.Group(ui.Canvas);
        group.Interactable = false;
        ui.Pointer.Click(Inside);
        Assert.Empty(clicks);
        Assert.True(ui.Events.IsPointerOverControl(), "a closed group still blocks the pointer");

        group.Interactable = true;
        ui.Pointer.Click(Inside);
        Assert.Single(clicks);
    }

    [Fact]
    public void Any_click_is_announced_after_the_buttons_own_handlers_and_listeners_can_be_replaced()
    {
        var (ui, button, clicks) = WithButton();
        using var _ = ui;
        var heard = new List<string>();
        // AnyClicked is static and also fires for other fixtures, so clicks from another runtime
        // are filtered out. Recording clicks.Count shows how many of the button's own handlers had
        // already run.
        void OnAny(Selectable s)
        {
            if (s.Runtime == ui.Runtime) heard.Add($"any:{s.Name}:{clicks.Count}");
        }
        Selectable.AnyClicked += OnAny;
        try
        {
            ui.Pointer.Click(Inside);
            // Drops the "play" handler as well, so the second click adds just "again" and "and".
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => clicks.Add("again"));
            button.OnClick.AddListener(() => clicks.Add("and"));
            ui.Pointer.Click(Inside);
        }
        finally
        {
            // A static event would otherwise keep this handler, and the fixture it captures, alive
            // after the test.
            Selectable.AnyClicked -= OnAny;
        }
        Assert.Equal(new[] { "play", "again", "and" }, clicks);
        // One entry existed after the first click and three after the second, so the announcement
        // came once per click and after the button's own handlers.
        Assert.Equal(new[] { "any:Play:1", "any:Play:3" }, heard);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others()
    {
        var (ui, button, clicks) = WithButton();
        using var _ = ui;
        // Otherwise the handler's exception would come out of the click and end the test.
        ui.Runtime.RethrowHookErrors = false;
        button.OnClick.RemoveAllListeners();
        // Added before the working handler, because only a failure that comes first can show that
        // the rest still run.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("second"));
        ui.Pointer.Click(Inside);
        Assert.Equal(new[] { "second" }, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_pictures_and_reports_the_new_state()
    {
        using var ui = new UiFixture();
        var changes = new List<bool>();
        var toggle = Ui.Toggle(ui.Canvas, "Music", UiRect.Centered(200, 100), UiFixture.Sprite("on"), UiFixture.Sprite("off"),
            isOn: true, onValueChanged: changes.Add);
        Assert.Single(ui.Draw().Sprites("on"));
        // Looks at the frame just drawn, so exactly one of the two pictures is visible.
        Assert.Empty(ui.Renderer.Sprites("off"));

        ui.Pointer.Click(Inside);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { false }, changes);
        Assert.Single(ui.Draw().Sprites("off"));
        Assert.Empty(ui.Renderer.Sprites("on"));

        // Changes the state and the picture but raises no event, so the list still holds the
        // single false from the click.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Single(ui.Draw().Sprites("on"));
        Assert.Equal(new[] { false }, changes);

        // The toggle is on again here, so the two clicks report false and then true.
        ui.Pointer.Click(Inside);
        ui.Pointer.Click(Inside);
        Assert.Equal(new[] { false, false, true }, changes);
    }

    [Fact]
    public void A_toggle_knob_moves_between_its_two_positions()
    {
        using var ui = new UiFixture();
        var toggle = Ui.Toggle(ui.Canvas, "Vibrate", UiRect.Centered(200, 100), null, null, isOn: false);
        // The knob takes no pointer hits, so they are left to the toggle beneath it.
        var knob = Ui.Image(toggle, "Knob", UiRect.Centered(80, 80), UiFixture.Sprite("knob"), raycastTarget: false);
        toggle.Knob = knob.RectTransform;
        toggle.KnobOnPosition = new Vector2(50, 0);
        toggle.KnobOffPosition = new Vector2(-50, 0);
        // The knob and its positions are set after the toggle was built, so they have to be
        // applied once by hand.
        toggle.RefreshState();
        // The toggle's centre is at x 540, so off puts the knob at 540 - 50 = 490 and on at 540 +
        // 50 = 590.
        Assert.Equal(490f, Assert.Single(ui.Draw().Sprites("knob")).Center.X, 2);
        ui.Pointer.Click(Inside);
        Assert.True(toggle.IsOn);
        Assert.Equal(590f, Assert.Single(ui.Draw().Sprites("knob")).Center.X, 2);
    }
}
