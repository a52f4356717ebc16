/*
 * Compares font faces prepared ahead of time with the ones raylib loads from the same file.
 * Prepare runs before there is a window; the window is then opened, and each prepared face is
 * taken and checked against LoadFontEx for metrics, atlas rectangles and texture pixels. Whatever
 * is taken belongs to the test, which frees it before the window closes. A second test covers a
 * null path and a missing file, where there is nothing to take.
 */
using Platform.Desktop.Rendering;
using Platform.Testing;
using Raylib_cs;

namespace Platform.Tests.Desktop;

/// <summary>Font faces made off the window's thread must be the faces raylib loads itself.</summary>
[Collection(WindowCollection.Name)]
public unsafe class PreparedFacesTests
{
    [WindowFact]
    public void A_prepared_face_is_the_face_raylib_loads_glyph_for_glyph_and_pixel_for_pixel()
    {
        var ttf = GameFont();
        // Made before any window exists, as the start does.
        using var prepared = PreparedFaces.Prepare(ttf, [24, 48], FontAtlas.MetricsSize);
        Assert.Equal(ttf, prepared.Path);

        // Must come before InitWindow, which connects to whatever DISPLAY names at that moment.
        // Start may return null, and using then disposes nothing. The finally below closes the
        // window before this display goes away.
        using var display = OwnDisplay.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "prepared faces");
        try
        {
            // InitWindow does not throw on failure, so this stops the test before any call that
            // needs a graphics context.
            Assert.True(Raylib.IsWindowReady());
            var codepoints = FontAtlas.Codepoints();
            foreach (int size in new[] { 24, 48 })
            {
                var made = prepared.TakeFont(size);
                Assert.NotNull(made);
                var ours = made.Value;
                var theirs = Raylib.LoadFontEx(ttf, size, codepoints, codepoints.Length);
                try
                {
                    Assert.Equal(theirs.BaseSize, ours.BaseSize);
                    Assert.Equal(theirs.GlyphCount, ours.GlyphCount);
                    Assert.Equal(theirs.GlyphPadding, ours.GlyphPadding);
                    // Glyphs and Recs are raw pointers without bounds checks; the equal counts
                    // asserted above let one index walk both fonts.
                    for (int i = 0; i < ours.GlyphCount; i++)
                    {
                        Assert.Equal(theirs.Glyphs[i].Value, ours.Glyphs[i].Value);
                        Assert.Equal(theirs.Glyphs[i].AdvanceX, ours.Glyphs[i].AdvanceX);
                        Assert.Equal(theirs.Glyphs[i].OffsetX, ours.Glyphs[i].OffsetX);
                        Assert.Equal(theirs.Glyphs[i].OffsetY, ours.Glyphs[i].OffsetY);
                        Assert.Equal(theirs.Recs[i], ours.Recs[i]);
                    }
                    Assert.Equal(Pixels(theirs.Texture), Pixels(ours.Texture));
                }
                finally
                {
                    // Unloading a font also releases its texture, so it has to happen while the
                    // window is still open.
                    Raylib.UnloadFont(ours);
                    Raylib.UnloadFont(theirs);
                }
            }
            // Each face is handed over once; a size never prepared is loaded the usual way.
            Assert.Null(prepared.TakeFont(24));
            Assert.Null(prepared.TakeFont(96));

            // The metrics come without an atlas, glyph for glyph those of the face raylib loads at that size.
            Assert.True(prepared.TakeMetrics(FontAtlas.MetricsSize + 1) == null);
            // The request for one size up, just refused, must not have used up the metrics.
            var metrics = prepared.TakeMetrics(FontAtlas.MetricsSize);
            // Metrics are a raw pointer, which cannot be passed to Assert.NotNull as an object,
            // hence the comparison.
            Assert.True(metrics != null);
            var face = Raylib.LoadFontEx(ttf, FontAtlas.MetricsSize, codepoints, codepoints.Length);
            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    Assert.Equal(face.Glyphs[i].Value, metrics[i].Value);
                    Assert.Equal(face.Glyphs[i].AdvanceX, metrics[i].AdvanceX);
                    Assert.Equal(face.Glyphs[i].OffsetX, metrics[i].OffsetX);
                    Assert.Equal(face.Glyphs[i].OffsetY, metrics[i].OffsetY);
                }
            }
            finally
            {
                Raylib.UnloadFont(face);
                // The pointer carries no length, so the glyph count must be the one the metrics
                // were made with.
                Raylib.UnloadFontData(metrics, codepoints.Length);
            }
            // A second take must give null, not the pointer freed just above.
            Assert.True(prepared.TakeMetrics(FontAtlas.MetricsSize) == null);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void Without_a_readable_file_there_are_no_faces_and_nothing_to_free()
    {
        using var none = PreparedFaces.Prepare(null, [24], FontAtlas.MetricsSize);
        Assert.Null(none.Path);
        Assert.Null(none.TakeFont(24));
        Assert.True(none.TakeMetrics(FontAtlas.MetricsSize) == null);

        // The fresh GUID makes sure that no such file exists.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        using var absent = PreparedFaces.Prepare(missing, [24]);
        // The path is kept even though nothing could be read from it.
        Assert.Equal(missing, absent.Path);
        Assert.Null(absent.TakeFont(24));
    }

    private static byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int bytes = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            // ToArray copies the pixels into managed memory before the finally frees the image
            // they came from.
            return new ReadOnlySpan<byte>(image.Data, bytes).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string GameFont() => Checkout.Path("src", "ZooDrop", "assets", "fonts", "Quicksand-Bold.ttf");
}
