using System.Numerics;

namespace Platform.Input;

/// <summary>Phase of a pointer this frame.</summary>
public enum PointerPhase { None = 0, Down = 1, Move = 2, Stationary = 3, Up = 4, Cancelled = 5 }

/// <summary>What the player pressed something with.</summary>
public enum InputKind { Pointer = 0, Keys = 1, Gamepad = 2 }

/// <summary>One finger (or the mouse) this frame, in screen pixels with the origin at the bottom left.</summary>
public struct PointerSample
{
    public int Id;
    public Vector2 Position;
    public PointerPhase Phase;
}

/// <summary>
/// The input of the current frame: the mouse, the touches (where the platform has them) and the
/// keys. Positions are in the game's screen pixels (the reference picture), origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerSample> touches = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private bool mouseHeld;
    private readonly HashSet<GamepadButton> padHeld = new();
    private readonly HashSet<GamepadButton> padPressed = new();
    private readonly HashSet<GamepadButton> padReleased = new();

    public IInputDevice? Device { get; set; }

    /// <summary>
    /// What the player last pressed something with (a mouse button or finger, a key, a gamepad
    /// button or a stick leant past half way), for telling them which controls to use; the pointer
    /// until anything is pressed.
    /// </summary>
    public InputKind LastUsed { get; private set; }

    private const float StickLean = 0.5f;

    public Vector2 MousePosition { get; private set; }
    public bool MousePresent { get; private set; }
    public bool MouseHeld => mouseHeld;
    public bool MouseDown { get; private set; }
    public bool MouseUp { get; private set; }
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<PointerSample> Touches => touches;
    public int TouchCount => touches.Count;
    public bool TouchSupported { get; set; }

    /// <summary>A gamepad is plugged in (the first one the platform reports).</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The gamepad's left stick, each axis -1..1, x to the right and y up.</summary>
    public Vector2 GamepadStick { get; private set; }

    // Asked a score of times a frame, nearly always of empty sets: the count answers those without hashing.
    public bool IsGamepadHeld(GamepadButton button) => padHeld.Count != 0 && padHeld.Contains(button);
    public bool WasGamepadPressed(GamepadButton button) => padPressed.Count != 0 && padPressed.Contains(button);
    public bool WasGamepadReleased(GamepadButton button) => padReleased.Count != 0 && padReleased.Contains(button);

    /// <summary>The device (or a test's scripted pad) reports whether a gamepad is there and where its stick is.</summary>
    public void SetGamepad(bool connected, Vector2 stick)
    {
        GamepadConnected = connected;
        GamepadStick = connected ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        if (MathF.Max(MathF.Abs(GamepadStick.X), MathF.Abs(GamepadStick.Y)) >= StickLean) LastUsed = InputKind.Gamepad;
        if (connected) return;
        foreach (var b in padHeld) padReleased.Add(b);
        padHeld.Clear();
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down)
        {
            if (padHeld.Add(button))
            {
                padPressed.Add(button);
                LastUsed = InputKind.Gamepad;
            }
        }
        else if (padHeld.Remove(button))
        {
            padReleased.Add(button);
        }
    }

    /// <summary>Any key or gamepad button held, or pressed this frame.</summary>
    public bool AnyKeyOrButton => held.Count != 0 || pressed.Count != 0 || padHeld.Count != 0 || padPressed.Count != 0;

    public bool IsKeyHeld(Key key) => held.Count != 0 && held.Contains(key);
    public bool WasKeyPressed(Key key) => pressed.Count != 0 && pressed.Contains(key);
    public bool WasKeyReleased(Key key) => released.Count != 0 && released.Contains(key);

    internal void BeginFrame()
    {
        MouseDown = false;
        MouseUp = false;
        ScrollDelta = 0;
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        padReleased.Clear();
        // Touches that ended last frame are gone; the rest go still until the device says otherwise.
        touches.RemoveAll(static t => t.Phase is PointerPhase.Up or PointerPhase.Cancelled);
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            t.Phase = PointerPhase.Stationary;
            touches[i] = t;
        }
        Device?.Poll(this);
    }

    /// <summary>The device (or a test's scripted pointer) reports the mouse.</summary>
    public void SetMouse(Vector2 position, bool buttonHeld, float scroll = 0f)
    {
        MousePresent = true;
        MousePosition = position;
        if (buttonHeld && !mouseHeld)
        {
            MouseDown = true;
            LastUsed = InputKind.Pointer;
        }
        if (!buttonHeld && mouseHeld) MouseUp = true;
        mouseHeld = buttonHeld;
        ScrollDelta += scroll;
    }

    /// <summary>The device reports one touch this frame.</summary>
    public void SetTouch(int id, Vector2 position, PointerPhase phase)
    {
        if (phase == PointerPhase.Down) LastUsed = InputKind.Pointer;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id != id) continue;
            var t = touches[i];
            if (phase == PointerPhase.Stationary && t.Position != position) phase = PointerPhase.Move;
            t.Position = position;
            t.Phase = phase;
            touches[i] = t;
            return;
        }
        touches.Add(new PointerSample { Id = id, Position = position, Phase = phase });
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (held.Add(key))
            {
                pressed.Add(key);
                LastUsed = InputKind.Keys;
            }
        }
        else if (held.Remove(key))
        {
            released.Add(key);
        }
    }
}
