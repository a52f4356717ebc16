namespace Platform.Desktop.Rendering;

/// <summary>
/// The widths the window's text is drawn at, without a window: the same atlas code and files as the
/// desktop renderer (the main font and its fallback), its glyph data read on the CPU alone. For
/// measuring texts against their boxes headlessly, and for asking which characters can be drawn.
/// </summary>
public sealed class FontMetrics : IDisposable
{
    private readonly FontAtlas atlas;

    /// <param name="fontsFolder">The game's fonts folder, as the host finds its font there.</param>
    public FontMetrics(string fontsFolder)
    {
        var path = DesktopHost.FindFont(fontsFolder) ?? throw new FileNotFoundException("No font in " + fontsFolder);
        atlas = new FontAtlas(path);
    }

    /// <summary>Width of one line at <paramref name="size"/> (any unit: it scales linearly).</summary>
    public float Width(string line, float size) => atlas.Measure(line, size);

    /// <summary>Whether a character is drawn from the main font or the fallback, rather than as '?'.</summary>
    public bool Covers(int codepoint) => atlas.Covers(codepoint);

    /// <summary>Whether the fallback font has been read so far.</summary>
    public bool FallbackLoaded => atlas.FallbackLoaded;

    public void Dispose() => atlas.Dispose();
}
