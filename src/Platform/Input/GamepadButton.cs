namespace Platform.Input;

/// <summary>
/// A gamepad's buttons by where they sit, not by what is printed on them: the face buttons are
/// named by compass point (South is A on an Xbox pad and Cross on a PlayStation one).
/// </summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    Select,
    Start,
}
