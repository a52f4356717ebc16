using Platform.Rendering;

namespace MainScene.Popups;

/// <summary>The colours of the game's interface: the lettering, the panels' browns, the gold and the dim behind a panel.</summary>
public static class Theme
{
    /// <summary>The dark outline of white lettering.</summary>
    public static readonly Color Ink = Color.FromHex(0x3A2A3C);
    /// <summary>Titles and labels on a panel.</summary>
    public static readonly Color Brown = Color.FromHex(0x5A3314);
    public static readonly Color LightBrown = Color.FromHex(0x7A4A1E);
    public static readonly Color Gold = Color.FromHex(0xFFD23F);
    /// <summary>The backdrop behind an open panel.</summary>
    public static readonly Color Dim = new(20, 12, 30, 150);
}
