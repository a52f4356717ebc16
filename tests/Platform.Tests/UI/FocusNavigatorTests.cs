/*
 * Checks where the focus goes, and what a confirm press does, as scripted keys, pad and pointer
 * are stepped through frames. The fixture, the scripted keys and the navigator share one runtime.
 * Controls made with the Button helper append their name to clicks when pressed, and tests compare
 * that list and FocusedName with what they expect. Scripted keys are seen at the next Step, and
 * new controls are stepped once before the focus is set or a key is tapped.
 */
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The keyboard's and gamepad's focus, driven through the input seam with scripted keys and a scripted pad.</summary>
public class FocusNavigatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so the runtime and the click list start
    /// fresh each time.
    /// </summary>
    private readonly UiFixture ui = new();
    private readonly ScriptedKeys keys;
    private readonly List<string> clicks = new();

    /// <summary>
    /// Set here because a field initialiser cannot refer to another instance field such as ui,
    /// which is already built when this body runs.
    /// </summary>
    public FocusNavigatorTests() => keys = new ScriptedKeys(ui.Runtime);

    public void Dispose() => ui.Dispose();

    private FocusNavigator Focus => FocusNavigator.For(ui.Runtime);

    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    private string? FocusedName => Focus.Focused?.Name;

    /// <summary>
    /// The offsets count from the middle of the parent. The name serves both as the object's name
    /// and as the entry in clicks, so focus and presses can be checked against the same string.
    /// </summary>
    private Button Button(Component parent, string name, float x, float y, float w = 150, float h = 150) =>
        Ui.Button(parent, name, UiRect.Centered(w, h, x, y), null, onClick: () => clicks.Add(name));

    private void Step(int frames = 1) => ui.Pointer.Step(frames);

    /// <summary>
    /// Runs the one frame in which the tap is seen. Keys held with keys.Down, such as shift, stay
    /// down across it.
    /// </summary>
    private void Tap(Key key)
    {
        keys.Tap(key);
        Step();
    }

    /// <summary>
    /// Three rows of three (r0 on top), 200 apart around the middle, and a wide button under them
    /// that spans the three columns.
    /// </summary>
    private Dictionary<string, Button> Grid()
    {
        var all = new Dictionary<string, Button>();
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var name = $"r{row}c{col}";
                // Row 0 gets y +200 because y grows upwards: r0c0 sits at (-200, 200) and r2c2 at
                // (200, -200). Buttons 150 wide and 200 apart leave gaps of 50.
                all[name] = Button(ui.Canvas, name, (col - 1) * 200f, (1 - row) * 200f);
            }
        }
        // At 560 wide it spans -280 to 280, just past the outer edges of the columns at -275 and
        // 275, so it lies under all three.
        all["wide"] = Button(ui.Canvas, "wide", 0, -460, 560, 150);
        Step();
        return all;
    }

    [Theory]
    [InlineData("r1c1", Key.Up, "r0c1")]
    [InlineData("r1c1", Key.Down, "r2c1")]
    [InlineData("r1c1", Key.Left, "r1c0")]
    [InlineData("r1c1", Key.Right, "r1c2")]
    [InlineData("r0c0", Key.Right, "r0c1")] // the neighbour, not the one beyond it nor the one aslant
    [InlineData("r0c0", Key.Down, "r1c0")]
    [InlineData("r2c0", Key.Down, "wide")] // the wide one lies under every column
    [InlineData("r2c2", Key.Down, "wide")]
    [InlineData("wide", Key.Up, "r2c1")] // back up to the one right above its middle
    [InlineData("r0c0", Key.Up, "r0c0")] // nothing that way: the focus stays
    [InlineData("r0c0", Key.Left, "r0c0")]
    [InlineData("r1c2", Key.Right, "r1c2")]
    [InlineData("wide", Key.Down, "wide")]
    public void An_arrow_moves_the_focus_to_the_nearest_control_that_way(string from, Key arrow, string expected)
    {
        var grid = Grid();
        // Every case starts from a focus set by hand, so the arrow is the only thing that can move
        // it. The empty click list then shows that moving does not press.
        Focus.SetFocus(grid[from]);
        Tap(arrow);
        Assert.Equal(expected, FocusedName);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(GamepadButton.DpadRight, "r1c2")]
    [InlineData(GamepadButton.DpadUp, "r0c1")]
    public void The_d_pad_moves_as_the_arrows_do(GamepadButton button, string expected)
    {
        var grid = Grid();
        Focus.SetFocus(grid["r1c1"]);
        keys.Tap(button);
        Step();
        Assert.Equal(expected, FocusedName);
    }

    [Fact]
    public void The_stick_moves_once_when_it_leans_then_repeats_while_held_and_stops_when_let_go()
    {
        var row = new List<Button>();
        // Centres at -440, -220, 0, 220 and 440, so the number in the focused name counts the
        // moves made so far.
        for (int i = 0; i < 5; i++) row.Add(Button(ui.Canvas, "b" + i, -440 + i * 220, 0));
        Step();
        Focus.SetFocus(row[0]);

        keys.PadConnected = true;
        keys.Stick = new Vector2(0.3f, 0.1f); // inside the threshold: nothing
        Step(5);
        Assert.Equal("b0", FocusedName);

        // Mostly to the right with a slight upward lean; the first move comes within one frame.
        keys.Stick = new Vector2(0.9f, 0.2f);
        Step();
        Assert.Equal("b1", FocusedName);
        // Stops 0.1 s short of the repeat delay, so the focus must still be on b1. The next 0.15 s
        // passes the delay and gives b2, and one more interval gives b3.
        UiFixture.Advance(ui.Runtime, FocusNavigator.RepeatDelay - 0.1);
        Assert.Equal("b1", FocusedName);
        UiFixture.Advance(ui.Runtime, 0.15);
        Assert.Equal("b2", FocusedName);
        UiFixture.Advance(ui.Runtime, FocusNavigator.RepeatInterval);
        Assert.Equal("b3", FocusedName);

        // b4 is still free to the right, so staying on b3 is due to the release and not to the end
        // of the row.
        keys.Stick = Vector2.Zero;
        UiFixture.Advance(ui.Runtime, 1.0);
        Assert.Equal("b3", FocusedName);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_focused_control_once(Key key)
    {
        var grid = Grid();
        Focus.SetFocus(grid["r2c1"]);
        // Held down instead of tapped: the click comes with the press, further frames add none,
        // and IsPressed lasts until the key goes up.
        keys.Down(key);
        Step();
        Assert.Equal(new[] { "r2c1" }, clicks);
        Assert.True(grid["r2c1"].IsPressed);
        Step(3);
        Assert.Single(clicks);
        keys.Up(key);
        Step();
        Assert.False(grid["r2c1"].IsPressed);
    }

    [Fact]
    public void The_gamepad_A_presses_and_a_control_that_is_not_interactable_loses_the_focus()
    {
        var grid = Grid();
        Focus.SetFocus(grid["r0c0"]);
        keys.Tap(GamepadButton.South);
        Step();
        Assert.Equal(new[] { "r0c0" }, clicks);

        // The focus moves on at once to the first control in reading order, where the ring shows it.
        grid["r0c0"].Interactable = false;
        Step();
        Assert.Equal("r0c1", FocusedName);
        // Enter shows that the focus really moved: the press lands on r0c1 and not on the disabled
        // control.
        Tap(Key.Enter);
        Assert.Equal(new[] { "r0c0", "r0c1" }, clicks);
    }

    [Fact]
    public void Tab_steps_through_the_controls_in_reading_order_and_shift_tab_back()
    {
        var grid = Grid();
        // Reading order runs left to right, then down a row, so the control after r0c2 is r1c0.
        Focus.SetFocus(grid["r0c2"]);
        Tap(Key.Tab);
        Assert.Equal("r1c0", FocusedName);
        // Shift stays down over both taps: r1c0 goes back to r0c2, then to r0c1.
        keys.Down(Key.LeftShift);
        Tap(Key.Tab);
        Tap(Key.Tab);
        keys.Up(Key.LeftShift);
        Step();
        Assert.Equal("r0c1", FocusedName);
        Focus.SetFocus(grid["wide"]);
        Tap(Key.Tab); // round to the first again
        Assert.Equal("r0c0", FocusedName);
    }

    [Fact]
    public void A_panel_takes_the_focus_onto_its_default_keeps_it_inside_and_gives_it_back_when_it_closes()
    {
        var grid = Grid();
        var popups = Ui.Canvas(ui.Runtime, "Popups", sortOrder: 10);
        var panel = Ui.Rect(popups, "Panel", UiRect.Fill(), new Color(0, 0, 0, 120));
        var no = Button(panel, "no", 0, 100, 300, 120);
        var yes = Button(panel, "yes", 0, -100, 300, 120);
        // Makes "yes" the default, although "no" lies higher and comes first in reading order.
        yes.FocusPriority = 1;
        // Hidden and stepped before the grid gets its focus, so that opening the panel later is
        // what takes the focus away from r1c1.
        panel.SceneObject.SetActive(false);
        Step();
        Focus.SetFocus(grid["r1c1"]);

        panel.SceneObject.SetActive(true);
        Step();
        Assert.Equal("yes", FocusedName);

        // Every way out of the panel finds nothing: the grid under it is covered.
        foreach (var k in new[] { Key.Down, Key.Left, Key.Right, Key.Down })
        {
            Tap(k);
            Assert.True(FocusedName is "yes" or "no", k + " went to " + FocusedName);
        }
        // From "yes" at -100 up to "no" at 100. Two tabs then go to "yes" and round to "no",
        // without leaving the panel.
        Tap(Key.Up);
        Assert.Equal("no", FocusedName);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("no", FocusedName);

        // A mouse click on the grid reaches nothing under the panel either.
        ui.Pointer.Click(grid["r1c1"].GetComponent<RectTransform>()!.Rect.Center);
        Assert.Empty(clicks);

        // The focus returns to r1c1, which had it before the panel opened, and not to r0c0, the
        // first in reading order.
        panel.SceneObject.SetActive(false);
        Step();
        Assert.Equal("r1c1", FocusedName);
    }

    [Fact]
    public void A_scene_on_top_without_a_panel_covers_the_focus_through_its_raycasters()
    {
        var grid = Grid();
        Focus.SetFocus(grid["r0c0"]);
        var raycaster = ui.Canvas.GetComponent<GraphicRaycaster>()!;
        // Only the raycaster is switched off; the buttons stay active. The focus reads as null
        // while it is off and is back after it is enabled, without another SetFocus.
        raycaster.Enabled = false;
        Step();
        Assert.Null(Focus.Focused);
        raycaster.Enabled = true;
        Step();
        Assert.Equal("r0c0", FocusedName);
    }

    [Fact]
    public void After_a_mouse_press_the_focus_hides_and_the_first_key_only_shows_it()
    {
        var grid = Grid();
        Focus.SetFocus(grid["r0c0"]);
        Assert.True(Focus.ShowsFocus);

        ui.Pointer.Click(grid["r2c2"].GetComponent<RectTransform>()!.Rect.Center);
        Assert.Equal(new[] { "r2c2" }, clicks);
        Assert.False(Focus.ShowsFocus);
        Assert.Equal("r2c2", FocusedName); // the clicked control keeps it, for the keys to go on from

        // Enter is spent on showing the focus again, so clicks still holds only the mouse click.
        // The next key, Left, acts normally and moves on from r2c2.
        Tap(Key.Enter);
        Assert.True(Focus.ShowsFocus);
        Assert.Single(clicks);
        Tap(Key.Left);
        Assert.Equal("r2c1", FocusedName);
    }

    [Fact]
    public void Left_and_right_set_a_switch_instead_of_leaving_it()
    {
        var changes = new List<bool>();
        var toggle = Ui.Toggle(ui.Canvas, "Switch", UiRect.Centered(200, 100), null, null, isOn: true, onValueChanged: changes.Add);
        // Gives Right somewhere to go, so a focus that stays on the switch shows that the switch
        // used the key.
        Button(ui.Canvas, "Right of it", 400, 0);
        Step();
        Focus.SetFocus(toggle);

        // The second Left finds the switch already off and reports nothing, as does the second
        // Right with it on. Four taps therefore leave two entries in changes.
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.False(toggle.IsOn);
        Tap(Key.Right);
        Assert.True(toggle.IsOn);
        Tap(Key.Right);
        Assert.Equal(new[] { false, true }, changes);
        Assert.Equal("Switch", FocusedName);
        Tap(Key.Enter);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_canvas_that_lends_its_controls_on_request_leaves_the_keys_to_the_scene_until_tab()
    {
        ui.Canvas.FocusOnRequest = true;
        // Both buttons share the same height with "pause" on the left, so Tab reaches it first and
        // Right goes from it to "help".
        var pause = Button(ui.Canvas, "pause", -400, 800, 120, 120);
        Button(ui.Canvas, "help", -250, 800, 90, 90);
        Step();

        // None of these keys may give the canvas a focus or count as taken, so the scene can use
        // them.
        foreach (var k in new[] { Key.Left, Key.Right, Key.Enter, Key.Space, Key.Escape })
        {
            Tap(k);
            Assert.False(Focus.KeysTaken, k + " was taken");
        }
        Assert.Null(Focus.Focused);
        Assert.Empty(clicks);

        Tap(Key.Tab);
        Assert.Equal("pause", FocusedName);
        Assert.True(Focus.KeysTaken);
        Tap(Key.Right);
        Assert.Equal("help", FocusedName);
        Tap(Key.Enter);
        Assert.Equal(new[] { "help" }, clicks);

        // East acts as back: it drops the focus and is flagged as used in that frame. KeysTaken is
        // checked one frame later.
        keys.Tap(GamepadButton.East);
        Step();
        Assert.True(Focus.UsedBackThisFrame);
        Assert.Null(Focus.Focused);
        Step();
        Assert.False(Focus.KeysTaken);

        // The shoulder lends them too; a mouse press takes them back.
        keys.Tap(GamepadButton.RightShoulder);
        Step();
        Assert.Equal("pause", FocusedName);
        // An empty spot far below the buttons, so the click only takes the focus away and presses
        // nothing.
        ui.Pointer.Click(new Vector2(540, 400));
        Assert.Null(Focus.Focused);
        Assert.DoesNotContain(pause.Name, clicks);
    }

    /// <summary>A panel over the grid, hidden, with its one button as the default.</summary>
    private (Image Panel, Button Yes) HiddenPanel()
    {
        var popups = Ui.Canvas(ui.Runtime, "Popups", sortOrder: 10);
        var panel = Ui.Rect(popups, "Panel", UiRect.Fill(), new Color(0, 0, 0, 120));
        var yes = Button(panel, "yes", 0, -100, 300, 120);
        yes.FocusPriority = 1;
        panel.SceneObject.SetActive(false);
        // Runs a frame with the panel hidden, so that activating it later counts as opening. The
        // caller sets the focus and activates the panel.
        Step();
        return (panel, yes);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_panel_that_opens_under_a_held_confirm_key_ignores_it_until_it_is_let_go(Key key)
    {
        var grid = Grid();
        var (panel, yes) = HiddenPanel();
        Focus.SetFocus(grid["r1c1"]);

        // The key goes down in the frame the panel opens, and stays down well past the guard.
        keys.Down(key);
        panel.SceneObject.SetActive(true);
        Step();
        Assert.Equal("yes", FocusedName);
        // Three guard times pass with the key held, so time alone does not free it; the key has to
        // be let go.
        UiFixture.Advance(ui.Runtime, FocusNavigator.ConfirmGuardSeconds * 3);
        Assert.Empty(clicks);
        Assert.True(Focus.KeysTaken, "the held key would drop behind the panel");

        // Let go, then a fresh press after the guard presses the button.
        keys.Up(key);
        // The release gets a frame of its own, so the tap that follows counts as a fresh press.
        Step();
        Tap(key);
        Assert.Equal(new[] { "yes" }, clicks);
    }

    /// <summary>
    /// The cases bracket the guard: a press 0.45 s after opening is ignored and one at 0.6 s
    /// counts. A ConfirmGuardSeconds moved outside that range breaks them.
    /// </summary>
    [Theory]
    [InlineData(0.2, false)]
    [InlineData(0.45, false)]
    [InlineData(0.6, true)]
    public void A_press_in_the_first_moment_of_a_new_panel_was_meant_for_what_was_there_before(double after, bool pressed)
    {
        var grid = Grid();
        var (panel, _) = HiddenPanel();
        Focus.SetFocus(grid["r1c1"]);
        panel.SceneObject.SetActive(true);
        Step();
        UiFixture.Advance(ui.Runtime, after);
        keys.Tap(GamepadButton.South);
        Step();
        Assert.Equal(pressed ? new[] { "yes" } : Array.Empty<string>(), clicks.ToArray());
    }

    [Fact]
    public void A_control_that_becomes_focusable_takes_the_focus_at_once_and_is_guarded_like_a_new_panel()
    {
        var (panel, yes) = HiddenPanel();
        // With its only button not focusable, the panel opens without anything to focus.
        yes.Focusable = false;
        Focus.KeysInUse();
        panel.SceneObject.SetActive(true);
        Step();
        Assert.Null(Focus.Focused);
        // Space goes down before the button can take the focus, so the same hold is still on when
        // it does.
        keys.Down(Key.Space);
        Step(3);

        yes.Focusable = true;
        Step();
        Assert.Equal("yes", FocusedName);
        Step(40);
        Assert.Empty(clicks);
        keys.Up(Key.Space);
        // Waits out the guard after the release, so the last tap is both fresh and late enough to
        // press.
        UiFixture.Advance(ui.Runtime, FocusNavigator.ConfirmGuardSeconds);
        Tap(Key.Space);
        Assert.Equal(new[] { "yes" }, clicks);
    }
}
