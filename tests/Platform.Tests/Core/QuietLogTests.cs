/*
 * Logs through the static Log while first a quiet and then a loud runtime is the newest, and
 * compares each runtime's own Logged event with the process-wide Log.Written. The log calls name
 * no runtime, so the test relies on the newest one receiving them.
 */
namespace Platform.Tests.Core;

/// <summary>A quiet runtime's lines reach its own listeners and nothing else.</summary>
public sealed class QuietLogTests
{
    [Fact]
    public void Lines_of_a_quiet_runtime_reach_its_listeners_only_and_a_loud_ones_reach_everyone()
    {
        var token = Guid.NewGuid().ToString("N");
        var everyone = new List<string>();
        // Written is raised for the whole process, perhaps from other threads, hence the token
        // filter and the lock.
        void Heard(LogLevel level, string text)
        {
            if (text.Contains(token, StringComparison.Ordinal)) lock (everyone) everyone.Add(text);
        }
        Log.Written += Heard;
        try
        {
            using var quiet = new Runtime { QuietLog = true };
            var own = new List<string>();
            quiet.Logged += (_, text) => own.Add(text);
            Log.Info($"{token} quiet");
            Log.Warning($"{token} quiet warning");
            Assert.Equal([$"{token} quiet", $"{token} quiet warning"], own);

            using var loud = new Runtime();
            var loudOwn = new List<string>();
            loud.Logged += (_, text) => loudOwn.Add(text);
            Log.Info($"{token} loud");
            Assert.Equal([$"{token} loud"], loudOwn);
        }
        finally
        {
            // The event is static and would keep this handler, and its list, alive after the test.
            Log.Written -= Heard;
        }
        Assert.Equal([$"{token} loud"], everyone);
    }
}
