/*
 * Packs a colour into four bytes and derives new colours by copying, with alpha also readable as
 * 0..1.
 */
using System.Numerics;

namespace Platform.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Out-of-range input clamps; 0.5 gives 127.5, rounded to 128.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };
    public float Alpha => A / 255f;

    public static Color FromHex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Products are widened to int and truncated: 128 by 128 gives 64, while 255 changes nothing.
    /// </summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));
}
