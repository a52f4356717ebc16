/*
 * Checks the desktop's keyboard and gamepad tables against the enums on both sides, so that a
 * forgotten, doubled or misplaced entry fails here.
 */
using Platform.Desktop;
using Platform.Input;
using Raylib_cs;

namespace Platform.Tests.Desktop;

public class DesktopInputTests
{
    [Fact]
    public void Every_key_has_the_raylib_key_of_its_name_behind_it()
    {
        var table = DesktopInput.KeyTable();

        // Distinct is needed because Enter is reached from two raylib keys, the main one and the
        // keypad's. None must not be in the table.
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).Order(), table.Select(e => e.Key).Distinct().Order());
        foreach (var (raylib, key) in table)
        {
            // KeyboardKey.Three lies 3 after Zero and so expects "Digit3". Apart from digits and
            // the keypad's Enter, a new key must bear raylib's own name or get a case here.
            var expected = raylib switch
            {
                >= KeyboardKey.Zero and <= KeyboardKey.Nine => "Digit" + (raylib - KeyboardKey.Zero),
                KeyboardKey.KpEnter => nameof(Key.Enter),
                _ => raylib.ToString(),
            };
            Assert.Equal(expected, key.ToString());
        }
        Assert.Equal(table.Length, table.Select(e => e.Raylib).Distinct().Count());
    }

    [Fact]
    public void Every_gamepad_button_has_one_raylib_button_at_its_place()
    {
        var table = DesktopInput.PadButtons;
        // Without Distinct, unlike the keys, a button listed twice fails as surely as a missing
        // one.
        Assert.Equal(Enum.GetValues<Platform.Input.GamepadButton>().Order(), table.Select(e => e.Button).Order());
        Assert.Equal(table.Length, table.Select(e => e.Raylib).Distinct().Count());
        // raylib names buttons by place; the face buttons' compass points and the centre pair must agree with it.
        var byButton = table.ToDictionary(e => e.Button, e => e.Raylib);
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, byButton[Platform.Input.GamepadButton.South]);
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceRight, byButton[Platform.Input.GamepadButton.East]);
        Assert.Equal(Raylib_cs.GamepadButton.MiddleRight, byButton[Platform.Input.GamepadButton.Start]);
        Assert.Equal(Raylib_cs.GamepadButton.LeftFaceLeft, byButton[Platform.Input.GamepadButton.DpadLeft]);
        Assert.Equal(Raylib_cs.GamepadButton.LeftFaceRight, byButton[Platform.Input.GamepadButton.DpadRight]);
    }
}
