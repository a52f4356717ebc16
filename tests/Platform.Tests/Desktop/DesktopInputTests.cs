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

        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).Order(), table.Select(e => e.Key).Distinct().Order());
        foreach (var (raylib, key) in table)
        {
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
}
