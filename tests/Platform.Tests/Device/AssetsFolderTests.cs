using Platform.Device;

namespace Platform.Tests.Device;

public class AssetsFolderTests
{
    public static TheoryData<string, string[], string> Cases => new()
    {
        // the program's folder, the folders that exist, expected
        { "/opt/zoo", ["/opt/zoo/assets"], "/opt/zoo/assets" },
        { "/opt/zoo/", ["/opt/zoo/assets"], "/opt/zoo/assets" },
        // A macOS bundle keeps them in Contents/Resources, beside Contents/MacOS.
        { "/Applications/Zoo Drop.app/Contents/MacOS/", ["/Applications/Zoo Drop.app/Contents/Resources/assets"], "/Applications/Zoo Drop.app/Contents/Resources/assets" },
        // Assets beside the program win, in a bundle too.
        { "/A/Zoo.app/Contents/MacOS", ["/A/Zoo.app/Contents/MacOS/assets", "/A/Zoo.app/Contents/Resources/assets"], "/A/Zoo.app/Contents/MacOS/assets" },
        // Only a real bundle's layout is looked into: a folder merely named MacOS is not one.
        { "/home/ann/MacOS", ["/home/ann/Resources/assets"], "/home/ann/MacOS/assets" },
        // Neither there: the folder beside the program, for the message that names what is missing.
        { "/A/Zoo.app/Contents/MacOS", [], "/A/Zoo.app/Contents/MacOS/assets" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_assets_beside_the_program_or_in_the_bundles_resources(string program, string[] existing, string expected)
    {
        Assert.Equal(expected, AssetsFolder.Resolve(program, existing.Contains));
    }
}
