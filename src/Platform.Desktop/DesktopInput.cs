using System.Numerics;
using Platform.Input;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Mouse, touches and keys from raylib, with positions turned from window pixels into the game's
/// screen pixels through the current <see cref="Letterbox"/>. A key tapped and let go between two
/// frames still counts as pressed (raylib's press queue keeps it); the mouse has no such queue.
/// </summary>
public sealed class DesktopInput : IInputDevice
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    private const int MaxTouches = 10;
    private readonly bool[] down = new bool[(int)Key.Down + 1];
    private readonly bool[] tapped = new bool[(int)Key.Down + 1];
    private readonly int[] lastIds = new int[MaxTouches];
    private readonly Vector2[] lastPositions = new Vector2[MaxTouches];
    private readonly int[] nowIds = new int[MaxTouches];
    private readonly Vector2[] nowPositions = new Vector2[MaxTouches];
    private int lastCount;

    public Letterbox Letterbox { get; set; } = Letterbox.Fit(540, 960);

    public void Poll(InputState state)
    {
        var mouse = Letterbox.WindowToScreen(Raylib.GetMousePosition());
        state.SetMouse(mouse, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove());
        PollTouches(state);
        PollKeys(state);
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
