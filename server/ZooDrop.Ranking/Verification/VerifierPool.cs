/*
 * Runs a loop on each verifier thread that takes a submission, has the judge decide it and records
 * the verdict, beside one housekeeping task that requeues stale work and deletes old decisions.
 * The database is the queue; the semaphore only cuts a sleeping thread's wait short. Threads share
 * the store, the verifier, the counter and the stop token, and no submission is handed between
 * them in memory. Starting must come before stopping, which cancels the token, wakes the sleepers
 * and then waits for them.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Options;
using ZooDrop.Ranking.Storage;

namespace ZooDrop.Ranking.Verification;

/// <summary>
/// The verifiers of this copy: <see cref="VerificationOptions.VerifierCount"/> threads of their own
/// (never the thread pool's, which answers requests), each taking the oldest waiting submission from
/// the database, judging it and writing the verdict. On Linux they run at the lowest priority (nice 19),
/// so a machine busy verifying still answers reads first. Submissions come from any copy: a copy
/// wakes its own verifiers when it queues one and every copy looks again twice a second. What a
/// copy that died had taken goes back to the queue after <see cref="VerificationOptions.Lease"/>.
/// </summary>
public sealed class VerifierPool(SqlRankingStore store, IReplayVerifier verifier, IOptions<RankingOptions> options, TimeProvider time,
    ILogger<VerifierPool> logger) : IHostedService
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// A permit is a hint to look at the database, not a claim on a submission: a spare one costs
    /// one empty look, a missing one at most a poll interval.
    /// </summary>
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Thread> threads = [];
    private Task? housekeeping;
    private long verified;

    /// <summary>Submissions this copy's verifiers have decided since it started.</summary>
    public long Decided => Interlocked.Read(ref verified);

    private VerificationOptions Limits => options.Value.Verification;

    /// <summary>Tells a sleeping verifier that a submission waits.</summary>
    public void Wake()
    {
        // The cap keeps permits from piling up while all verifiers are busy. The check and the
        // release are not one atomic step, so the count may pass the cap slightly, which only
        // causes extra looks. With a count of 0 nothing is released.
        if (wake.CurrentCount < Limits.VerifierCount) wake.Release();
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // When disabled, or with a count of 0 below, neither threads nor housekeeping start.
        if (!Limits.Enabled) return Task.CompletedTask;
        int count = Limits.VerifierCount;
        if (count == 0)
        {
            logger.LogInformation("This copy runs no verifiers: the verifiers of other copies take what it queues");
            return Task.CompletedTask;
        }
        for (int i = 0; i < count; i++)
        {
            // Background threads cannot keep the process alive if one is still playing a replay
            // after the stop has given up waiting.
            var thread = new Thread(Work) { IsBackground = true, Name = $"verifier {i + 1}", Priority = ThreadPriority.BelowNormal };
            threads.Add(thread);
            thread.Start();
        }
        // The loop watches the stopping token itself; the start-up token is not passed on, so
        // cancelling it later does not end housekeeping.
        housekeeping = Task.Run(() => KeepAsync(stopping.Token), CancellationToken.None);
        logger.LogInformation("{Count} verifiers play replays with the rules of build {Build}", count, verifier.RulesBuild);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync();
        // The extra permit also keeps the argument above zero when no thread was started, since
        // releasing 0 throws.
        wake.Release(threads.Count + 1);
        // Judging takes no token, so a replay under way is not interrupted. The joins run one
        // after another: four stuck threads would take up to 20 seconds.
        foreach (var thread in threads) thread.Join(TimeSpan.FromSeconds(5));
        if (housekeeping != null) await housekeeping.WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    private void Work()
    {
        // Must run on the verifier's own thread, because it changes the priority of the calling
        // thread.
        LowerPriority();
        var ct = stopping.Token;
        // Logs an outage once when it begins and once when it ends, not at every retry. It is
        // local, so each thread reports its own.
        bool away = false;
        while (!ct.IsCancellationRequested)
        {
            QueuedSubmission? job;
            try
            {
                // Blocks instead of awaiting: an await could resume on a pool thread, losing the
                // lowered priority and the per-thread processor clock.
                job = store.TakeNextAsync(Now(), ct).GetAwaiter().GetResult();
                if (away) logger.LogInformation("The verifiers reach the database again");
                away = false;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                if (!away) logger.LogWarning("The verifiers cannot take submissions from the database: {Reason}", e.Message);
                away = true;
                Sleep(TimeSpan.FromSeconds(1), ct);
                continue;
            }
            catch (OperationCanceledException)
            {
                break;
            }
            if (job == null)
            {
                Sleep(PollInterval, ct);
                continue;
            }
            Verdict verdict;
            var cpuBefore = ThreadCpuTime.Now();
            try
            {
                verdict = Judge.Decide(job, verifier, Limits);
            }
            catch (Exception e)
            {
                // An unhandled exception on this thread would end the process, and an undecided
                // submission would come back after its lease to fail again. A refusal settles it.
                logger.LogError(e, "Submission {Id} could not be played", job.Id);
                verdict = Verdict.Refused("The replay could not be played: " + e.Message);
            }
            Record(job, verdict, ThreadCpuTime.Now() - cpuBefore, ct);
        }
    }

    private void Record(QueuedSubmission job, Verdict verdict, TimeSpan cpu, CancellationToken ct)
    {
        try
        {
            // Null when unverified scores are not accepted or the name does not parse. Otherwise a
            // board "score" gives "score.unverified".
            var unverifiedBoard = Limits.AcceptUnverified ? Boards.Parse(job.Statistic)?.UnverifiedStatistic : null;
            bool mine = verdict.Kind switch
            {
                VerdictKind.Accept => store.AcceptAsync(job, Now(), ct).GetAwaiter().GetResult(),
                VerdictKind.Unverified => store.KeepUnverifiedAsync(job, verdict.Reason!, unverifiedBoard, Now(), ct).GetAwaiter().GetResult(),
                _ => store.RefuseAsync(job.Id, verdict.Reason!, Now(), ct).GetAwaiter().GetResult(),
            };
            // A false answer from the store means this verdict is neither counted nor logged.
            if (!mine) return;
            Interlocked.Increment(ref verified);
            if (verdict.Kind == VerdictKind.Accept)
                logger.LogInformation("Submission {Id}: player {Player}'s {Value} on {Statistic} is verified ({Cpu:F3} s of processor time)",
                    job.Id, job.AccountId, job.Claimed, job.Statistic, cpu.TotalSeconds);
            else
                logger.LogWarning("Submission {Id}: player {Player}'s {Value} on {Statistic} is {Verdict} ({Cpu:F3} s of processor time): {Reason}",
                    job.Id, job.AccountId, job.Claimed, job.Statistic, verdict.Kind == VerdictKind.Refuse ? "refused" : "not verified", cpu.TotalSeconds, verdict.Reason);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            // The lease puts it back in the queue; it is played again then.
            logger.LogWarning("The verdict on submission {Id} could not be written: {Reason}", job.Id, e.Message);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task KeepAsync(CancellationToken ct)
    {
        // The minimum value makes the first sweep run on the first pass that gets this far, about
        // 30 seconds after the start; later ones wait for more than an hour.
        var lastSweep = DateTimeOffset.MinValue;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), ct);
                var now = time.GetUtcNow();
                // The cutoff is the lease before now: at 12:00 with a lease of 10 minutes it is
                // 11:50.
                int back = await store.RequeueStaleAsync((now - Limits.Lease).ToUnixTimeMilliseconds(), ct);
                if (back > 0)
                {
                    logger.LogWarning("{Count} submissions taken and never decided go back to the queue", back);
                    // Wakes no more threads than there are submissions: 2 requeued with 4
                    // verifiers release 2 permits. Both numbers are above zero here, as the
                    // release requires.
                    wake.Release(Math.Min(back, Limits.VerifierCount));
                }
                if (now - lastSweep > TimeSpan.FromHours(1))
                {
                    // Set before the delete, so a failed sweep is tried again after an hour, not
                    // on the next pass.
                    lastSweep = now;
                    // The daily cap counts today's and yesterday's submissions: they stay at least two days.
                    var keep = Limits.KeepDecided > TimeSpan.FromDays(2) ? Limits.KeepDecided : TimeSpan.FromDays(2);
                    await store.DeleteDecidedAsync((now - keep).ToUnixTimeMilliseconds(), ct);
                }
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception e)
            {
                // Any other failure is only logged; the loop goes on and tries again after the
                // next delay.
                logger.LogWarning("The verifiers' housekeeping failed: {Reason}", e.Message);
            }
        }
    }

    /// <summary>
    /// Ends at the timeout, a wake or the stop, without telling which; callers go back to their
    /// loop, which checks the token.
    /// </summary>
    private void Sleep(TimeSpan span, CancellationToken ct)
    {
        try
        {
            wake.Wait(span, ct);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The kernel's id for the thread, which setpriority needs; the managed thread id is a
    /// different number.
    /// </summary>
    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    /// <summary>Nice 19 for this thread alone (Linux schedules threads as tasks of their own).</summary>
    private void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The first 0 selects by process id, where Linux also takes a thread's id. A failure,
            // or a libc without these entry points, leaves the priority as it was and the verifier
            // still works.
            if (SetPriority(0, GetThreadId(), 19) != 0)
                logger.LogInformation("A verifier keeps the normal priority (setpriority failed: {Error})", Marshal.GetLastPInvokeError());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
