using System.Buffers.Binary;
using System.IO.Hashing;

namespace Replays;

/// <summary>
/// A 64-bit digest of a board: the bodies in the board's order, each its level and its pose's exact
/// float bits (x, y, rotation in degrees). Two boards with the same digest are, for any practical
/// purpose, the same board bit for bit; a body a hair's breadth away changes it.
/// </summary>
public static class BoardDigest
{
    public static ulong Of(IEnumerable<ReplayBody> bodies)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        var hash = new XxHash64();
        Span<byte> one = stackalloc byte[16];
        int count = 0;
        foreach (var b in bodies)
        {
            BinaryPrimitives.WriteInt32LittleEndian(one, b.Level);
            BinaryPrimitives.WriteInt32LittleEndian(one[4..], BitConverter.SingleToInt32Bits(b.X));
            BinaryPrimitives.WriteInt32LittleEndian(one[8..], BitConverter.SingleToInt32Bits(b.Y));
            BinaryPrimitives.WriteInt32LittleEndian(one[12..], BitConverter.SingleToInt32Bits(b.RotationDegrees));
            hash.Append(one);
            count++;
        }
        BinaryPrimitives.WriteInt32LittleEndian(one, count);
        hash.Append(one[..4]);
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>The digest as the tools print it: 16 hexadecimal digits.</summary>
    public static string Text(ulong digest) => digest.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
