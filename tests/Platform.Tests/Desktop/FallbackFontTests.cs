/*
 * Draws single letters with FontAtlas into an off-screen texture and compares the pixels read
 * back. The Latin letter is drawn first, while the fallback font is still unread; the Cyrillic one
 * follows, then a question mark to tell it apart from. Raylib needs its window open for all of
 * this, so the nested blocks release the texture and the atlas before the window closes.
 */
using System.Numerics;
using Platform.Desktop.Rendering;
using Platform.Testing;
using Raylib_cs;

namespace Platform.Tests.Desktop;

/// <summary>Letters the main font lacks, drawn in a real window from the fallback font: on the main font's baseline, as tall as its letters.</summary>
[Collection(WindowCollection.Name)]
public unsafe class FallbackFontTests
{
    [WindowFact]
    public void Cyrillic_is_drawn_from_the_fallback_as_tall_as_latin_and_on_its_baseline()
    {
        using var display = OwnDisplay.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "fallback font");
        try
        {
            using var atlas = new FontAtlas(GameFont());
            var target = Raylib.LoadRenderTexture(300, 200);
            try
            {
                (int Top, int Bottom, int Ink, byte[] Pixels) Drawn(string text)
                {
                    Raylib.BeginTextureMode(target);
                    // Clearing to full transparency removes the previous letter and lets alpha
                    // alone tell ink from background.
                    Raylib.ClearBackground(new Color(0, 0, 0, 0));
                    atlas.Draw(text, new Vector2(20, 40), 96, Color.White);
                    Raylib.EndTextureMode();
                    var image = Raylib.LoadImageFromTexture(target.Texture);
                    try
                    {
                        // The pixels are copied because UnloadImage frees the native memory before
                        // the caller looks at them. Each pixel takes 4 bytes.
                        var px = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                        int top = int.MaxValue, bottom = -1, ink = 0;
                        for (int y = 0; y < image.Height; y++)
                        {
                            for (int x = 0; x < image.Width; x++)
                            {
                                // Offset 3 is the pixel's alpha, and faint edge pixels below 128
                                // do not count. With no ink at all, Top stays at int.MaxValue and
                                // Bottom at -1.
                                if (px[(y * image.Width + x) * 4 + 3] < 128) continue;
                                ink++;
                                top = Math.Min(top, y);
                                bottom = Math.Max(bottom, y);
                            }
                        }
                        return (top, bottom, ink, px);
                    }
                    finally
                    {
                        Raylib.UnloadImage(image);
                    }
                }

                var latin = Drawn("H");
                Assert.False(atlas.FallbackLoaded, "a Latin letter leaves the fallback unread");
                // This is the Cyrillic letter, a different character from the Latin H it
                // resembles. Keep it when editing: the like shape is what makes the two heights
                // comparable.
                var cyrillic = Drawn("Н");
                var standIn = Drawn("?");
                Assert.True(atlas.FallbackLoaded);
                Assert.True(cyrillic.Ink > 200, "the Cyrillic letter is drawn");
                // Equal pictures would mean that a question mark was drawn in the letter's place.
                Assert.NotEqual(standIn.Pixels, cyrillic.Pixels);
                // Same baseline and about the same capital height (Comfortaa's are a fifth taller at one size).
                Assert.InRange(cyrillic.Top - latin.Top, -3, 3);
                // A render texture reads back upside down, but both letters are flipped alike, so
                // the differences still hold.
                Assert.InRange(cyrillic.Bottom - latin.Bottom, -3, 3);
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string GameFont() => Checkout.Path("src", "ZooDrop", "assets", "fonts", "Quicksand-Bold.ttf");
}
