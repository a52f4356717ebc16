/*
 * Checks that the game's identity, an operating system and a home folder resolve to the expected
 * data path, and that a ZOODROP_DATA_DIR value replaces that path.
 */
using Platform.Device;

namespace ZooDrop.Tests.App;

/// <summary>The names the game hands the host are the ones the README promises players.</summary>
public class IdentityTests
{
    [Theory]
    [InlineData(OsFamily.Linux, null, "/home/ann/.local/share/zoodrop")]
    [InlineData(OsFamily.MacOS, null, "/home/ann/Library/Application Support/ZooDrop")]
    [InlineData(OsFamily.Windows, null, "/home/ann/AppData/Roaming/ZooDrop")]
    [InlineData(OsFamily.Linux, "/elsewhere", "/elsewhere")]
    public void The_data_folder_is_where_the_readme_says(OsFamily os, string? fromVariable, string expected)
    {
        var env = new Dictionary<string, string?> { ["ZOODROP_DATA_DIR"] = fromVariable };

        var folder = DataFolder.Resolve(Program.Identity, null, name => env.GetValueOrDefault(name), os, "/home/ann");

        // Backslashes become slashes so one expected string fits whichever separator the resolver
        // joins with.
        Assert.Equal(expected, folder.Replace('\\', '/'));
    }
}
