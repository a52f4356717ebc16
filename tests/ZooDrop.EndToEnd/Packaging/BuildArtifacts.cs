using System.Formats.Tar;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Platform.Testing;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Packaging;

/// <summary>
/// The files tools/package.sh leaves in artifacts/, read in place: a test of a build that is not
/// there skips and says how to make it.
/// </summary>
internal static class BuildArtifacts
{
    public static string Version()
    {
        var props = File.ReadAllText(Checkout.Path("Directory.Build.props"));
        return Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
    }

    /// <summary>The build's name: its archive and its folder inside.</summary>
    public static string Name(string rid) => $"ZooDrop-{Version()}-{rid}";

    public static string PathOf(string file) => Checkout.Path("artifacts", file);

    /// <summary>Why <paramref name="file"/> cannot be tested, or null when it is there.</summary>
    public static string? WhyMissing(string file, string rid) =>
        File.Exists(PathOf(file)) ? null
            : $"artifacts/{file} is not there: tools/package.sh {rid} builds it (.ci/run does)";

    /// <summary>Every file of a .tar.gz by its path, with its bytes and mode.</summary>
    public static Dictionary<string, (byte[] Data, UnixFileMode Mode)> ReadTarGz(string file)
    {
        var files = new Dictionary<string, (byte[], UnixFileMode)>(StringComparer.Ordinal);
        using var stream = File.OpenRead(PathOf(file));
        using var gzip = new GZipStream(stream, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            using var data = new MemoryStream();
            entry.DataStream?.CopyTo(data);
            files[entry.Name] = (data.ToArray(), entry.Mode);
        }
        return files;
    }

    /// <summary>Every file of a .zip by its path, with its bytes.</summary>
    public static Dictionary<string, byte[]> ReadZip(string file)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var zip = ZipFile.OpenRead(PathOf(file));
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            using var data = new MemoryStream();
            using (var s = entry.Open()) s.CopyTo(data);
            files[entry.FullName] = data.ToArray();
        }
        return files;
    }
}
