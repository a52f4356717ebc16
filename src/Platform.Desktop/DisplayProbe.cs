using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Answers whether a window can be opened here before the window library is touched: raylib's
/// window layer crashes the process when it finds no display instead of reporting it.
/// </summary>
public static class DisplayProbe
{
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable, OpenX11Display);

    /// <summary>The rule, with the environment and the X connection test handed in.</summary>
    public static bool HasDisplay(Func<string, string?> environment, Func<bool> canOpenX11)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        bool x11 = !string.IsNullOrEmpty(environment("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        if (!x11 && !wayland) return false;
        // The shipped window layer speaks X11 only: a Wayland desktop serves it through XWayland,
        // which sets DISPLAY; a display that does not answer counts as none.
        return x11 && canOpenX11();
    }

    private static bool OpenX11Display()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return false;
            }
            unsafe
            {
                var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (display == 0) return false;
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
                return true;
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
