using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace ZooDrop.Benchmarks;

/// <summary>
/// One program started through the dotnet host and watched from outside, the same way for the game
/// and for the empty window: its CPU time as the kernel counts it (user plus system, from this
/// process's reaped-children account, so the whole life of the process to its exit), its peak and
/// current resident memory, and the lines it prints. Memory is the process tree's: the program's
/// VmRSS plus that of every process it started (and they started) alive at the moment of reading,
/// since memory moved into a helper that is still running is not saved. The peak is the largest such
/// sum, sampled every 10 ms, or the program's own VmHWM where that is larger.
/// </summary>
internal sealed partial class ChildRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly RUsage childrenBefore;
    private readonly Thread poller;
    private volatile bool done;
    private long peakKiB;
    private readonly long clockTicks = sysconf(SC_CLK_TCK) is > 0 and var t ? t : 100;

    private ChildRun(Process process, RUsage before)
    {
        this.process = process;
        childrenBefore = before;
        poller = new Thread(Poll) { IsBackground = true, Name = "child memory" };
        poller.Start();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>The largest resident size of the process tree seen so far, in MiB.</summary>
    public double PeakMiB => Interlocked.Read(ref peakKiB) / 1024.0;

    /// <summary>The most processes of its own the program had alive at one sample.</summary>
    public int MostDescendants => mostDescendants;

    private int mostDescendants;

    /// <summary>CPU time and exit figures are exact only while nothing else this process started ends meanwhile.</summary>
    public static ChildRun Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        getrusage(RUSAGE_CHILDREN, out var before);
        var process = Process.Start(info)!;
        var run = new ChildRun(process, before);
        process.OutputDataReceived += (_, e) => run.Append(e.Data);
        process.ErrorDataReceived += (_, e) => run.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits until a printed line contains the text; false on exit or time-out.</summary>
    public bool WaitForText(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>The CPU seconds (user plus system) used so far by the program and the processes it has reaped, read from /proc while it runs.</summary>
    public double CpuSecondsNow()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            // Fields after the command name, which may hold spaces, start after the last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Its own time and that of the processes it started and has reaped (a raster worker that ended).
            long ticks = 0;
            for (int f = 11; f <= 14; f++) ticks += long.Parse(fields[f], CultureInfo.InvariantCulture);
            return ticks / (double)clockTicks;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>The resident size of the process tree now, in MiB (NaN once the program has gone), and how many processes of its own it has.</summary>
    public double RssMiB(out int descendants)
    {
        var kib = TreeRssKiB(out descendants);
        return kib is long k ? k / 1024.0 : double.NaN;
    }

    private long? TreeRssKiB(out int descendants)
    {
        descendants = 0;
        if (StatusKiB(process.Id, "VmRSS:") is not long own) return null;
        long sum = own;
        var stack = new Stack<int>(Children(process.Id));
        while (stack.Count > 0)
        {
            int pid = stack.Pop();
            // A process that ended between the two reads counts for nothing.
            if (StatusKiB(pid, "VmRSS:") is long k)
            {
                sum += k;
                descendants++;
            }
            foreach (var c in Children(pid)) stack.Push(c);
        }
        return sum;
    }

    private static IEnumerable<int> Children(int pid)
    {
        var found = new List<int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                foreach (var word in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    found.Add(int.Parse(word, CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return found;
    }

    /// <summary>Waits for the exit; the CPU seconds of the whole process, or null when it had to be killed.</summary>
    public double? WaitForExit(TimeSpan timeout)
    {
        bool exited = process.WaitForExit(timeout);
        if (!exited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.WaitForExit();
        done = true;
        poller.Join();
        if (!exited) return null;
        getrusage(RUSAGE_CHILDREN, out var after);
        return after.CpuSeconds - childrenBefore.CpuSeconds;
    }

    /// <summary>Asks the program to quit as a polite kill does.</summary>
    public void Terminate()
    {
        if (!process.HasExited) kill(process.Id, 15);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        done = true;
        process.Dispose();
    }

    private bool disposed;

    private void Append(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    private void Poll()
    {
        while (!done)
        {
            if (StatusKiB(process.Id, "VmHWM:") is long hwm && hwm > Interlocked.Read(ref peakKiB)) Interlocked.Exchange(ref peakKiB, hwm);
            if (TreeRssKiB(out int descendants) is long tree && tree > Interlocked.Read(ref peakKiB)) Interlocked.Exchange(ref peakKiB, tree);
            if (descendants > mostDescendants) mostDescendants = descendants;
            Thread.Sleep(10);
        }
    }

    private static long? StatusKiB(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var number = line[key.Length..].Trim().Split(' ')[0];
                return long.Parse(number, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private const int RUSAGE_CHILDREN = -1;
    private const int SC_CLK_TCK = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;

        public readonly double CpuSeconds => UserSeconds + SystemSeconds + (UserMicros + SystemMicros) / 1e6;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out RUsage usage);

    [LibraryImport("libc")]
    private static partial long sysconf(int name);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
