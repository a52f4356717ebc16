using System.Security.Cryptography;
using System.Text;

namespace ZooDrop.Ranking.Security;

/// <summary>
/// Session tokens are 256 random bits; only their SHA-256 reaches the database, so a copy of the
/// database opens no session. A plain hash is enough for values this random. The custom id a game
/// logs in with is its password, so it too is stored only as a hash.
/// </summary>
public static class Tokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
