namespace Platform.Desktop;

/// <summary>The window's smallest size (<see cref="DesktopHost.MinWindowWidth"/> by <see cref="DesktopHost.MinWindowHeight"/>).</summary>
public static class WindowLimits
{
    /// <summary>The size a window of <paramref name="width"/> by <paramref name="height"/> must grow to, or null when it is large enough.</summary>
    public static (int Width, int Height)? AtLeastMinimum(int width, int height)
    {
        if (width <= 0 || height <= 0) return null; // not a window yet (or minimised)
        if (width >= DesktopHost.MinWindowWidth && height >= DesktopHost.MinWindowHeight) return null;
        return (Math.Max(width, DesktopHost.MinWindowWidth), Math.Max(height, DesktopHost.MinWindowHeight));
    }
}
