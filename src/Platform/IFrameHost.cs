namespace Platform;

/// <summary>
/// The host's own work around one frame of <see cref="Runtime.Step"/> (the window's events, opening
/// and showing the picture, window keys). The frame's phases are the runtime's: a host adds its work
/// at these points and nowhere between them. Every member does nothing unless the host says otherwise.
/// </summary>
public interface IFrameHost
{
    /// <summary>Before the input phase: window events (focus, minimising) and the screen's size.</summary>
    void BeforeFrame(Runtime runtime) { }

    /// <summary>Opens the picture, right before the render systems draw.</summary>
    void BeginRender(Runtime runtime) { }

    /// <summary>Shows the picture (and saves it when asked), right after the render systems drew.</summary>
    void EndRender(Runtime runtime) { }

    /// <summary>After the end of frame and the settings commit.</summary>
    void AfterFrame(Runtime runtime) { }
}
