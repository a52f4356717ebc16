using System.Numerics;
using Platform.Input;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Mouse, touches and keys from raylib, with positions turned from window coordinates into the
/// game's screen pixels through the current <see cref="Letterbox"/>. A key tapped and let go between two
/// frames still counts as pressed (raylib's press queue keeps it); the mouse has no such queue.
/// </summary>
public sealed class DesktopInput : IInputDevice
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys = KeyTable();
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    /// <summary>Every key of <see cref="Key"/> with the raylib key behind it (keypad Enter counts as Enter).</summary>
    internal static (KeyboardKey Raylib, Key Key)[] KeyTable()
    {
        var table = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) table.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) table.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) table.Add((KeyboardKey.F1 + i, Key.F1 + i));
        table.AddRange(
        [
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return table.ToArray();
    }

    private const int MaxTouches = 10;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] tapped = new bool[KeyCount];
    private readonly int[] lastIds = new int[MaxTouches];
    private readonly Vector2[] lastPositions = new Vector2[MaxTouches];
    private readonly int[] nowIds = new int[MaxTouches];
    private readonly Vector2[] nowPositions = new Vector2[MaxTouches];
    private int lastCount;

    public Letterbox Letterbox { get; set; } = Letterbox.Fit(540, 960);

    public void Poll(InputState state)
    {
        // raylib's own high-DPI mouse scale is the one of the moment the window opened; the
        // letterbox maps window coordinates itself.
        Raylib.SetMouseScale(1f, 1f);
        var mouse = Letterbox.WindowToScreen(Raylib.GetMousePosition());
        state.SetMouse(mouse, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove());
        PollTouches(state);
        PollKeys(state);
        PollGamepad(state);
    }

    /// <summary>
    /// raylib's buttons by position (its GLFW layer maps each known pad onto the standard layout):
    /// right face down is Xbox A / PlayStation Cross, right face right is B / Circle, middle right is Start.
    /// </summary>
    internal static readonly (Raylib_cs.GamepadButton Raylib, Platform.Input.GamepadButton Button)[] PadButtons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Platform.Input.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Platform.Input.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Platform.Input.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Platform.Input.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftFaceUp, Platform.Input.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Platform.Input.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Platform.Input.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Platform.Input.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.LeftTrigger1, Platform.Input.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Platform.Input.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleLeft, Platform.Input.GamepadButton.Select),
        (Raylib_cs.GamepadButton.MiddleRight, Platform.Input.GamepadButton.Start),
    ];

    private static void PollGamepad(InputState state)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            state.SetGamepad(false, Vector2.Zero);
            return;
        }
        // raylib's y axis points down; the game's points up.
        state.SetGamepad(true, new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        foreach (var (raylib, button) in PadButtons) state.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, raylib));
    }

    private void PollKeys(InputState state)
    {
        Array.Clear(down);
        Array.Clear(tapped);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            foreach (var (rk, key) in Keys)
            {
                if ((int)rk == k) tapped[(int)key] = true;
            }
        }
        foreach (var (rk, key) in Keys)
        {
            if (Raylib.IsKeyDown(rk)) down[(int)key] = true;
        }
        for (int i = 1; i < down.Length; i++)
        {
            var key = (Key)i;
            if (tapped[i] && !down[i] && !state.IsKeyHeld(key))
            {
                state.SetKey(key, true);
                state.SetKey(key, false);
            }
            else
            {
                state.SetKey(key, down[i]);
            }
        }
    }

    private void PollTouches(InputState state)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < count; i++)
        {
            nowIds[i] = Raylib.GetTouchPointId(i);
            nowPositions[i] = Letterbox.WindowToScreen(Raylib.GetTouchPosition(i));
        }
        if (count > 0) state.TouchSupported = true;

        // Fingers gone since the last frame end where they were last seen.
        for (int j = 0; j < lastCount; j++)
        {
            if (IndexOf(nowIds, count, lastIds[j]) < 0) state.SetTouch(lastIds[j], lastPositions[j], PointerPhase.Up);
        }
        for (int i = 0; i < count; i++)
        {
            bool known = IndexOf(lastIds, lastCount, nowIds[i]) >= 0;
            state.SetTouch(nowIds[i], nowPositions[i], known ? PointerPhase.Stationary : PointerPhase.Down);
        }
        Array.Copy(nowIds, lastIds, count);
        Array.Copy(nowPositions, lastPositions, count);
        lastCount = count;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id) return i;
        }
        return -1;
    }
}
