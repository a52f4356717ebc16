using Platform.Desktop;
using Platform.Device;
using Scenes;

namespace ZooDrop;

public static class Program
{
    /// <summary>The game's name, window title and files, as the README lists them.</summary>
    public static readonly AppIdentity Identity = new()
    {
        Name = "Zoo Drop",
        WindowTitle = "Zoo Drop",
        DataFolderVariable = "ZOODROP_DATA_DIR",
        DataFolderName = "ZooDrop",
        LinuxDataFolderName = "zoodrop",
        LogFileName = "zoodrop.log",
        FilePrefix = "zoodrop",
        RunCommand = "dotnet run --project src/ZooDrop.Desktop",
        VersionOfAssembly = typeof(Program).Assembly,
        // The closing screen after an error speaks the player's language too.
        Words = Utilities.Texts.ForHost,
        WindowIcons = ["icons/icon-16.png", "icons/icon-32.png", "icons/icon-48.png", "icons/icon-64.png", "icons/icon-128.png"],
    };

    public static int Main(string[] args)
    {
        // The game starts itself again to rasterise its art; that process does nothing else.
        if (Platform.Desktop.Art.RasterWorker.ServeIfAsked(args) is int workerExit) return workerExit;
        // The sounds are read or synthesised in the background while the loading bar fills, not in front of its first frame.
        Audio.SoundLibrary.LoadSoon(Platform.Storage.ContentCache.ForUser(Identity));
        return DesktopHost.Run(Identity, HostOptions.Parse(args), runtime => ZooDropGame.Start(runtime, Platform.Localization.SystemLanguage.Detect()));
    }
}
