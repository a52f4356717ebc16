/*
 * Checks the order in which DataFolder.Resolve picks the data folder: the option first, then the
 * application's own environment variable, then the folder the platform prescribes. Each row of
 * Cases runs through one theory, which hands Resolve a lookup backed by a dictionary, the system
 * and a home folder, so a row does not depend on the variables set on the machine. One further
 * test covers a relative option, whose result depends on the working folder of the process.
 */
using Platform.Device;

namespace Platform.Tests.Device;

public class DataFolderTests
{
    private const string Home = "/home/ann";

    public static TheoryData<string?, string?, string?, string?, OsFamily, string> Cases => new()
    {
        // option, the data-folder variable, XDG_DATA_HOME, APPDATA, os, expected
        { null, null, null, null, OsFamily.Linux, "/home/ann/.local/share/testgame" },
        { null, null, "/data/xdg", null, OsFamily.Linux, "/data/xdg/testgame" },
        // A relative XDG_DATA_HOME is invalid by the XDG rules and falls back to the default.
        { null, null, "relative/xdg", null, OsFamily.Linux, "/home/ann/.local/share/testgame" },
        { null, null, "", null, OsFamily.Linux, "/home/ann/.local/share/testgame" },
        { null, null, null, null, OsFamily.MacOS, "/home/ann/Library/Application Support/TestGame" },
        { null, null, "/data/xdg", null, OsFamily.MacOS, "/home/ann/Library/Application Support/TestGame" },
        { null, null, null, "/roaming", OsFamily.Windows, "/roaming/TestGame" },
        { null, null, null, null, OsFamily.Windows, "/home/ann/AppData/Roaming/TestGame" },
        // The environment variable beats the platform folder; the option beats both.
        { null, "/env/dir", "/data/xdg", "/roaming", OsFamily.Linux, "/env/dir" },
        { null, "/env/dir", null, "/roaming", OsFamily.Windows, "/env/dir" },
        { "/opt/dir", "/env/dir", "/data/xdg", null, OsFamily.Linux, "/opt/dir" },
        { "/opt/dir", null, null, null, OsFamily.MacOS, "/opt/dir" },
        // Blank values count as not given.
        { "  ", "", null, null, OsFamily.Linux, "/home/ann/.local/share/testgame" },
        { "", "/env/dir", null, null, OsFamily.Linux, "/env/dir" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_by_option_then_environment_then_platform(
        string? option, string? appDir, string? xdg, string? appData, OsFamily os, string expected)
    {
        // A null cell in a row stands for an unset variable: GetValueOrDefault gives null for a
        // stored null just as it does for a name that is absent.
        var env = new Dictionary<string, string?>
        {
            [TestApp.Identity.DataFolderVariable] = appDir,
            ["XDG_DATA_HOME"] = xdg,
            ["APPDATA"] = appData,
        };
        var result = DataFolder.Resolve(TestApp.Identity, option, name => env.GetValueOrDefault(name), os, Home);
        // Both sides are compared with forward slashes, since joining paths on Windows puts in
        // backslashes while the expected values are written with slashes.
        Assert.Equal(Normalise(expected), Normalise(result));
    }

    [Fact]
    public void A_relative_option_is_made_absolute_against_the_working_folder()
    {
        var result = DataFolder.Resolve(TestApp.Identity, "some/data", _ => null, OsFamily.Linux, Home);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "some", "data"), result);
    }

    private static string Normalise(string path) => path.Replace('\\', '/');
}
