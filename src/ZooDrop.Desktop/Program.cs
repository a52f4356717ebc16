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
        MoreUsage = "  --replay FILE         watch the replay FILE (a .zdr the game keeps in its data folder's replays)",
        WindowIcons = ["icons/icon-16.png", "icons/icon-32.png", "icons/icon-48.png", "icons/icon-64.png", "icons/icon-128.png"],
    };

    public static int Main(string[] args)
    {
        // Replays checked headless with this very build of the rules, no window: the packaged game's own check.
        if (args.Length > 0 && args[0] == "--verify-replay")
            return Replays.ReplayVerification.Command(args.Skip(1), Resimulation.Run, Console.Out, Console.Error);
        // The game starts itself again to rasterise its art; that process does nothing else.
        if (Platform.Desktop.Art.RasterWorker.ServeIfAsked(args) is int workerExit) return workerExit;
        // The sounds are read or synthesised in the background while the loading bar fills, not in front of its first frame.
        Audio.SoundLibrary.LoadSoon(Platform.Storage.ContentCache.ForUser(Identity));
        var (replay, hostArgs, replayError) = TakeReplayOption(args);
        var options = HostOptions.Parse(hostArgs);
        if (replayError != null && options.Error == null) options = options with { Error = replayError };
        return DesktopHost.Run(Identity, options, runtime => ZooDropGame.Start(runtime, Platform.Localization.SystemLanguage.Detect(), replay));
    }

    /// <summary>The game's own option, <c>--replay FILE</c> (or <c>--replay=FILE</c>): the file, the rest of the command line for the host, or why it is refused.</summary>
    public static (string? Replay, string[] HostArgs, string? Error) TakeReplayOption(IReadOnlyList<string> args)
    {
        string? replay = null;
        var rest = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value;
            if (arg == ReplayOption)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return (null, [], "--replay needs a replay file.");
                value = args[++i];
            }
            else if (arg.StartsWith(ReplayOption + "=", StringComparison.Ordinal))
            {
                value = arg[(ReplayOption.Length + 1)..];
            }
            else
            {
                rest.Add(arg);
                continue;
            }
            if (string.IsNullOrWhiteSpace(value)) return (null, [], "--replay needs a replay file.");
            if (replay != null) return (null, [], "--replay is given twice; one replay is watched at a time.");
            try
            {
                replay = Path.GetFullPath(value);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return (null, [], $"--replay {value} is not a file name: {e.Message}");
            }
        }
        return (replay, [.. rest], null);
    }

    public const string ReplayOption = "--replay";
}
