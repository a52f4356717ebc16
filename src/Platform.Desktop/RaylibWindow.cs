using Platform.Desktop.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>The raylib window the game runs in, drawn through <see cref="DesktopRenderer"/> with its picture letterboxed.</summary>
internal sealed class RaylibWindow(DesktopRenderer renderer, DesktopInput input) : IDesktopWindow
{
    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);

    public void UpdateScreen(Runtime runtime)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Letterbox = box;
        var screen = runtime.Screen;
        screen.PixelScale = box.Scale;
        screen.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        screen.SafeArea = new Rect(0, 0, screen.Width, screen.Height);
    }

    public void BeginDrawing()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.BeginFrame(input.Letterbox);
    }

    public void EndDrawing(string? screenshotPath)
    {
        renderer.EndFrame();
        // Read back before the swap, while the picture is still in the back buffer.
        if (screenshotPath != null) DesktopHost.SaveWindowPicture(screenshotPath);
        Raylib.EndDrawing();
    }

    // Borderless fullscreen keeps the desktop's video mode: no mode switch, quick to leave.
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
