using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ZooDrop.Ranking.Verification;

/// <summary>
/// The daily challenge's seed: the first four bytes, little-endian, of the SHA-256 of the text
/// "zoodrop-daily-" followed by the UTC date as YYYY-MM-DD, as a signed 32-bit number. Every player
/// gets the same seed on one day, a different one the next, and nobody can pick the day's seed.
/// </summary>
public static class DailyChallenge
{
    public const string SeedPrefix = "zoodrop-daily-";

    public static int SeedFor(DateOnly day)
    {
        var text = SeedPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes(text), hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(hash);
    }
}
