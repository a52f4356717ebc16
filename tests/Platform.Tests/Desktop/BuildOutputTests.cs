using System.Runtime.InteropServices;

namespace Platform.Tests.Desktop;

/// <summary>
/// A developer build runs only where it was built, so it carries that machine's native libraries
/// and no other platform's (they were about 640 MB in every output folder).
/// </summary>
public class BuildOutputTests
{
    [Fact]
    public void A_build_without_a_runtime_carries_the_host_natives_only()
    {
        var runtimes = Path.Combine(AppContext.BaseDirectory, "runtimes");
        Assert.True(Directory.Exists(runtimes), "no runtimes folder in " + AppContext.BaseDirectory);
        // The portable name the packages use (a distribution's own runtime may call itself otherwise).
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        var rid = os + "-" + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var folders = Directory.GetDirectories(runtimes).Select(Path.GetFileName).ToArray();
        Assert.All(folders, f => Assert.True(f == rid || f == os || f == "unix", $"a native folder for {f} in a build for {rid}"));
        // The host's own are there: the drawing library's native part among them.
        var native = Path.Combine(runtimes, rid, "native");
        Assert.True(Directory.Exists(native) && Directory.GetFiles(native).Any(f => Path.GetFileName(f).Contains("Skia", StringComparison.OrdinalIgnoreCase)),
            "no Skia native library for " + rid);
    }
}
