using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The window's two sizes and how we draw into it. Its size in the desktop's screen coordinates is
/// what the pointer, window placement and monitors use; its render size is the framebuffer in pixels.
/// On Windows and X11 screen coordinates are pixels, so the two are the same even on a scaled screen
/// (the window is simply made bigger); on macOS coordinates are points and a Retina framebuffer has
/// twice as many pixels.
/// <para>
/// With the high-DPI flag raylib scales its own drawing and the mouse by the scale it saw when the
/// window opened, and forgets to follow a resize (seen on X11 at a scale of 2: after a resize the
/// picture was drawn twice too big). So every frame is drawn in render pixels through our own
/// projection and scissor, and the mouse is read unscaled.
/// </para>
/// </summary>
internal static unsafe class WindowSurface
{
    /// <summary>The window's size in screen coordinates.</summary>
    public static (int Width, int Height) ScreenSize() =>
        OperatingSystem.IsMacOS() ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : RenderSize();

    /// <summary>The window's framebuffer in pixels.</summary>
    public static (int Width, int Height) RenderSize()
    {
        if (!OperatingSystem.IsMacOS()) return (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var scale = Raylib.GetWindowScaleDPI();
        return ((int)MathF.Round(Raylib.GetScreenWidth() * scale.X), (int)MathF.Round(Raylib.GetScreenHeight() * scale.Y));
    }

    /// <summary>The letterbox of the reference picture in the window as it is now.</summary>
    public static Letterbox Fit()
    {
        var (sw, sh) = ScreenSize();
        var (rw, rh) = RenderSize();
        return Letterbox.FitScaled(sw, sh, rw, rh);
    }

    /// <summary>Makes what follows draw in pixels of a target this big (call after BeginDrawing or BeginTextureMode).</summary>
    public static void BeginPixelView(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips what follows to a rectangle in pixels, top left origin, of a target <paramref name="targetHeight"/> high.</summary>
    public static void Scissor(int x, int y, int width, int height, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, targetHeight - (y + height), width, height);
    }

    public static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Reads the back buffer (call before EndDrawing) as an image of its full render size; unload it after use.</summary>
    public static Image ReadPicture()
    {
        Rlgl.DrawRenderBatchActive();
        var (width, height) = RenderSize();
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
