using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Answers of outside services handed back to the game's thread. Anything (a worker thread, an HTTP
/// continuation, the game itself) may <see cref="Post"/>; the runtime runs what is due once a frame,
/// right after input. Work posted during a frame runs on a later frame, never in the frame that posted
/// it, so an answer never arrives inside the call that asked for it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(long Frame, Action Work)> queue = new();
    private readonly List<(long Frame, Action Work)> waiting = new();
    private readonly List<Action> due = new();
    private long frame;

    /// <summary>Pieces of work waiting to run.</summary>
    public int Count => queue.Count + waiting.Count;

    /// <summary>Queues <paramref name="work"/> for a later frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue((Interlocked.Read(ref frame), work));
    }

    /// <summary>
    /// Runs, in posting order, what was posted before frame <paramref name="currentFrame"/>. A failing
    /// piece of work goes to <paramref name="onError"/> and the rest still run; work posted meanwhile
    /// waits for the next frame.
    /// </summary>
    public void RunDue(long currentFrame, Action<Exception> onError)
    {
        Interlocked.Exchange(ref frame, currentFrame);
        while (queue.TryDequeue(out var item)) waiting.Add(item);
        if (waiting.Count == 0) return;

        int kept = 0;
        for (int i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].Frame < currentFrame) due.Add(waiting[i].Work);
            else waiting[kept++] = waiting[i];
        }
        waiting.RemoveRange(kept, waiting.Count - kept);

        try
        {
            foreach (var work in due)
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    onError(e);
                }
            }
        }
        finally
        {
            due.Clear();
        }
    }
}
