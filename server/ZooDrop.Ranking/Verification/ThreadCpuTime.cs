using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZooDrop.Ranking.Verification;

/// <summary>
/// The processor time the calling thread has used: what a verification costs, whatever else the
/// machine does meanwhile. Where the system cannot say, the wall clock stands in (an upper bound).
/// </summary>
public static class ThreadCpuTime
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool GetThreadTimes(IntPtr thread, out long creation, out long exit, out long kernel, out long user);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetCurrentThread();

    // CLOCK_THREAD_CPUTIME_ID: 3 on Linux, 16 on macOS.
    private static readonly int ThreadClock = OperatingSystem.IsMacOS() ? 16 : 3;
    private static readonly Stopwatch Wall = Stopwatch.StartNew();
    private static bool unavailable;

    /// <summary>True when the system's thread clock answers; false when the wall clock stands in.</summary>
    public static bool Measured
    {
        get
        {
            Now();
            return !unavailable;
        }
    }

    public static TimeSpan Now()
    {
        if (!unavailable)
        {
            try
            {
                if (OperatingSystem.IsWindows())
                {
                    if (GetThreadTimes(GetCurrentThread(), out _, out _, out var kernel, out var user)) return TimeSpan.FromTicks(kernel + user);
                }
                else if (ClockGetTime(ThreadClock, out var t) == 0)
                {
                    return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            unavailable = true;
        }
        return Wall.Elapsed;
    }
}
