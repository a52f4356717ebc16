using System.Diagnostics;
using Platform.Device;
using Platform.Tests.Storage;

namespace Platform.Tests.Device;

/// <summary>One running game per data folder: an operating-system lock, not the lock file's existence.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_taker_is_refused_while_the_first_holds_it_and_served_once_it_lets_go()
    {
        using (var first = DataFolderLock.TryAcquire(folder.Path))
        {
            Assert.NotNull(first);
            Assert.True(first.IsHeld);
            Assert.Null(DataFolderLock.TryAcquire(folder.Path));
        }
        // The file stays behind, as after a crash; without the lock it means nothing.
        Assert.True(File.Exists(Path.Combine(folder.Path, DataFolderLock.FileName)));
        using var again = DataFolderLock.TryAcquire(folder.Path);
        Assert.NotNull(again);
        Assert.True(again.IsHeld);
    }

    [SkippableFact]
    public void A_holder_that_is_killed_lets_go_of_the_lock()
    {
        Skip.If(!File.Exists("/usr/bin/flock"), "no flock tool here");
        var file = Path.Combine(folder.Path, DataFolderLock.FileName);
        // Another process takes the same kind of lock on the same file, then dies without a word.
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", [file, "sleep", "60"]) { UseShellExecute = false })!;
        var sw = Stopwatch.StartNew();
        while (DataFolderLock.TryAcquire(folder.Path) is { } early)
        {
            early.Dispose();
            // A generous bound: a busy machine starts a process late.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "the other process never took the lock");
            Thread.Sleep(20);
        }
        holder.Kill(entireProcessTree: true);
        holder.WaitForExit();
        // The system lets go once the last process with the file open is gone (the sleep, a moment later).
        sw.Restart();
        DataFolderLock? after;
        while ((after = DataFolderLock.TryAcquire(folder.Path)) == null && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        using (after)
        {
            Assert.NotNull(after);
            Assert.True(after.IsHeld);
        }
    }
}
