using Platform.Device;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>The clipboard of the game's window (the system's, through the window library); main thread only, with the window open.</summary>
public sealed class WindowClipboard : IClipboard
{
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Log.Warning("The clipboard is not there before the window is.");
                return false;
            }
            Raylib.SetClipboardText(text);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("The text could not be put on the clipboard: " + e.Message);
            return false;
        }
    }
}
