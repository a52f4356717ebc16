/*
 * Pins down how work posted to the queue, from whatever thread, comes to run on the frame thread.
 * RunDue takes a frame number and an error handler; it runs what was posted before that frame and
 * leaves work posted during it for a later number. The last test follows the same path through a
 * whole Runtime, where the queue is emptied ahead of the update hooks.
 */
namespace Platform.Tests.Core;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_in_a_frame_runs_in_a_later_one_in_posting_order()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        var errors = new List<Exception>();
        // Running the empty queue makes 5 the current frame, so the posts that follow count as
        // made in frame 5.
        queue.RunDue(5, errors.Add);
        queue.Post(() => ran.Add("a"));
        queue.Post(() =>
        {
            ran.Add("b");
            queue.Post(() => ran.Add("posted by b"));
        });
        // The number is the same as before, so nothing is due, although the queue holds two
        // pieces.
        queue.RunDue(5, errors.Add);
        Assert.Empty(ran);
        queue.RunDue(6, errors.Add);
        Assert.Equal(new[] { "a", "b" }, ran);
        // The third piece was posted while frame 6 was being run, so it had to wait for 7.
        queue.RunDue(7, errors.Add);
        Assert.Equal(new[] { "a", "b", "posted by b" }, ran);
        Assert.Empty(errors);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_failing_piece_is_reported_and_the_rest_still_run()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        var errors = new List<Exception>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add(3));
        queue.RunDue(1, errors.Add);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal("boom", Assert.Single(errors).Message);
    }

    [Fact]
    public void Work_posted_from_other_threads_all_arrives_on_the_frame_thread()
    {
        var queue = new MainThreadQueue();
        // A plain list is enough: Post is called from many threads, but the pieces that add to the
        // list run one after another inside RunDue.
        var threads = new List<int>();
        Parallel.For(0, 200, _ => queue.Post(() => threads.Add(Environment.CurrentManagedThreadId)));
        // Throwing from the handler makes a failing piece fail the test instead of vanishing.
        queue.RunDue(1, e => throw e);
        Assert.Equal(200, threads.Count);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void The_runtime_delivers_an_answer_posted_in_a_frame_hook_on_the_next_frame_before_its_hooks()
    {
        using var runtime = new Runtime { Settings = new Platform.Storage.InMemorySettingsStore() };
        var journal = new List<string>();
        var obj = new SceneObject(runtime, "probe");
        obj.AddComponent(new Poster(journal));
        runtime.Step(0.016);
        runtime.Step(0.016);
        runtime.Step(0.016);
        Assert.Equal(new[] { "update 1", "answer to 1", "update 2", "answer to 2", "update 3" }, journal);
    }

    private sealed class Poster(List<string> journal) : Component
    {
        protected override void OnUpdate()
        {
            // Copied to a local because the posted piece runs a frame later, when FrameCount has
            // moved on; read there, it would label the answer to 1 as 2.
            long frame = Runtime.Clock.FrameCount;
            journal.Add("update " + frame);
            if (frame == 1 || frame == 2) Runtime.MainThread.Post(() => journal.Add("answer to " + frame));
        }
    }
}
