using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Desktop.Audio;
using Platform.Desktop.Rendering;
using Platform.Device;
using Platform.Input;
using Platform.Rendering;
using Platform.Storage;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Runs the game in a desktop window: data folder, log, config, device id, settings store, audio,
/// the window with the letterboxed picture, and the main loop (<see cref="DesktopLoop"/>). The frame
/// is the runtime's one <see cref="Runtime.Step"/>; the host's own work hangs on its host points.
/// </summary>
public static class DesktopHost
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    /// <summary>
    /// The smallest window: a third of the 1080 x 1920 picture each way, where the panels' smallest
    /// lettering (34 reference pixels, the share message) is still 11 pixels and their text 15 and
    /// more. A window dragged smaller stops there, at the picture's own shape.
    /// </summary>
    public const int MinWindowWidth = 360;
    public const int MinWindowHeight = 640;
    public const string ScreenshotFolder = "screenshots";
    public const string FirstFrameLogPrefix = "First frame drawn after ";
    public static string AlreadyRunningMessage(AppIdentity app, string dataFolder) =>
        $"{app.Name} is already running with the data folder {dataFolder}. Close that game first (or give this one another folder with --data-dir).";

    public const string FramesLogPrefix = "Frames: ";

    /// <summary>The most the content cache keeps between runs.</summary>
    public const long CacheBytes = 256L * 1024 * 1024;

    /// <summary>
    /// What the application says where there is no display: what a player can do about it, and for a
    /// developer's build (run by the dotnet host from a build of the sources) how to run it headless.
    /// </summary>
    public static string NoDisplayMessage(AppIdentity app) => NoDisplayMessage(app, RunByDotnetHost());

    public static string NoDisplayMessage(AppIdentity app, bool developerBuild)
    {
        var player = $"{app.Name} needs a display: start it from your desktop (an X11 session, or Wayland with XWayland), not from a text console.";
        return developerBuild ? $"{player} Without one, run it under Xvfb: xvfb-run -a {app.RunCommand}" : player;
    }

    /// <summary>
    /// Whether this process is the dotnet host running a build's dll, as a developer's build is; a
    /// player's build is its own program.
    /// </summary>
    public static bool RunByDotnetHost() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "").Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    /// <summary>What the application says when the display is there but its window could not be opened on it.</summary>
    public static string WindowFailedMessage(AppIdentity app, string display, string reason) =>
        $"{app.Name} could not open its window on the display {display} ({reason}). Check that the display is running and lets this user connect.";

    /// <summary>
    /// Runs the application <paramref name="app"/> until the window closes, the game asks to quit or
    /// <see cref="HostOptions.QuitAfterSeconds"/> passes. <paramref name="boot"/> sets the game up on
    /// the runtime before the first frame, on another thread while the window opens (the main thread
    /// touches the runtime again only once it has returned).
    /// Answers the process exit code: 0 after a clean quit, 1 when the game cannot run here (no
    /// display, no data folder, another game running on the same data folder, a failed start), 2 for
    /// a bad command line (a screenshot path that cannot be written included).
    /// </summary>
    public static int Run(AppIdentity app, HostOptions options, Action<Runtime> boot)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(boot);
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage(app, AppDomain.CurrentDomain.FriendlyName));
            return 0;
        }
        if (options.ShowVersion && options.Error == null)
        {
            Console.WriteLine($"{app.Name} {app.Version}");
            return 0;
        }
        var error = options.Error ?? options.CheckScreenshotPath();
        if (error != null)
        {
            Console.Error.WriteLine($"{error} Run with --help to see the options.");
            return 2;
        }
        // The window layer crashes the process without a display, so this comes before raylib.
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage(app));
            return 1;
        }

        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(app, options.DataDir);
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"{app.Name} cannot use its data folder: {e.Message}");
            return 1;
        }

        // Before the log: a second game must not write into the first one's files at all.
        using var folderLock = DataFolderLock.TryAcquire(dataFolder);
        if (folderLock == null)
        {
            Console.Error.WriteLine(AlreadyRunningMessage(app, dataFolder));
            return 1;
        }

        Log.Configure(Path.Combine(dataFolder, app.LogFileName), inBackground: true);
        CrashScreen.LogErrorsOfOtherThreads(app.Name);
        try
        {
            if (!folderLock.IsHeld) Log.Info($"The data folder {dataFolder} cannot hold a lock; nothing stops a second game on it.");
            // Old scratch folders are nobody's: removed beside the start, not in front of it.
            _ = Task.Run(() => SweepScratchFolders(app.FilePrefix));
            using var session = new Session(app, options, dataFolder);
            return session.Run(boot);
        }
        catch (Exception e)
        {
            Log.Error($"{app.Name} stopped on an unexpected error.", e);
            return 1;
        }
        finally
        {
            Log.Close();
        }
    }

    private static void SweepScratchFolders(string prefix)
    {
        try
        {
            ScratchFolders.SweepStale(Path.GetTempPath(), prefix);
        }
        catch (Exception e)
        {
            Log.Warning($"Old scratch folders could not be looked through: {e.Message}");
        }
    }

    /// <summary>Starts work on a thread of its own, so that it never waits behind work queued on the thread pool.</summary>
    private static Task<T> OnOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Saves what the window shows now (the bars included) as a PNG; call before EndDrawing.</summary>
    public static bool SaveWindowPicture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = WindowSurface.ReadPicture();
            bool ok;
            try
            {
                ok = Raylib.ExportImage(image, full);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Warning($"The screenshot could not be saved to {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The screenshot could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>The font the game ships: a bold cut if there is one, else the heaviest we know of, else any TTF.</summary>
    public static string? FindFont(string fontsFolder)
    {
        if (!Directory.Exists(fontsFolder)) return null;
        var files = Directory.GetFiles(fontsFolder, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        foreach (var weight in new[] { "-Bold", "-SemiBold", "-Medium", "-Regular" })
        {
            var match = files.FirstOrDefault(f => Path.GetFileNameWithoutExtension(f).EndsWith(weight, StringComparison.OrdinalIgnoreCase));
            if (match != null) return match;
        }
        return files.FirstOrDefault();
    }

    /// <summary>What the game holds at the end of a run, for telling where its memory goes.</summary>
    internal static string MemoryReport(DesktopRenderer renderer)
    {
        const double MiB = 1024 * 1024;
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"Memory: {renderer.TextureCount} art textures, {renderer.TextureBytes / MiB:F1} MiB of a {renderer.TextureBudget / MiB:F1} MiB budget; " +
            $"managed heap {gc.HeapSizeBytes / MiB:F1} MiB, {gc.TotalCommittedBytes / MiB:F1} MiB committed, {GC.CollectionCount(0)} collections; resident {Environment.WorkingSet / MiB:F0} MiB");
    }

    /// <summary>One run of the window and the loop, with everything it opened closed in order.</summary>
    private sealed class Session : IDisposable
    {
        private readonly AppIdentity app;
        private readonly HostOptions options;
        private readonly string dataFolder;
        private readonly string raylibScratch;
        private Runtime? runtime;
        private SqliteSettingsStore? settings;
        private IAudioDevice? audio;
        private Task<SqliteSettingsStore>? storeOpening;
        private Task<IAudioDevice>? audioOpening;
        private Task<PreparedFaces>? fontPreparing;
        private Task<WindowPlacement?>? placementReading;
        private Task<GameConfig>? preparing;
        private DesktopInput? input;
        private bool bootFailed;
        private Image[]? icons;
        private Dictionary<string, string>? artStamps;
        private OutsideServices? outside;
        private DesktopRenderer? renderer;
        private DesktopPictureWriter? pictureWriter;
        // Handed to the renderer, which ends it; ended here when the start failed before.
        private Art.RasterWorkerClient? rasterWorker;
        private bool windowOpen;
        private DesktopLoop? loop;
        private WindowKeeper? keeper;

        public Session(AppIdentity app, HostOptions options, string dataFolder)
        {
            this.app = app;
            this.options = options;
            this.dataFolder = dataFolder;
            raylibScratch = ScratchFolders.ForThisProcess(Path.GetTempPath(), app.FilePrefix);
        }

        public int Run(Action<Runtime> boot)
        {
            // Every path is made whole before raylib's scratch folder becomes the working folder for a moment.
            var assets = Path.GetFullPath(options.AssetsDirectory);
            // Rasterised art from earlier runs.
            var cache = ContentCache.ForUser(app);
            // Before the audio output starts on its thread: it quiets raylib's messages of that thread only.
            RaylibLog.Install();
            // Opening the window takes most of a start and needs nothing else: the config, the runtime
            // with its settings store, audio output and outside services, the game's own setup, the
            // input's tables, the font's faces, the window's icon and place are made on other threads
            // meanwhile. The data folder's lock is held already.
            preparing = OnOwnThread(() => Prepare(boot, assets, cache));
            if (!OpenWindow()) return 1;
            var config = Opened(ref preparing);
            if (bootFailed) return 1;
            // This thread finds the runtime as its current one from its first frame on.
            var rt = runtime!;
            ShowWindowAs(config);

            var art = SpriteLibrary.Of(rt)!;
            var font = Opened(ref fontPreparing);
            renderer = new DesktopRenderer(font.Path, art, cache, font, rasterWorker, stillPictures: false) { ArtStampsAhead = artStamps };
            pictureWriter = new DesktopPictureWriter(art, cache, Art.RasterWorker.CommandForThisProgram(), font.Path);
            rt.SetFacility<IPictureWriter>(pictureWriter);
            var input = this.input!;
            rt.Input.Device = input;
            keeper = new WindowKeeper(dataFolder);
            keeper.Restore(Opened(ref placementReading), alreadyFullscreen: config.StartFullscreen);
            var window = new RaylibWindow(renderer, input) { Keeper = keeper };
            window.UpdateScreen(rt);

            var clock = Stopwatch.StartNew();
            var crashAfter = CrashScreen.TestCrashAfter();
            // Ctrl+C in a terminal or a polite kill quits like the close button: state saved, files closed.
            using (Listen(PosixSignal.SIGINT))
            using (Listen(PosixSignal.SIGTERM))
            {
                try
                {
                    loop = new DesktopLoop(rt, window, renderer, () =>
                    {
                        double now = clock.Elapsed.TotalSeconds;
                        return crashAfter is double at && now >= at ? throw new CrashScreen.ForcedCrashException(at) : now;
                    }, NextScreenshotPath)
                    {
                        QuitAfterSeconds = options.QuitAfterSeconds,
                    };
                    loop.Run();
                }
                catch (Exception e)
                {
                    return Crashed(e, art);
                }
            }
            Log.Info($"{FramesLogPrefix}{loop.Frames} run, {window.DrawnFrames} drawn, {window.SkippedFrames} not drawn again (the picture unchanged or the window minimised)");
            Log.Info(MemoryReport(renderer));

            // The last picture, drawn once more from the final state so it can be read back before the swap.
            if (options.ScreenshotPath != null) loop.SaveLastPicture(options.ScreenshotPath);
            rt.SendQuit();
            return 0;
        }

        /// <summary>An error nothing caught: logged with its stack, the settings saved, the player told.</summary>
        private int Crashed(Exception error, SpriteLibrary art)
        {
            Log.Error($"{app.Name} stopped on an unexpected error and must close.", error);
            try
            {
                settings?.Save();
                Log.Info("The settings were saved after the error.");
            }
            catch (Exception e)
            {
                Log.Error("The settings could not be saved after the error.", e);
            }
            CrashScreen.Show(app.Name, Path.Combine(dataFolder, app.LogFileName), renderer, art, options.QuitAfterSeconds,
                () => loop?.Signalled == true, app.Words);
            return 1;
        }

        /// <summary>What the start needs no window for, made on a thread of its own while the window opens.</summary>
        private GameConfig Prepare(Action<Runtime> boot, string assets, ContentCache cache)
        {
            Log.Info($"{app.Name} {app.Version} starting; data folder {dataFolder}");
            // Art missing from the cache is rasterised by this program started again as a worker, so
            // that Skia stays out of the game's process. A first start has none of its art: the worker
            // starts now, while the window opens, so the loading bar's art is not kept waiting for it.
            if (Art.RasterWorker.CommandForThisProgram() is { } workerCommand)
            {
                rasterWorker = new Art.RasterWorkerClient(workerCommand);
                if (!cache.HoldsAny(SpriteTextureCache.CacheKind)) rasterWorker.StartEarly();
            }
            // An old cache is trimmed in the background.
            _ = Task.Run(() => cache.Trim(CacheBytes));
            var config = GameConfig.Load(dataFolder);
            if (!config.FrameRateInRange)
            {
                Log.Warning($"Setting 'frameRate' in the config file is out of range ({config.FrameRate}); {GameConfig.DefaultFrameRate} is used.");
                config = config with { FrameRate = GameConfig.DefaultFrameRate };
            }
            var deviceId = DeviceId.LoadOrCreate(dataFolder);
            storeOpening = OnOwnThread(() => new SqliteSettingsStore(dataFolder));
            placementReading = OnOwnThread(() => WindowPlacement.Load(dataFolder));
            audioOpening = OnOwnThread(RaylibAudioDevice.Open);
            fontPreparing = OnOwnThread(() => PreparedFaces.Prepare(FindFont(Path.Combine(assets, "fonts")), FontAtlas.StartSizes, FontAtlas.MetricsSize));
            icons = WindowIcon.Read([.. app.WindowIcons.Select(file => Path.Combine(assets, file))]);

            var rt = runtime = new Runtime();
            rt.Screen.TargetFrameRate = config.FrameRate;
            rt.SetFacility(config);
            rt.SetFacility(new DeviceInfo(deviceId, dataFolder, DataFolder.CurrentOs));
            rt.SetFacility<IBrowser>(new SystemBrowser());
            rt.SetFacility<IFolderOpener>(new SystemFolderOpener());
            rt.SetFacility<IClipboard>(new WindowClipboard());
            input = new DesktopInput();
            var art = SpriteLibrary.Use(rt, Path.Combine(assets, "art"));
            settings = Opened(ref storeOpening);
            rt.Settings = settings;
            // After the store: an online ranking backend keeps its unsent scores there.
            outside = OutsideServices.Embedded(rt, dataFolder, deviceId, config, settings).Install(rt);
            audio = Opened(ref audioOpening);
            rt.UseAudio(audio);
            // The first frame draws the loading bar's art from the cache; its files are hashed for the
            // cache's stale check here, so that frame only reads the rasters.
            artStamps = SpriteTextureCache.StampsOf(art.ArtRoot);
            try
            {
                boot(rt);
            }
            catch (Exception e)
            {
                Log.Error("The game failed to start.", e);
                bootFailed = true;
            }
            return config;
        }

        private bool OpenWindow()
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
            // raylib saves its own screenshot on F12 into the working folder it saw at start-up; give
            // it a scratch folder for that (removed at exit), ours go into the data folder.
            var workingFolder = Directory.GetCurrentDirectory();
            try
            {
                Directory.CreateDirectory(raylibScratch);
                Directory.SetCurrentDirectory(raylibScratch);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"No scratch folder for the window library: {e.Message}");
            }
            try
            {
                // The display answered the probe, but it can still refuse the window layer's own
                // connection (a busy or closing X server).
                using (RaylibLog.WhileOpeningWindow(GiveUpWithoutWindow))
                {
                    Raylib.InitWindow(WindowWidth, WindowHeight, app.WindowTitle);
                }
            }
            finally
            {
                Directory.SetCurrentDirectory(workingFolder);
            }
            if (!Raylib.IsWindowReady())
            {
                StopPreparing();
                ReportNoWindow("the window layer gave no reason");
                return false;
            }
            windowOpen = true;
            return true;
        }

        /// <summary>The window as the config and the game want it, once the config is read.</summary>
        private void ShowWindowAs(GameConfig config)
        {
            WindowIcon.Apply(icons ?? []);
            icons = null;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
            Raylib.SetTargetFPS(config.FrameRate);
            // Borderless fullscreen keeps the desktop's video mode: no mode switch, quick to leave.
            if (config.StartFullscreen) Raylib.ToggleBorderlessWindowed();
            var (screenW, screenH) = WindowSurface.ScreenSize();
            var (renderW, renderH) = WindowSurface.RenderSize();
            Log.Info($"Window open at {screenW}x{screenH}, drawn at {renderW}x{renderH} pixels (screen scale {Raylib.GetWindowScaleDPI().X:0.##})");
        }

        /// <summary>
        /// Called from inside raylib when the window did not open, which raylib does not survive: the
        /// start ends here, with all it opened so far closed as at any other exit.
        /// </summary>
        private void GiveUpWithoutWindow(string reason)
        {
            // The audio output's start hides the standard error while it runs; the player must see this.
            StopPreparing();
            ReportNoWindow(reason);
            Dispose();
            Log.Close();
            Environment.Exit(1);
        }

        /// <summary>Waits for what the start makes beside the window, the audio output's start with it.</summary>
        private void StopPreparing()
        {
            Abandoned(ref preparing);
            audio ??= Abandoned(ref audioOpening);
        }

        private void ReportNoWindow(string reason)
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";
            // The log's console copy of an error goes to the standard error too.
            Log.Error(WindowFailedMessage(app, display, reason));
        }

        /// <summary>What the task made, once it is done; its error as thrown, when it failed.</summary>
        private static T Opened<T>(ref Task<T>? opening) where T : class?
        {
            var task = opening!;
            opening = null;
            return task.GetAwaiter().GetResult();
        }

        /// <summary>What a task still opening made, for closing it (a start that failed before taking it).</summary>
        private static T? Abandoned<T>(ref Task<T>? opening) where T : class?
        {
            var task = opening;
            opening = null;
            if (task == null) return null;
            try
            {
                return task.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Log.Error("A part of the start failed after the start had been given up.", e);
                return null;
            }
        }

        private PosixSignalRegistration? Listen(PosixSignal signal)
        {
            try
            {
                return PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    if (loop != null) loop.Signalled = true;
                });
            }
            catch (PlatformNotSupportedException)
            {
                return null;
            }
        }

        private string NextScreenshotPath()
        {
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            return Path.Combine(dataFolder, ScreenshotFolder, $"{app.FilePrefix}-{stamp}.png");
        }

        public void Dispose()
        {
            // A start given up while the rest was still being made waits for it, to close what it opened.
            StopPreparing();
            if (runtime != null && !runtime.IsQuitting) runtime.SendQuit();
            settings ??= Abandoned(ref storeOpening);
            Abandoned(ref fontPreparing)?.Dispose();
            Abandoned(ref placementReading);
            if (icons != null) WindowIcon.Free(icons);
            if (settings != null)
            {
                try
                {
                    settings.Save();
                }
                catch (Exception e)
                {
                    Log.Error("The settings could not be saved at exit.", e);
                }
                settings.Dispose();
            }
            audio?.Dispose();
            outside?.Dispose();
            pictureWriter?.Dispose();
            renderer?.Dispose();
            rasterWorker?.Dispose();
            if (windowOpen)
            {
                keeper?.SaveNow();
                Raylib.CloseWindow();
            }
            runtime?.Dispose();
            try
            {
                if (Directory.Exists(raylibScratch)) Directory.Delete(raylibScratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only stray copies of F12 pictures can be in there.
            }
            Log.Info($"{app.Name} closed.");
        }
    }
}
