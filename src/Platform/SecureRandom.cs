using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// Unpredictable bytes for identifiers and codes. On Linux they come from the kernel's generator
/// (/dev/urandom) rather than through <see cref="RandomNumberGenerator"/>, which there loads and
/// starts OpenSSL (about 5 MiB resident) for a handful of bytes the game asks for once in a while.
/// Elsewhere, and wherever the device cannot be read, the framework's generator answers.
/// </summary>
public static class SecureRandom
{
    private const string KernelSource = "/dev/urandom";

    public static byte[] GetBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var bytes = new byte[count];
        Fill(bytes, KernelSource);
        return bytes;
    }

    /// <summary>Fills <paramref name="destination"/> from the device at <paramref name="source"/> on Linux, else from the framework's generator.</summary>
    internal static void Fill(Span<byte> destination, string source)
    {
        if (destination.IsEmpty) return;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                using var device = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                device.ReadExactly(destination);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A sandbox without the device: fall through.
            }
        }
        RandomNumberGenerator.Fill(destination);
    }
}
