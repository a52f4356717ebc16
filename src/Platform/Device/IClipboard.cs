namespace Platform.Device;

/// <summary>The desktop's clipboard, for a text the player copies to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false (and a logged reason) when it could not.</summary>
    bool SetText(string text);
}
