namespace Platform.Rendering;

/// <summary>
/// A host facility that rasterises a <see cref="CameraPicture"/> at its own size and writes it as a
/// PNG file. Hosts without one (headless runs) cannot save pictures.
/// </summary>
public interface IPictureWriter
{
    /// <summary>Writes the picture to <paramref name="path"/>, making its folder; false (and a logged reason) when it could not.</summary>
    bool WritePng(CameraPicture picture, string path);
}
