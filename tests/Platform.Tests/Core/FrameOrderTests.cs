/*
 * Runs one frame through a FrameJournal and compares what its phases wrote, line by line, with the
 * list from FrameJournal.Expected. The host callbacks write into the same journal, so their places
 * among the phases are checked too. Arm must come before the step, as it gives the phases their
 * work.
 */
using Platform.Testing;

namespace Platform.Tests.Core;

/// <summary>The whole order of a frame, phase by phase, as one journal.</summary>
public class FrameOrderTests
{
    private sealed class HostJournal(List<string> journal) : IFrameHost
    {
        public void BeforeFrame(Runtime runtime) => journal.Add("host: before frame");
        public void BeginRender(Runtime runtime) => journal.Add("host: begin render");
        public void EndRender(Runtime runtime) => journal.Add("host: end render");
        public void AfterFrame(Runtime runtime) => journal.Add("host: after frame");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_step_runs_every_phase_in_the_frame_order(bool drawn)
    {
        using var f = new FrameJournal();
        f.Arm();

        // 0.034 s is just over two 60 Hz steps (0.0333 s), which gives the two fixed updates
        // expected. A null renderer leaves out drawing and both render callbacks.
        f.Runtime.Step(0.034, drawn ? new RecordingRenderer() : null, new HostJournal(f.Journal));

        var expected = FrameJournal.Expected(drawn, "host: before frame", "host: begin render", "host: end render", "host: after frame");
        Assert.Equal(expected, f.Journal);
    }

    [Fact]
    public void Audio_hears_the_real_time_of_a_stalled_frame_which_the_game_clock_clamps()
    {
        using var f = new FrameJournal();

        f.Runtime.Step(0.5);

        Assert.Contains("audio 0.5", f.Journal);
        Assert.Equal(0.1f, f.Runtime.Clock.UnscaledDeltaTime, 5);
    }
}
