using Platform.Desktop;
using ZooDrop.Scenes;

namespace ZooDrop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The sounds are synthesised while the window opens, not in front of the first frame.
        _ = Audio.SoundLibrary.StartLoading(Platform.Storage.ContentCache.ForUser());
        return DesktopHost.Run(HostOptions.Parse(args), ZooDropGame.Start);
    }
}
