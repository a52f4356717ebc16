using MainScene.Popups;
using Platform;
using Platform.Input;
using Platform.UI;

namespace Game;

/// <summary>
/// The Escape key of a scene: it closes the topmost panel that can be closed (or the guide, or the
/// restart question over the settings), and with nothing open it presses the pause button (or does
/// what <see cref="onNothingOpen"/> says); while a booster waits with the HUD hidden, Escape and B
/// call it off. The continue and end-of-game panels have no way back, so
/// the key leaves them alone. Escape that took the keys back from the HUD's focus is not also a pause.
/// </summary>
public sealed class HudKeys : Component
{
    public GameView? view;
    public Button? pauseButton;
    public Canvas? hudCanvas;
    public SceneObject? guide;
    public Action<bool>? onCloseGuide;

    /// <summary>What Escape and B do while the HUD is hidden (a booster waits for the board): call it off.</summary>
    public Func<bool>? onHudHidden;

    /// <summary>What the Escape key (not the gamepad's Start) does with nothing open, in place of the pause button: the menu asks to quit.</summary>
    public Action? onNothingOpen;

    /// <summary>The panels the key may close, lowest first (the last open one is on top).</summary>
    public PopupPanel?[] panels = [];

    /// <summary>Panels that are up and have no close: while one shows, the key does nothing.</summary>
    public PopupPanel?[] blocking = [];

    /// <summary>Panels opened over a blocking one (the leaderboard over the end of a game): the key closes them first.</summary>
    public PopupPanel?[] overBlocking = [];

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        // Escape and the gamepad's Start pause or close; B only closes (it is "back", never "pause").
        bool escape = input.WasKeyPressed(Key.Escape) || input.WasGamepadPressed(GamepadButton.Start);
        bool back = input.WasGamepadPressed(GamepadButton.East);
        if (!escape && !back) return;
        if (Platform.UI.FocusNavigator.Find(Runtime)?.UsedBackThisFrame == true) return;
        // A full-screen ad takes the key itself.
        if (Runtime.GetFacility<Platform.Ads.IAdNetwork>()?.FullScreenAdShowing == true) return;
        HandleEscape(pauseWhenNothingOpen: escape, fromKeyboard: input.WasKeyPressed(Key.Escape));
    }

    /// <summary>What one press of Escape does (and of the gamepad's B, which does not pause).</summary>
    public void HandleEscape(bool pauseWhenNothingOpen = true, bool fromKeyboard = true)
    {
        for (int i = overBlocking.Length - 1; i >= 0; i--)
        {
            if (overBlocking[i] is not { } top || !top.SceneObject.ActiveInHierarchy || top.IsClosing) continue;
            top.Close();
            return;
        }
        for (int i = 0; i < blocking.Length; i++)
        {
            if (blocking[i] is { } b && b.SceneObject.ActiveInHierarchy) return;
        }
        if (guide != null && guide.ActiveInHierarchy)
        {
            onCloseGuide?.Invoke(false);
            return;
        }
        for (int i = panels.Length - 1; i >= 0; i--)
        {
            var panel = panels[i];
            if (panel == null || !panel.SceneObject.ActiveInHierarchy || panel.IsClosing) continue;
            if (panel is Setting setting && setting.CloseInner())
            {
                Widgets.PlayClick();
                return;
            }
            panel.Close();
            return;
        }
        // A hidden HUD means a booster waits for the board: going back calls it off, and pausing
        // (Start) would strand it.
        if (hudCanvas != null && !hudCanvas.SceneObject.ActiveInHierarchy)
        {
            if (fromKeyboard || !pauseWhenNothingOpen) onHudHidden?.Invoke();
            return;
        }
        if (!pauseWhenNothingOpen) return;
        if (onNothingOpen != null)
        {
            if (fromKeyboard) onNothingOpen();
            return;
        }
        pauseButton?.Click();
    }
}
