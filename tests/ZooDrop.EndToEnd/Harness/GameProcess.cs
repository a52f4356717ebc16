using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// The real game, started from its build output in a real window on the X display, with a fresh
/// data folder. Screenshots come from the X server, input goes in as real X events.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private Process process;
    private readonly ProcessStartInfo start;
    private int startsAgain;
    private bool disposed;
    private readonly StringBuilder output = new();
    // The folders this start made (a data folder nobody handed in, another user's cache), removed at the end.
    private readonly List<TestFolder> made;

    // Games not yet disposed: one a failed test left running would go on playing into the sink and
    // drawing on the display, so whatever is left when the test run ends is killed then.
    private static readonly HashSet<GameProcess> Live = new();

    static GameProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Live)
            {
                foreach (var game in Live)
                {
                    try
                    {
                        game.KillHard();
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }
            }
        };
    }

    private GameProcess(ProcessStartInfo start, string dataDir, List<TestFolder> made)
    {
        lock (Live) Live.Add(this);
        this.start = start;
        this.made = made;
        DataDir = dataDir;
        process = Launch();
    }

    private Process Launch()
    {
        var p = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public string DataDir { get; }
    public string? WindowId { get; private set; }
    public Stopwatch SinceWindow { get; } = new();

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>The game's process id.</summary>
    public int Id => process.Id;

    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Why the display tests cannot run here, or null when they can.</summary>
    public static string? WhyNoDisplay()
    {
        if (TestDisplay.Ensure() is string why) return why;
        foreach (var tool in new[] { "xdotool", "import" })
        {
            if (Tools.Find(tool) == null) return $"'{tool}' is not installed; .ci/run installs it";
        }
        return null;
    }

    /// <summary>The game's build this test project references (its configuration, for this system).</summary>
    public static string GameDll() => ReferencedBuild.Path("ZooDrop.GameDll", "the game");

    public static GameProcess Start(string? dataDir = null, params string[] extraArgs) => Start(dataDir, null, extraArgs);

    /// <summary>Starts the game with <paramref name="environment"/> added to its environment.</summary>
    public static GameProcess Start(string? dataDir, IReadOnlyDictionary<string, string>? environment, params string[] extraArgs) =>
        Start(dataDir, environment, null, extraArgs);

    /// <summary>
    /// Starts the game as another user (by its user id, with its group of the same number and no other
    /// groups), for file permissions to apply: the tests run as root, for whom they do not.
    /// </summary>
    public static GameProcess StartAsUser(int uid, string dataDir, params string[] extraArgs) =>
        Start(dataDir, null, uid, extraArgs);

    /// <summary>
    /// Starts a built program (an unpacked build, needing no SDK) instead of the build output, from a
    /// working folder of its own as a file manager would.
    /// </summary>
    public static GameProcess StartExecutable(string executable, string? dataDir, IReadOnlyDictionary<string, string>? environment, params string[] extraArgs) =>
        Start(dataDir, environment, null, extraArgs, executable);

    private static GameProcess Start(string? dataDir, IReadOnlyDictionary<string, string>? environment, int? uid, string[] extraArgs,
        string? executable = null)
    {
        // The display the run drives is set before the game's environment is copied from this one.
        TestDisplay.Ensure();
        var made = new List<TestFolder>();
        if (dataDir == null)
        {
            made.Add(TestFolder.Create());
            dataDir = made[0].Path;
        }
        // Another user runs a copy of the build that it can read: the checkout may be out of its reach.
        var dll = executable == null ? GameDll() : null;
        if (uid != null && dll != null)
        {
            made.Add(TestFolder.ReadableCopyOf(Path.GetDirectoryName(dll)!, "zoodrop-e2e-program-"));
            dll = Path.Combine(made[^1].Path, Path.GetFileName(dll));
        }
        var psi = new ProcessStartInfo(executable ?? (uid == null ? "dotnet" : "setpriv"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dll != null ? Path.GetDirectoryName(dll)! : dataDir,
        };
        if (uid is int id)
        {
            foreach (var a in new[] { $"--reuid={id}", $"--regid={id}", "--clear-groups", "env", "HOME=/tmp", "dotnet" }) psi.ArgumentList.Add(a);
        }
        if (dll != null) psi.ArgumentList.Add(dll);
        // A cache of its own, empty at each start: no test leans on what an earlier run left (beside
        // the data folder, which another user may not be able to write).
        if (uid != null) made.Add(TestFolder.Create("zoodrop-e2e-cache-"));
        psi.Environment["XDG_CACHE_HOME"] = uid == null ? Path.Combine(dataDir, "cache") : made[^1].Path;
        if (uid is int owner) Tools.Run("chown", $"{owner}:{owner}", psi.Environment["XDG_CACHE_HOME"]!);
        // The game speaks the system's language: English for every test unless it names another.
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        psi.Environment["LANG"] = "C.UTF-8";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        return new GameProcess(psi, dataDir, made);
    }

    /// <summary>
    /// Runs the first steps on a game just started, before any using holds it: when one fails the
    /// game is closed before the failure goes on, so it does not outlive its test.
    /// </summary>
    public GameProcess Ready(Action<GameProcess> steps)
    {
        try
        {
            steps(this);
            return this;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Waits for the game's window to be mapped and its first frame drawn.</summary>
    public void WaitForWindow(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (process.HasExited)
            {
                process.WaitForExit();
                // Now and then, at the start of a run with every test project starting beside it, the
                // display refused the game's connection (its probe said it "needs a display", or the
                // window layer's own connection failed after the probe's) though it answers the
                // harness and every later start; such a start is tried again (and said so), twice at most.
                bool refused = Output.Contains("needs a display", StringComparison.Ordinal)
                    || Output.Contains("could not open its window on the display", StringComparison.Ordinal);
                if (refused && startsAgain < 2 && WhyNoDisplay() == null && Tools.Find("xdpyinfo") != null)
                {
                    Thread.Sleep(2000);
                    if (Tools.Run("xdpyinfo").Code == 0)
                    {
                        Console.Error.WriteLine("The display refused the game at its start though it answers; starting it again:\n" + Output);
                        startsAgain++;
                        process.Dispose();
                        process = Launch();
                        continue;
                    }
                }
                throw Exited("before its window showed");
            }
            // This game's own window: a game left behind by a failed test may still show one of the same name.
            var (code, text) = Tools.Run("xdotool", "search", "--all", "--onlyvisible", "--pid",
                process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Zoo Drop$");
            var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            // The clock starts at the first drawn frame, which the game logs; the window maps before it.
            if (code == 0 && !string.IsNullOrEmpty(id) && Output.Contains("First frame drawn", StringComparison.Ordinal))
            {
                WindowId = id;
                SinceWindow.Restart();
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The game's window did not appear:\n" + Output);
    }

    /// <summary>
    /// Waits for the main menu after the loading bar (its green Play button on screen), then a
    /// second more for its first frames. The bar runs six seconds of game time, and a busy machine's
    /// slow frames stretch that (a frame counts a tenth of a second at the most), so a fixed wait
    /// could click on the loading screen. A daily reward panel that greets the start is closed.
    /// </summary>
    public Screenshot WaitForMainMenu(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(90);
        var sw = Stopwatch.StartNew();
        int rewardCloses = 0;
        while (true)
        {
            if (process.HasExited) throw Exited("before its main menu");
            var shot = Capture();
            bool playShows = MainMenu.IsShown(shot);
            // A later start may find the daily reward due: its panel covers the menu until it is closed.
            // The line is logged a frame or more before the panel is drawn, and on a busy machine the
            // menu's Play can be captured in between, so it is closed only once it hides Play, and
            // closed again should a click come too early in its grow. The menu logs its start and
            // whether the reward is due in the same frame: Play counts only once that start is logged.
            var output = Output;
            bool due = output.Contains("The daily reward is due", StringComparison.Ordinal);
            if (!playShows && rewardCloses < 3 && due)
            {
                rewardCloses++;
                Thread.Sleep(800); // the panel's grow
                Click(MainMenu.RewardCloseX, MainMenu.RewardCloseY);
                Thread.Sleep(1500);
                continue;
            }
            if (playShows && output.Contains(MenuStarts, StringComparison.Ordinal) && (rewardCloses > 0 || !due))
            {
                Thread.Sleep(1000);
                var settled = Capture();
                // The reward panel may have come up over Play during that second.
                if (MainMenu.IsShown(settled)) return settled;
                continue;
            }
            if (sw.Elapsed > limit) throw new TimeoutException($"The main menu did not show in {limit.TotalSeconds} s ({shot.Path}):\n" + Output);
            Thread.Sleep(250);
        }
    }

    /// <summary>
    /// The failure of a game that exited while a test waited for it, with its exit status and all it
    /// printed: the output is read as it comes, so the rest of it is waited for first.
    /// </summary>
    private InvalidOperationException Exited(string when)
    {
        process.WaitForExit();
        return new InvalidOperationException($"The game exited {when}, with status {process.ExitCode}:\n" + Output);
    }

    /// <summary>
    /// Real clicks across the box, column after column, until the game is lost or
    /// <paramref name="maxDrops"/> animals are dropped, then waits for the loss. An animal lost while
    /// it was aimed is no failure: there is none to drop any more.
    /// </summary>
    public void DropUntilLost(IReadOnlyList<double> columns, int maxDrops)
    {
        for (int i = 0; i < maxDrops && !Output.Contains("The game is lost", StringComparison.Ordinal); i++)
        {
            try
            {
                DropAt(columns[i % columns.Count]);
            }
            catch (TimeoutException) when (Output.Contains("The game is lost", StringComparison.Ordinal))
            {
            }
        }
        WaitForLog("The game is lost", TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Drops the held animal at <paramref name="fx"/> (a fraction of the window's width): aims,
    /// presses and lets go, and again while the stored drop counter has not moved, since on a busy
    /// machine the next animal may not be there yet. Returns once the drop is counted.
    /// </summary>
    public void DropAt(double fx, double fy = 0.2)
    {
        int Drops() => StoredSettings.ReadInt(DataDir, DropCounterKey, 1);
        int before = Drops();
        for (int i = 0; i < 10; i++)
        {
            MouseMoveTo(fx, fy);
            Thread.Sleep(120);
            MouseDown();
            Thread.Sleep(60);
            MouseMoveTo(fx + 0.01, fy);
            Thread.Sleep(60);
            MouseUp();
            if (Poll.Until(() => Drops() > before, TimeSpan.FromSeconds(5)))
            {
                Thread.Sleep(1100); // the next animal comes after a second
                return;
            }
            if (process.HasExited) throw Exited("while dropping");
        }
        throw new TimeoutException($"No drop at {fx:F2} was counted after ten tries:\n" + Output);
    }

    /// <summary>The stored count of drops, one more with each animal let go.</summary>
    public const string DropCounterKey = "ndr";

    /// <summary>The line the main menu logs when it starts.</summary>
    public const string MenuStarts = "The main menu starts";

    /// <summary>The line the play scene logs when it starts.</summary>
    public const string PlayStarts = "The play scene starts";

    /// <summary>
    /// From the main menu, presses Play until the play scene starts (a loaded machine may not have
    /// taken the first click), then waits for the loading scene over it to go, and a second more for
    /// its fade. Answers the play scene's picture.
    /// </summary>
    public Screenshot StartPlay()
    {
        int starts = LogCount(PlayStarts);
        for (int i = 1; ; i++)
        {
            Click(MainMenu.PlayX, MainMenu.PlayY);
            if (TryWaitForLog(PlayStarts, TimeSpan.FromSeconds(15), starts + 1)) break;
            if (i == 4) throw new TimeoutException("The play scene did not start after four presses of Play:\n" + Output);
        }
        // The menu is gone by then; what shows is the play scene, with any popup that greets it.
        WaitForPicture(s => !LoadingBar.IsShown(s), TimeSpan.FromSeconds(90), "the play scene without the loading bar");
        Thread.Sleep(1000);
        return Capture();
    }

    /// <summary>How many lines holding <paramref name="text"/> the game has logged so far.</summary>
    public int LogCount(string text) => Regex.Matches(Output, Regex.Escape(text)).Count;

    /// <summary>
    /// Waits until the game has logged <paramref name="count"/> lines holding <paramref name="text"/>.
    /// Slow frames on a busy machine stretch game time, so a timeout here is a generous bound, never a
    /// measure; a game that exits meanwhile fails at once.
    /// </summary>
    public void WaitForLog(string text, TimeSpan timeout, int count = 1)
    {
        if (!TryWaitForLog(text, timeout, count))
            throw new TimeoutException($"\"{text}\" did not show within {timeout.TotalSeconds} s:\n" + Output);
    }

    public bool TryWaitForLog(string text, TimeSpan timeout, int count = 1)
    {
        var sw = Stopwatch.StartNew();
        while (LogCount(text) < count)
        {
            if (process.HasExited) throw Exited($"before \"{text}\"");
            if (sw.Elapsed > timeout) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>Captures the window until a picture passes <paramref name="seen"/>, and answers it.</summary>
    public Screenshot WaitForPicture(Func<Screenshot, bool> seen, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited) throw Exited($"before {what} showed");
            var shot = Capture();
            if (seen(shot)) return shot;
            if (sw.Elapsed > timeout) throw new TimeoutException($"{what} did not show within {timeout.TotalSeconds} s ({shot.Path}):\n" + Output);
            Thread.Sleep(200);
        }
    }

    /// <summary>The window's picture, now, as the X server shows it.</summary>
    public Screenshot Capture()
    {
        if (WindowId == null) throw new InvalidOperationException("No window yet.");
        var file = Path.Combine(DataDir, $"capture-{Guid.NewGuid():N}.png");
        var (code, text) = Tools.Run("import", "-window", WindowId, file);
        if (code != 0) throw new InvalidOperationException("import failed: " + text);
        return Screenshot.Load(file);
    }

    /// <summary>Moves the real X pointer to a point given as fractions of the window's size.</summary>
    public void MouseMoveTo(double fx, double fy)
    {
        var (w, h) = WindowSize();
        Tools.Run("xdotool", "mousemove", "--window", WindowId!, ((int)(fx * w)).ToString(), ((int)(fy * h)).ToString());
    }

    /// <summary>Presses and releases a key (an X key name such as "F12") in the game's window.</summary>
    public void Key(string key)
    {
        Tools.Run("xdotool", "windowfocus", WindowId!);
        Tools.Run("xdotool", "keydown", key);
        Thread.Sleep(80);
        Tools.Run("xdotool", "keyup", key);
    }

    /// <summary>Holds a key (an X key name such as "Left") down in the game's window for that long.</summary>
    public void HoldKey(string key, TimeSpan time)
    {
        Tools.Run("xdotool", "windowfocus", WindowId!);
        Tools.Run("xdotool", "keydown", key);
        Thread.Sleep(time);
        Tools.Run("xdotool", "keyup", key);
    }

    public void MouseDown() => Tools.Run("xdotool", "mousedown", "1");
    public void MouseUp() => Tools.Run("xdotool", "mouseup", "1");

    public void Click(double fx, double fy)
    {
        MouseMoveTo(fx, fy);
        Thread.Sleep(80);
        MouseDown();
        Thread.Sleep(80);
        MouseUp();
    }

    public (int Width, int Height) WindowSize()
    {
        var (_, text) = Tools.Run("xdotool", "getwindowgeometry", "--shell", WindowId!);
        int w = 0, h = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..]);
        }
        return (w, h);
    }

    /// <summary>
    /// Whether the game exited within <paramref name="timeout"/>; when it did, all it printed has been
    /// read into <see cref="Output"/> (a wait with a timeout alone returns before the last of the
    /// output is read, and on a busy machine a test then found none of it).
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit();
        return true;
    }

    /// <summary>Asks the game to quit with SIGTERM, as the window manager's close or a polite kill does.</summary>
    public void Quit()
    {
        if (!process.HasExited) Posix.kill(process.Id, 15);
    }

    /// <summary>Kills the game with SIGKILL, as a crash or a killed task would: nothing of it runs after this.</summary>
    public void KillHard()
    {
        if (process.HasExited) return;
        Posix.kill(process.Id, 9);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        // A test may close the game itself before its using does.
        if (disposed) return;
        disposed = true;
        lock (Live) Live.Remove(this);
        try
        {
            if (!process.HasExited)
            {
                // Asked to quit, the game closes its window and its audio stream cleanly.
                Quit();
                if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        // The art and sound cache of the run is some megabytes, and goes even where the folder stays.
        try
        {
            var cache = Path.Combine(DataDir, "cache");
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        foreach (var folder in made) folder.Dispose();
        made.Clear();
    }

    private static class Posix
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int signal);
    }
}
