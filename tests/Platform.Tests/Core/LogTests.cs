/*
 * Writes three lines straight after asking for a logger made in the background, then reads the
 * file back. The lines must arrive in call order, with their level tags and the times at which
 * they were written. Log is shared by the whole process, so a token picks out this test's lines,
 * and closing it comes before the read.
 */
using System.Globalization;
using Platform.Tests.Storage;

namespace Platform.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void Lines_written_while_the_logger_is_made_in_the_background_reach_the_file_in_order_at_their_local_times()
    {
        using var folder = new ScratchFolder();
        var path = Path.Combine(folder.Path, "game.log");
        // Other tests may log meanwhile; only this test's lines are looked at.
        var token = Guid.NewGuid().ToString("N");
        // The file keeps only milliseconds, so a line written at .1234 reads back as .123, earlier
        // than an exact start time. The margin absorbs that.
        var before = DateTime.Now.AddSeconds(-1);
        try
        {
            Log.Configure(path, console: false, inBackground: true);
            Log.Info($"{token} first");
            Log.Warning($"{token} second");
            Log.Error($"{token} third");
        }
        finally
        {
            Log.Close();
        }
        var after = DateTime.Now.AddSeconds(1);

        var lines = File.ReadAllLines(path).Where(l => l.Contains(token, StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.EndsWith($"[INF] {token} first", lines[0], StringComparison.Ordinal);
        Assert.EndsWith($"[WRN] {token} second", lines[1], StringComparison.Ordinal);
        Assert.EndsWith($"[ERR] {token} third", lines[2], StringComparison.Ordinal);
        foreach (var line in lines)
        {
            // The pattern is 23 characters long: ten for the date, a space and twelve for the
            // time.
            var at = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            Assert.InRange(at, before, after);
        }
    }
}
