using System.Buffers.Binary;
using Platform.Desktop.Art;

namespace ArtPreview;

/// <summary>
/// Writes a macOS icon file (.icns): a list of typed entries, each here a PNG of one size. Finder, the
/// Dock and the app switcher pick the entry that fits; the @2x types serve high-resolution screens.
/// </summary>
public static class Icns
{
    /// <summary>Each entry type with the pixel size its PNG must have.</summary>
    public static readonly (string Type, int Pixels)[] Entries =
    [
        ("icp4", 16), ("ic11", 32),    // 16 pt, 1x and 2x
        ("icp5", 32), ("ic12", 64),    // 32 pt
        ("ic07", 128), ("ic13", 256),  // 128 pt
        ("ic08", 256), ("ic14", 512),  // 256 pt
        ("ic09", 512), ("ic10", 1024), // 512 pt
    ];

    /// <summary>Renders the SVG at every size of <see cref="Entries"/> and writes the .icns file.</summary>
    public static void Write(string svgPath, string icnsPath)
    {
        var pngs = new Dictionary<int, byte[]>();
        var tmp = Path.Combine(Path.GetTempPath(), $"icns-{Environment.ProcessId}.png");
        try
        {
            foreach (var pixels in Entries.Select(e => e.Pixels).Distinct())
            {
                SvgRasterizer.SavePng(svgPath, pixels, pixels, tmp);
                pngs[pixels] = File.ReadAllBytes(tmp);
            }
        }
        finally
        {
            File.Delete(tmp);
        }
        var file = Build(Entries.Select(e => (e.Type, pngs[e.Pixels])));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(icnsPath))!);
        File.WriteAllBytes(icnsPath, file);
    }

    /// <summary>The container: "icns", its whole length, then each entry's type, length (with its 8-byte head) and data, big-endian.</summary>
    public static byte[] Build(IEnumerable<(string Type, byte[] Data)> entries)
    {
        using var body = new MemoryStream();
        var head = new byte[8];
        foreach (var (type, data) in entries)
        {
            if (type.Length != 4) throw new ArgumentException($"An icns entry type has four letters: '{type}'.");
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), checked((uint)(data.Length + 8)));
            body.Write(head);
            body.Write(data);
        }
        var result = new byte[body.Length + 8];
        "icns"u8.CopyTo(result);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), checked((uint)result.Length));
        body.ToArray().CopyTo(result, 8);
        return result;
    }
}
