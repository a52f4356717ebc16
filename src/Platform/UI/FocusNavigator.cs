using System.Numerics;
using Platform.Input;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A way the focus can move on screen.</summary>
public enum FocusDirection { Up, Down, Left, Right }

/// <summary>
/// A control that left and right change rather than leave (a switch, a slider). Put on the
/// selectable's own object.
/// </summary>
public interface IFocusAdjustable
{
    /// <summary>Left (-1) or right (+1) while the control has the focus; true when it used the press.</summary>
    bool Adjust(int direction);
}

/// <summary>
/// The keyboard's and the gamepad's focus on the interface. One control has the focus; the arrows,
/// the d-pad and the left stick (held, they repeat) move it to the nearest control in that
/// direction, Tab and the shoulder buttons step through the controls in reading order, and Enter,
/// Space or the gamepad's A press it. Only controls the mouse could click at their centre take the
/// focus, so a control under an open panel (or a scene on top) never has it. When a panel covers
/// the focused control, the focus goes to the panel's default control, and it comes back when the
/// panel goes. Going back (Escape, B) is the scenes' own business, except on canvases whose
/// controls take the focus only when asked (<see cref="Canvas.FocusOnRequest"/>): there Escape
/// and B hand the keys back to the scene. A mouse press hides the focus until a key is used again.
/// Made with the runtime's <see cref="RenderRegistry"/>; it runs after the event system.
/// </summary>
public sealed class FocusNavigator : IUiInputSystem
{
    /// <summary>How far the stick must lean before it moves the focus.</summary>
    public const float StickThreshold = FocusDirectionReader.StickThreshold;

    /// <summary>A held direction moves again after this many real seconds, then every <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = FocusDirectionReader.RepeatDelay;

    public const float RepeatInterval = FocusDirectionReader.RepeatInterval;

    private const int HistoryLimit = 8;

    /// <summary>
    /// How long, in real seconds, a control the navigator has just given the focus to (a panel or an
    /// advertisement that opened, a control that came back when one closed) ignores Enter, Space and
    /// A. Half a second is longer than a person takes to see something new and react to it (about a
    /// quarter of a second, plus the panel's tenth of a second to grow), so a press in that time was
    /// meant for what was there before, most often a drop; and it is shorter than it takes to read a
    /// panel and decide, so nobody who means to press is kept waiting.
    /// </summary>
    public const float ConfirmGuardSeconds = 0.5f;

    private readonly RenderRegistry registry;
    private readonly List<Selectable> candidates = new();
    private readonly List<Selectable> history = new();
    private Selectable? focused;
    private Selectable? pressedByKey;
    private int seenVersion = -1;
    private bool scopeOnRequest;
    private readonly FocusDirectionReader directions = new();
    // When the navigator itself last placed the focus, and whether a confirm key was down then.
    private double placedAt = double.NegativeInfinity;
    private bool confirmHeldSincePlaced;

    internal FocusNavigator(RenderRegistry registry) => this.registry = registry;

    /// <summary>The navigator of a runtime (made with its interface registry).</summary>
    public static FocusNavigator For(Runtime runtime) => RenderRegistry.For(runtime).Focus;

    /// <summary>The navigator of a runtime that has an interface, without making one.</summary>
    public static FocusNavigator? Find(Runtime runtime) => runtime.GetFacility<RenderRegistry>()?.Focus;

    /// <summary>The control with the focus, shown or not.</summary>
    public Selectable? Focused => focused;

    /// <summary>The keys or the gamepad are in use: the focus is shown (a mouse press hides it).</summary>
    public bool Visible { get; private set; }

    /// <summary>Whether the focus should be drawn now.</summary>
    public bool ShowsFocus => Visible && focused != null;

    /// <summary>The navigator used a key or button this frame.</summary>
    public bool UsedInputThisFrame { get; private set; }

    /// <summary>Escape or B went to the navigator this frame (it handed the keys back to the scene).</summary>
    public bool UsedBackThisFrame { get; private set; }

    /// <summary>
    /// The keys and buttons belong to the focus this frame: a control or a <see cref="Spot"/> has it,
    /// or the navigator used a press. A scene that reads the arrows and Enter itself leaves them alone then.
    /// </summary>
    public bool KeysTaken => focused != null || UsedInputThisFrame || Spot != null;

    /// <summary>
    /// A place on screen that has the focus instead of a control while a scene lets the keys pick
    /// something there (an animal on the board): the ring goes round it while <see cref="Visible"/>,
    /// and the keys belong to whoever set it. Null when nothing is being picked.
    /// </summary>
    public Rect? Spot { get; set; }

    /// <summary>A key or button of the scene's own picking was used: the focus (or the spot) shows, until the mouse is used.</summary>
    public void KeysInUse() => Visible = true;

    /// <summary>Gives a control the focus (null takes it away), shown as asked; the keys act on it at once.</summary>
    public void SetFocus(Selectable? selectable, bool show = true)
    {
        placedAt = double.NegativeInfinity;
        confirmHeldSincePlaced = false;
        SetFocusCore(selectable, show);
    }

    private void SetFocusCore(Selectable? selectable, bool show = true)
    {
        if (selectable != focused) ReleaseKeyPress();
        focused = selectable;
        if (selectable != null && show) Visible = true;
    }

    /// <summary>
    /// Whether Enter, Space and A are held back from the focused control now: it was given the focus
    /// by a panel that opened (or closed) under a confirm key that has not been let go since, or less
    /// than <see cref="ConfirmGuardSeconds"/> ago.
    /// </summary>
    public bool ConfirmGuarded =>
        confirmHeldSincePlaced || registry.Runtime.Clock.UnscaledTime - placedAt < ConfirmGuardSeconds;

    // The focus lands on a control the player did not move it to: a panel opened or closed.
    private void Place(Selectable? selectable, InputState input, bool guard)
    {
        SetFocusCore(selectable, show: false);
        if (selectable == null || !guard) return;
        placedAt = registry.Runtime.Clock.UnscaledTime;
        confirmHeldSincePlaced = IsConfirmHeld(input) || FocusDirectionReader.ConfirmPressed(input);
    }

    public void RouteInput()
    {
        UsedInputThisFrame = false;
        UsedBackThisFrame = false;
        var runtime = registry.Runtime;
        var input = runtime.Input;

        bool pointerDown = input.MouseDown;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count && !pointerDown; i++) pointerDown = touches[i].Phase == PointerPhase.Down;
        if (pointerDown) OnPointerPressed();

        if (pressedByKey != null && !IsConfirmHeld(input)) ReleaseKeyPress();
        if (confirmHeldSincePlaced && !IsConfirmHeld(input) && !FocusDirectionReader.ConfirmPressed(input)) confirmHeldSincePlaced = false;

        bool changed = seenVersion != registry.FocusVersion;
        seenVersion = registry.FocusVersion;
        bool lost = false;
        if (focused != null)
        {
            if (!focused.Focusable || !focused.IsInteractable())
            {
                SetFocusCore(null, show: false);
                lost = true;
            }
            else if (changed && !IsReachable(focused))
            {
                // Covered by a panel (or a scene on top): it gets the focus back when that goes.
                Remember(focused);
                SetFocusCore(null, show: false);
                lost = true;
            }
        }
        if (focused == null && (changed || lost))
        {
            Collect();
            var restored = Restore();
            // What can be reached changed (a panel opened or closed): the new focus is guarded.
            if (restored != null) Place(restored, input, changed);
            else if (!scopeOnRequest) Place(Default(), input, changed);
        }

        HandleKeys(runtime, input);
    }

    // The mouse or a finger took over: the focus hides, and a canvas that lends its controls only on
    // request gets its keys back. The control pressed keeps the focus, for when a key comes again.
    private void OnPointerPressed()
    {
        Visible = false;
        var pressed = EventSystem.For(registry.Runtime)?.PressedBy(EventSystem.MousePointerId);
        if (pressed != null && pressed.Focusable && IsReachable(pressed) && !OnRequest(pressed)) SetFocusCore(pressed, show: false);
        else if (focused != null && OnRequest(focused)) SetFocusCore(null, show: false);
    }

    private void HandleKeys(Runtime runtime, InputState input)
    {
        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        bool next = (input.WasKeyPressed(Key.Tab) && !shift) || input.WasGamepadPressed(GamepadButton.RightShoulder);
        bool previous = (input.WasKeyPressed(Key.Tab) && shift) || input.WasGamepadPressed(GamepadButton.LeftShoulder);
        bool confirm = FocusDirectionReader.ConfirmPressed(input);
        bool back = input.WasKeyPressed(Key.Escape) || input.WasGamepadPressed(GamepadButton.East);
        var direction = directions.Read(input, runtime.Clock.RealDeltaTime);
        // Start (the scene's pause) is the pad in use too: the panel it opens shows its focus.
        if (input.WasGamepadPressed(GamepadButton.Start)) Visible = true;
        if (!next && !previous && !confirm && !back && direction == null) return;

        // With the keys on the scene (nothing but on-request controls about), only Tab lends them to the focus.
        if (focused == null)
        {
            Collect();
            if (scopeOnRequest)
            {
                if (direction != null || confirm || back) Visible = true;
                if (!next && !previous) return;
                var first = next ? ReadingOrderFirst(last: false) : ReadingOrderFirst(last: true);
                if (first == null) return;
                SetFocusCore(first);
                UsedInputThisFrame = true;
                return;
            }
            // A focus found only now was not on screen: this key shows it and presses nothing.
            var found = Restore() ?? Default();
            Place(found, input, guard: confirm);
            if (focused == null)
            {
                // Nothing to focus yet (an ad's close that may not close): the keys are in use, so
                // the focus shows when something takes it. A spot's first key is the scene's to show.
                if (Spot == null) Visible = true;
                return;
            }
            Visible = true;
            if (!back) UsedInputThisFrame = true;
            return;
        }

        if (back)
        {
            // Going back is the scene's; the panel it leaves for shows its focus at once.
            Visible = true;
            if (!OnRequest(focused)) return;
            SetFocusCore(null, show: false);
            Visible = true;
            UsedInputThisFrame = true;
            UsedBackThisFrame = true;
            return;
        }

        UsedInputThisFrame = true;
        // The first key after the mouse only shows where the focus is.
        if (!Visible)
        {
            Visible = true;
            return;
        }
        if (confirm)
        {
            // Meant for what was there before the panel came (a drop, the last panel's button).
            if (ConfirmGuarded) return;
            var target = focused;
            ReleaseKeyPress();
            pressedByKey = target;
            target.SetPressed(true);
            target.Click();
            return;
        }
        if (next || previous)
        {
            Collect();
            var step = Step(focused, next ? 1 : -1);
            if (step != null) SetFocusCore(step);
            return;
        }
        if (direction is { } d)
        {
            if (d is FocusDirection.Left or FocusDirection.Right && Adjust(focused, d == FocusDirection.Left ? -1 : 1)) return;
            Collect();
            var nearest = Nearest(candidates, focused, d);
            if (nearest != null) SetFocusCore(nearest);
        }
    }

    private static bool IsConfirmHeld(InputState input) =>
        input.IsKeyHeld(Key.Enter) || input.IsKeyHeld(Key.Space) || input.IsGamepadHeld(GamepadButton.South);

    private void ReleaseKeyPress()
    {
        pressedByKey?.SetPressed(false);
        pressedByKey = null;
    }

    private static bool Adjust(Selectable selectable, int direction)
    {
        var comps = selectable.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IFocusAdjustable a && comps[i].IsActiveAndEnabled && a.Adjust(direction)) return true;
        }
        return false;
    }

    /// <summary>The controls that can take the focus now, and whether they all lend themselves only on request.</summary>
    private void Collect()
    {
        candidates.Clear();
        var all = registry.Selectables;
        bool onRequestOnly = true;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.Focusable || !s.IsInteractable() || !IsReachable(s)) continue;
            candidates.Add(s);
            if (!OnRequest(s)) onRequestOnly = false;
        }
        scopeOnRequest = candidates.Count > 0 && onRequestOnly;
    }

    private void Remember(Selectable selectable)
    {
        history.Remove(selectable);
        if (history.Count == HistoryLimit) history.RemoveAt(0);
        history.Add(selectable);
    }

    /// <summary>The latest covered control that can be reached again (the one that opened the panel that went).</summary>
    private Selectable? Restore()
    {
        for (int i = history.Count - 1; i >= 0; i--)
        {
            var s = history[i];
            if (s.IsDestroyed || s.SceneObjectOrNull == null)
            {
                history.RemoveAt(i);
                continue;
            }
            if (!candidates.Contains(s))
            {
                // A control of a canvas that lends its controls on request, gone meanwhile (the HUD
                // hidden while a booster it started runs): the keys go back to the scene, not to it later.
                if (OnRequest(s) && !s.IsActiveAndEnabled) history.RemoveAt(i);
                continue;
            }
            history.RemoveAt(i);
            // A canvas that lends its controls only on request gets the focus back only from the keys.
            if (OnRequest(s) && !Visible) return null;
            return s;
        }
        return null;
    }

    /// <summary>The control a panel starts on: the highest <see cref="Selectable.FocusPriority"/>, else the first in reading order.</summary>
    private Selectable? Default()
    {
        Selectable? best = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (OnRequest(s)) continue;
            if (best == null || s.FocusPriority > best.FocusPriority) best = s;
        }
        if (best == null || best.FocusPriority > 0) return best;
        return ReadingOrderFirst(last: false, skipOnRequest: true);
    }

    private Selectable? ReadingOrderFirst(bool last, bool skipOnRequest = false)
    {
        Selectable? best = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (skipOnRequest && OnRequest(s)) continue;
            if (best == null || (ReadingCompare(s, best) < 0) != last) best = s;
        }
        return best;
    }

    private Selectable? Step(Selectable from, int step)
    {
        if (candidates.Count == 0) return null;
        candidates.Sort(ReadingCompare);
        int at = candidates.IndexOf(from);
        if (at < 0) return candidates[0];
        return candidates[(at + step + candidates.Count) % candidates.Count];
    }

    /// <summary>Top to bottom, then left to right; centres less than a row's half apart count as one row.</summary>
    private static int ReadingCompare(Selectable a, Selectable b)
    {
        var ra = ScreenRect(a);
        var rb = ScreenRect(b);
        float rowTolerance = MathF.Min(ra.Height, rb.Height) * 0.5f;
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) > rowTolerance) return dy > 0 ? -1 : 1;
        return ra.Center.X.CompareTo(rb.Center.X);
    }

    /// <summary>
    /// The control to go to from <paramref name="from"/> in a direction, or null when there is none
    /// that way (see <see cref="Nearest{T}"/>).
    /// </summary>
    public static Selectable? Nearest(IReadOnlyList<Selectable> among, Selectable from, FocusDirection direction) =>
        Nearest(among, from, ScreenRect, direction);

    /// <summary>
    /// The item to go to from <paramref name="from"/> in a direction, by the screen rectangles
    /// <paramref name="rectOf"/> gives, or null when there is none that way. Items that overlap it
    /// across the direction win, the nearest along it first; otherwise the nearest, a step aside
    /// counting twice a step ahead.
    /// </summary>
    public static T? Nearest<T>(IReadOnlyList<T> among, T from, Func<T, Rect> rectOf, FocusDirection direction) where T : class
    {
        var origin = rectOf(from);
        T? best = null;
        float bestScore = float.MaxValue;
        bool bestOverlaps = false;
        for (int i = 0; i < among.Count; i++)
        {
            var s = among[i];
            if (s == from) continue;
            var r = rectOf(s);
            var d = r.Center - origin.Center;
            float along, aside;
            bool overlaps;
            switch (direction)
            {
                case FocusDirection.Up: along = d.Y; aside = MathF.Abs(d.X); overlaps = r.X < origin.XMax && r.XMax > origin.X; break;
                case FocusDirection.Down: along = -d.Y; aside = MathF.Abs(d.X); overlaps = r.X < origin.XMax && r.XMax > origin.X; break;
                case FocusDirection.Left: along = -d.X; aside = MathF.Abs(d.Y); overlaps = r.Y < origin.YMax && r.YMax > origin.Y; break;
                default: along = d.X; aside = MathF.Abs(d.Y); overlaps = r.Y < origin.YMax && r.YMax > origin.Y; break;
            }
            if (along <= 1f) continue;
            float score = overlaps ? along + aside * 0.01f : along + 2f * aside;
            if (bestOverlaps && !overlaps) continue;
            if ((overlaps && !bestOverlaps) || score < bestScore)
            {
                best = s;
                bestScore = score;
                bestOverlaps = overlaps;
            }
        }
        return best;
    }

    /// <summary>Whether the mouse could click the control at its centre: nothing covers it and it is on screen.</summary>
    private bool IsReachable(Selectable s)
    {
        if (!s.IsActiveAndEnabled) return false;
        var rect = s.GetComponent<RectTransform>();
        if (rect == null) return false;
        var centre = rect.Rect.Center;
        var screen = registry.Runtime.Screen;
        if (centre.X < 0 || centre.Y < 0 || centre.X > screen.Width || centre.Y > screen.Height) return false;
        var hit = UiRaycast.Topmost(registry, centre);
        return hit != null && UiRaycast.SelectableFor(hit) == s;
    }

    private static Rect ScreenRect(Selectable s) => s.GetComponent<RectTransform>()?.Rect ?? default;

    private static bool OnRequest(Selectable s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot) return c.FocusOnRequest;
        }
        return false;
    }
}
