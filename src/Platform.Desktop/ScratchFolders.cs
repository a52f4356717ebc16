using System.Diagnostics;
using System.Globalization;

namespace Platform.Desktop;

/// <summary>
/// The per-process scratch folders the window library works in, "&lt;prefix&gt;-&lt;pid&gt;" under the temp
/// folder. A game that is killed cannot remove its own; the next start removes those whose process is
/// gone, and never one of a process still running.
/// </summary>
public static class ScratchFolders
{
    /// <summary>This process's scratch folder.</summary>
    public static string ForThisProcess(string tempFolder, string prefix) =>
        Path.Combine(tempFolder, prefix + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Removes the scratch folders of processes that no longer run; answers how many went.</summary>
    public static int SweepStale(string tempFolder, string prefix, Func<int, bool>? isRunning = null)
    {
        prefix += "-";
        isRunning ??= IsRunning;
        int removed = 0;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(tempFolder, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var folder in folders)
        {
            var tail = Path.GetFileName(folder).AsSpan(prefix.Length);
            if (tail.Length == 0 || !int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || isRunning(pid)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"A stale scratch folder could not be removed: {folder} ({e.Message})");
            }
        }
        if (removed > 0) Log.Info($"Removed {removed} scratch folder(s) of games that no longer run.");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        // Any doubt counts as running: a folder left behind costs less than one taken from a live game.
        try
        {
            using var p = Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
