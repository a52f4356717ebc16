using Platform.Device;

namespace Platform.Tests.Device;

/// <summary>An application of other names than the game's, so a name the engine kept for itself shows.</summary>
internal static class TestApp
{
    public static readonly AppIdentity Identity = new()
    {
        Name = "Test Game",
        WindowTitle = "Test Game window",
        DataFolderVariable = "TESTGAME_DATA_DIR",
        DataFolderName = "TestGame",
        LinuxDataFolderName = "testgame",
        LogFileName = "testgame.log",
        FilePrefix = "testgame",
        RunCommand = "dotnet run --project tests/TestGame",
    };
}
