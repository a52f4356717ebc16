using SkiaSharp;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>A decoded screenshot with the few measurements the tests make on it.</summary>
public sealed class Screenshot
{
    private readonly SKBitmap bitmap;

    private Screenshot(SKBitmap bitmap, string path)
    {
        this.bitmap = bitmap;
        Path = path;
    }

    public string Path { get; }
    public int Width => bitmap.Width;
    public int Height => bitmap.Height;

    public static Screenshot Load(string path)
    {
        var bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException("Not a picture: " + path);
        return new Screenshot(bmp, path);
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var c = bitmap.GetPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>Share of the pixels in a rectangle (fractions of the picture) within a colour distance of <paramref name="rgb"/>.</summary>
    public double ShareNear(uint rgb, double fx0, double fy0, double fx1, double fy1, int tolerance = 40)
    {
        int x0 = (int)(fx0 * Width), x1 = (int)(fx1 * Width), y0 = (int)(fy0 * Height), y1 = (int)(fy1 * Height);
        byte r = (byte)(rgb >> 16), g = (byte)(rgb >> 8), b = (byte)rgb;
        long hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                if (Math.Abs(c.Red - r) + Math.Abs(c.Green - g) + Math.Abs(c.Blue - b) <= tolerance) hit++;
            }
        }
        return all == 0 ? 0 : hit / (double)all;
    }

    /// <summary>Share of the pixels in a rectangle (fractions of the picture) that pass a test.</summary>
    public double ShareWhere(Func<byte, byte, byte, bool> test, double fx0, double fy0, double fx1, double fy1)
    {
        int x0 = (int)(fx0 * Width), x1 = (int)(fx1 * Width), y0 = (int)(fy0 * Height), y1 = (int)(fy1 * Height);
        long hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                if (test(c.Red, c.Green, c.Blue)) hit++;
            }
        }
        return all == 0 ? 0 : hit / (double)all;
    }

    public static bool IsGreen(byte r, byte g, byte b) => g > 120 && g > r + 30 && g > b + 40;

    /// <summary>How many pixels differ clearly between two pictures of the same size, as a share.</summary>
    public double DifferenceFrom(Screenshot other, int tolerance = 30)
    {
        int w = Math.Min(Width, other.Width), h = Math.Min(Height, other.Height);
        long diff = 0;
        for (int y = 0; y < h; y += 2)
        {
            for (int x = 0; x < w; x += 2)
            {
                var a = bitmap.GetPixel(x, y);
                var b = other.bitmap.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > tolerance) diff++;
            }
        }
        return diff / (double)((w / 2) * (h / 2));
    }

    /// <summary>The share of pixels that differ clearly between two pictures inside a region given as fractions of the picture.</summary>
    public double DifferenceIn(Screenshot other, double fx0, double fy0, double fx1, double fy1, int tolerance = 60)
    {
        int x0 = (int)(fx0 * Width), x1 = (int)(fx1 * Width), y0 = (int)(fy0 * Height), y1 = (int)(fy1 * Height);
        long diff = 0, all = 0;
        for (int y = y0; y < y1 && y < other.Height; y++)
        {
            for (int x = x0; x < x1 && x < other.Width; x++)
            {
                var a = bitmap.GetPixel(x, y);
                var b = other.bitmap.GetPixel(x, y);
                all++;
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > tolerance) diff++;
            }
        }
        return all == 0 ? 0 : diff / (double)all;
    }
}
