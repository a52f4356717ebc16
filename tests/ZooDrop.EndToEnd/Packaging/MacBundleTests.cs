/*
 * Tests the Mac archives by reading their bytes, so the checks run on other systems too. Three
 * theories run once per target: each unpacks its archive into memory through Archive, which skips
 * the test when the archive has not been built, then looks files up by their full path inside the
 * tar. They check the bundle's layout against the repository, its property list, and the
 * processor, minimum system and signature that MachO reads from each binary. The last test needs
 * no archive, as it parses the icon file in the repository.
 */
using System.Buffers.Binary;
using Platform.Testing;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Packaging;

/// <summary>
/// The Mac archives as a Mac would take them, with no Mac at hand: one application bundle with its
/// property list, icon, program and libraries, each library built for the archive's processor and for
/// no newer macOS than the bundle claims to run on.
/// </summary>
public class MacBundleTests
{
    private const string App = "Zoo Drop.app";

    /// <summary>
    /// Pairs each archive's runtime identifier with the processor number its Mach-O headers must
    /// carry.
    /// </summary>
    public static TheoryData<string, uint> Targets => new() { { "osx-arm64", MachO.CpuArm64 }, { "osx-x64", MachO.CpuX64 } };

    private static (string Top, Dictionary<string, (byte[] Data, UnixFileMode Mode)> Files) Archive(string rid)
    {
        var file = BuildArtifacts.Name(rid) + ".tar.gz";
        var why = BuildArtifacts.WhyMissing(file, rid);
        // Skip.If ends the test here by throwing, so the archive is opened only when it exists.
        Skip.If(why != null, why);
        // Top ends in a slash because the tests join paths by plain concatenation and cut it off
        // by its length.
        return (BuildArtifacts.Name(rid) + "/", BuildArtifacts.ReadTarGz(file));
    }

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void The_archive_holds_one_application_bundle_with_the_game_inside(string rid, uint cpu)
    {
        // The shared Targets rows carry a processor, which this test has no use for.
        _ = cpu;
        var (top, files) = Archive(rid);
        var contents = top + App + "/Contents/";

        // Beside the bundle only the licences, which are inside it as well.
        Assert.Equal(["LICENSE-font-OFL.txt", "LICENSE.txt"],
            files.Keys.Where(k => !k.StartsWith(top + App + "/", StringComparison.Ordinal)).Select(k => k[top.Length..]).Order(StringComparer.Ordinal));
        Assert.Equal(files[top + "LICENSE.txt"].Data, files[contents + "Resources/LICENSE.txt"].Data);
        Assert.Equal(files[top + "LICENSE-font-OFL.txt"].Data, files[contents + "Resources/LICENSE-font-OFL.txt"].Data);
        // Exactly eight bytes, package type then creator code, so even a trailing newline fails.
        Assert.Equal("APPL????"u8.ToArray(), files[contents + "PkgInfo"].Data);

        // The program and what it runs on in MacOS, runnable; the art and fonts in Resources, where
        // the game looks for them in a bundle.
        var program = files[contents + "MacOS/ZooDrop"];
        Assert.True(program.Mode.HasFlag(UnixFileMode.UserExecute), "Contents/MacOS/ZooDrop is not executable");
        foreach (var needed in new[] { "ZooDrop.dll", "ZooDrop.runtimeconfig.json", "ZooDrop.deps.json", "libcoreclr.dylib", "libraylib.dylib", "libSkiaSharp.dylib", "libe_sqlite3.dylib" })
            Assert.True(files.ContainsKey(contents + "MacOS/" + needed), $"Contents/MacOS/{needed} is missing");
        // A second copy of the art beside the program would hide a failure to find it in
        // Resources.
        Assert.DoesNotContain(files.Keys, k => k.StartsWith(contents + "MacOS/assets/", StringComparison.Ordinal));
        var repoAssets = Checkout.Path("src", "ZooDrop", "assets");
        foreach (var asset in Directory.GetFiles(repoAssets, "*", SearchOption.AllDirectories))
        {
            // Archive keys use forward slashes, so a relative path from Windows has to be
            // converted before the lookup.
            var rel = Path.GetRelativePath(repoAssets, asset).Replace('\\', '/');
            Assert.True(files.TryGetValue(contents + "Resources/assets/" + rel, out var shipped), $"Resources/assets/{rel} is missing");
            Assert.Equal(File.ReadAllBytes(asset), shipped.Data);
        }
        Assert.Equal(File.ReadAllBytes(Checkout.Path("packaging", "icons", "zoodrop.icns")), files[contents + "Resources/ZooDrop.icns"].Data);
    }

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void The_property_list_names_the_game_its_version_and_what_it_needs(string rid, uint cpu)
    {
        _ = cpu;
        var (top, files) = Archive(rid);
        var contents = top + App + "/Contents/";
        var plist = PropertyList.ReadDictionary(files[contents + "Info.plist"].Data);

        Assert.Equal("io.zoodrop.ZooDrop", plist["CFBundleIdentifier"]);
        Assert.Equal("Zoo Drop", plist["CFBundleName"]);
        Assert.Equal("Zoo Drop", plist["CFBundleDisplayName"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("6.0", plist["CFBundleInfoDictionaryVersion"]);
        Assert.Equal(BuildArtifacts.Version(), plist["CFBundleShortVersionString"]);
        Assert.Equal(BuildArtifacts.Version(), plist["CFBundleVersion"]);
        Assert.Equal(true, plist["NSHighResolutionCapable"]);
        // TryParse needs at least two parts: "12.0" passes, "12" does not.
        Assert.True(Version.TryParse((string)plist["LSMinimumSystemVersion"], out _), $"LSMinimumSystemVersion {plist["LSMinimumSystemVersion"]}");
        // What the bundle names is there: the program to start and its icon.
        Assert.True(files.ContainsKey(contents + "MacOS/" + (string)plist["CFBundleExecutable"]), $"no program {plist["CFBundleExecutable"]}");
        // The name is matched as written, so the property list must include the .icns extension.
        Assert.True(files.ContainsKey(contents + "Resources/" + (string)plist["CFBundleIconFile"]), $"no icon {plist["CFBundleIconFile"]}");
    }

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void Every_library_is_built_for_the_archives_processor_and_the_claimed_macOS(string rid, uint cpu)
    {
        var (top, files) = Archive(rid);
        var contents = top + App + "/Contents/";
        var plist = PropertyList.ReadDictionary(files[contents + "Info.plist"].Data);
        var written = Version.Parse((string)plist["LSMinimumSystemVersion"]);
        // An absent third part is -1 in Version, which sorts 15.0 below 15.0.0. MachO yields three
        // parts, so without the padding a library built for exactly the claimed system would fail.
        var claimed = new Version(written.Major, written.Minor, Math.Max(written.Build, 0)); // 15.0 is 15.0.0

        var machO = 0;
        foreach (var (path, file) in files)
        {
            // Null means the file is not Mach-O, as with managed assemblies and JSON files, and it
            // is passed over.
            if (MachO.Read(file.Data) is not { } slices) continue;
            machO++;
            Assert.True(path.StartsWith(contents + "MacOS/", StringComparison.Ordinal), $"{path}: code outside Contents/MacOS");
            // A universal file may hold other processors too, but must have exactly one slice for
            // this one.
            var mine = slices.Where(s => s.Cpu == cpu).ToList();
            Assert.True(mine.Count == 1, $"{path} holds no code for {rid} (processors {string.Join(", ", slices.Select(s => s.Cpu.ToString("x")))})");
            var slice = mine[0];
            // Must come before the comparison: a null Version counts as less than any other, so a
            // missing minimum would pass.
            Assert.NotNull(slice.MinimumSystem);
            Assert.True(slice.MinimumSystem <= claimed,
                $"{path} needs macOS {slice.MinimumSystem}, but the bundle claims to run on {claimed} (LSMinimumSystemVersion, set in tools/package.sh)");
            // An Apple silicon Mac runs no code that is not signed, at least ad hoc.
            if (cpu == MachO.CpuArm64) Assert.True(slice.Signed, $"{path} is not signed");
        }
        // Guards against an empty pass: if no file were recognised as Mach-O, the loop above would
        // check nothing.
        Assert.True(machO >= 10, $"only {machO} programs and libraries found");
    }

    [Fact]
    public void The_icon_file_holds_every_size_from_16_to_1024_as_PNG()
    {
        var icns = File.ReadAllBytes(Checkout.Path("packaging", "icons", "zoodrop.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length in the header counts the whole file, its own eight bytes included.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its eight-byte header, so 9 means one byte of data. The
            // lower bound also keeps the loop moving forward, and the upper one keeps the slice
            // inside the file.
            Assert.InRange(length, 9, icns.Length - at);
            var png = icns.AsSpan(at + 8, length - 8);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), $"{type} is not a PNG");
            // Width follows the 8-byte signature and the first chunk's 4-byte length and 4-byte
            // type, hence 16; height is at 20 and must match.
            var width = (int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
            Assert.Equal(width, (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
            sizes[type] = width;
            at += length;
        }
        // Each type's size is fixed by macOS; @2x types serve the same point size on a sharper screen.
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["ic11"] = 32, ["icp5"] = 32, ["ic12"] = 64, ["ic07"] = 128,
            ["ic13"] = 256, ["ic08"] = 256, ["ic14"] = 512, ["ic09"] = 512, ["ic10"] = 1024,
        };
        // Sorted by type, so the order of entries in the file does not matter, while a missing,
        // extra or wrongly sized one fails.
        Assert.Equal(expected.OrderBy(p => p.Key), sizes.OrderBy(p => p.Key));
    }
}
