using System.Buffers.Binary;

namespace ZooDrop.EndToEnd.Packaging;

/// <summary>
/// What a macOS program or library says about itself: for each processor it holds code for (one, or
/// several in a universal file), the oldest macOS it was built for and whether the code is signed.
/// </summary>
internal static class MachO
{
    public const uint CpuX64 = 0x01000007;
    public const uint CpuArm64 = 0x0100000C;

    public readonly record struct Slice(uint Cpu, Version? MinimumSystem, bool Signed);

    /// <summary>The slices of a Mach-O file, or null when the bytes are not one.</summary>
    public static IReadOnlyList<Slice>? Read(byte[] file)
    {
        if (file.Length < 32) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(file) == 0xCAFEBABE) // universal: big-endian table of slices
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            if (count == 0 || count > 16) return null; // also the magic of Java classes, which have a version here
            var slices = new List<Slice>();
            for (var i = 0; i < count; i++)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i + 8));
                if (ReadThin(file, offset) is not { } slice) return null;
                slices.Add(slice);
            }
            return slices;
        }
        return ReadThin(file, 0) is { } one ? [one] : null;
    }

    private static Slice? ReadThin(byte[] file, int at)
    {
        var span = file.AsSpan(at);
        if (span.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(span) != 0xFEEDFACF) return null; // 64-bit, little-endian
        var cpu = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        Version? minimum = null;
        var signed = false;
        var offset = 32;
        for (var i = 0; i < commands; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(span[offset..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(offset + 4)..]);
            switch (command)
            {
                case 0x32: // LC_BUILD_VERSION: platform, then the minimum as xxxx.yy.zz
                    minimum = Decode(BinaryPrimitives.ReadUInt32LittleEndian(span[(offset + 12)..]));
                    break;
                case 0x24: // LC_VERSION_MIN_MACOSX, in older libraries
                    minimum = Decode(BinaryPrimitives.ReadUInt32LittleEndian(span[(offset + 8)..]));
                    break;
                case 0x1D: // LC_CODE_SIGNATURE
                    signed = true;
                    break;
            }
            if (size <= 0) return null;
            offset += size;
        }
        return new Slice(cpu, minimum, signed);
    }

    private static Version Decode(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
}
