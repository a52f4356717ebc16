using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Platform.Desktop.Art;

/// <summary>
/// The game's side of a <see cref="RasterWorker"/>: starts the worker when art is to be drawn,
/// sends it requests, and reads its replies on a thread of its own straight into the caller's pixel
/// buffers. A worker asked for nothing for <see cref="IdleClose"/> is told to end (its input is
/// closed) and a new one starts with the next request.
/// <para>
/// When the worker cannot be started, does not answer as a worker, dies, sends a reply that breaks
/// the stream's rules or is too slow, every request it still had comes back
/// <see cref="ReplyKind.Lost"/>, no worker is used again for this run and it is logged once: the
/// caller draws that art itself.
/// </para>
/// </summary>
internal sealed unsafe class RasterWorkerClient : IDisposable
{
    public enum ReplyKind { Drawn, Failed, Lost }

    public readonly record struct Reply(int Id, ReplyKind Kind, string? Error);

    private readonly RasterWorkerCommand? command;
    private readonly object gate = new();
    private readonly Dictionary<int, (nint Pixels, int Length, Connection By)> inFlight = new();
    private readonly List<Reply> replies = new();
    private Connection? current;
    private long lastSentAt;
    private string? brokenReason;

    public RasterWorkerClient(RasterWorkerCommand? command, TimeSpan? idleClose = null)
    {
        this.command = command;
        IdleClose = idleClose ?? TimeSpan.FromSeconds(4);
    }

    public TimeSpan IdleClose { get; }

    /// <summary>Whether requests can go to a worker; false for good once one failed.</summary>
    public bool Usable
    {
        get
        {
            lock (gate) return command != null && brokenReason == null;
        }
    }

    /// <summary>Why no worker is used any more, or null.</summary>
    public string? BrokenReason
    {
        get
        {
            lock (gate) return brokenReason;
        }
    }

    public int InFlight
    {
        get
        {
            lock (gate) return inFlight.Count;
        }
    }

    /// <summary>The worker's process id while one runs (for tests), else null.</summary>
    public int? WorkerId => current?.Process.Id;

    /// <summary>
    /// Sends a request whose pixels the reply writes into <paramref name="pixels"/> (width × height × 4
    /// bytes, kept alive until its reply is taken); false when no worker can take it.
    /// </summary>
    public bool TrySend(int id, string svgPath, int width, int height, byte* pixels)
    {
        if (!Usable) return false;
        var connection = current ??= Start();
        if (connection == null) return false;
        var message = RasterWorker.Request(id, width, height, svgPath);
        lock (gate) inFlight[id] = ((nint)pixels, width * height * 4, connection);
        try
        {
            connection.Input.Write(message);
            connection.Input.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The reader hears the same end and gives this request back as lost.
            Fail(connection, $"could not be written to ({e.Message})");
            return true;
        }
        lastSentAt = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>Starts the worker ahead of its first request, as a start with nothing in the cache will need it at once.</summary>
    public void StartEarly()
    {
        if (!Usable || current != null) return;
        current = Start();
        lastSentAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Moves the replies that came in since the last call to <paramref name="into"/>.</summary>
    public void TakeReplies(List<Reply> into)
    {
        lock (gate)
        {
            into.AddRange(replies);
            replies.Clear();
        }
    }

    /// <summary>Waits until none of these requests is in flight; past the time-out the worker is given up.</summary>
    public void WaitFor(IReadOnlyList<int> ids, TimeSpan timeout)
    {
        var until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (ids.Any(inFlight.ContainsKey))
            {
                var left = until - Stopwatch.GetTimestamp();
                if (left <= 0) break;
                Monitor.Wait(gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            if (!ids.Any(inFlight.ContainsKey)) return;
        }
        if (current is { } connection) Fail(connection, $"did not answer within {timeout.TotalSeconds:F0} s");
    }

    /// <summary>Tells an idle worker to end: it has had nothing to do for <see cref="IdleClose"/>.</summary>
    public void CloseIfIdle()
    {
        var connection = current;
        if (connection == null) return;
        lock (gate)
        {
            if (inFlight.Count > 0) return;
        }
        if (Stopwatch.GetElapsedTime(lastSentAt) < IdleClose) return;
        current = null;
        connection.Close();
    }

    public void Dispose()
    {
        var connection = current;
        current = null;
        if (connection == null) return;
        connection.Close();
        if (!connection.Reader.Join(TimeSpan.FromSeconds(2))) connection.Kill();
        connection.Reader.Join();
    }

    private Connection? Start()
    {
        var info = new ProcessStartInfo(command!.FileName)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in command.Arguments) info.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException or PlatformNotSupportedException)
        {
            Break($"could not be started ({command.FileName}: {e.Message})");
            return null;
        }
        if (process == null)
        {
            Break($"could not be started ({command.FileName})");
            return null;
        }
        var connection = new Connection(this, process);
        connection.Reader.Start();
        return connection;
    }

    /// <summary>Gives the worker up: it is killed, and its reader gives back what it still had.</summary>
    private void Fail(Connection connection, string reason)
    {
        Break(reason);
        if (ReferenceEquals(current, connection)) current = null;
        connection.Kill();
        connection.Reader.Join();
    }

    private void Break(string reason)
    {
        lock (gate)
        {
            if (brokenReason != null) return;
            brokenReason = reason;
        }
        Log.Warning($"Art is drawn in the game's own process from now on: the raster worker {reason}.");
    }

    /// <summary>One worker process, its input and the thread that reads its replies.</summary>
    private sealed class Connection
    {
        private readonly RasterWorkerClient owner;
        private volatile bool closing;

        public Connection(RasterWorkerClient owner, Process process)
        {
            this.owner = owner;
            Process = process;
            Input = process.StandardInput.BaseStream;
            Reader = new Thread(Read) { IsBackground = true, Name = "raster worker replies" };
        }

        public Process Process { get; }
        public Stream Input { get; }
        public Thread Reader { get; }

        public void Close()
        {
            closing = true;
            try
            {
                Input.Dispose();
            }
            catch (IOException)
            {
                // Gone already: the reader sees its end.
            }
        }

        public void Kill()
        {
            try
            {
                Process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
            {
                // It has ended by itself.
            }
        }

        private void Read()
        {
            string? problem;
            try
            {
                problem = ReadReplies(Process.StandardOutput.BaseStream);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                problem = $"stopped answering ({e.Message})";
            }
            if (problem != null)
            {
                // A worker told to end may be stopped before it answered: that says nothing of the next one.
                if (!closing) owner.Break(problem);
                Kill();
            }
            lock (owner.gate)
            {
                // After a healthy worker's end nothing of its own is left here; whatever is, the caller draws itself.
                foreach (var (id, request) in owner.inFlight)
                {
                    if (!ReferenceEquals(request.By, this)) continue;
                    owner.inFlight.Remove(id);
                    owner.replies.Add(new Reply(id, ReplyKind.Lost, null));
                }
                Monitor.PulseAll(owner.gate);
            }
            try
            {
                Process.WaitForExit();
            }
            finally
            {
                Process.Dispose();
            }
        }

        private bool HasRequests()
        {
            lock (owner.gate) return owner.inFlight.Values.Any(r => ReferenceEquals(r.By, this));
        }

        /// <summary>Null when the stream ended as it should (asked to close, nothing in flight), else what was wrong.</summary>
        private string? ReadReplies(Stream output)
        {
            Span<byte> hello = stackalloc byte[RasterWorker.Hello.Length];
            if (!RasterWorker.ReadFully(output, hello) || !hello.SequenceEqual(RasterWorker.Hello))
                return "did not answer as a worker";
            Span<byte> head = stackalloc byte[RasterWorker.ReplyHeader];
            while (true)
            {
                if (!RasterWorker.ReadFully(output, head))
                {
                    if (closing && !HasRequests()) return null;
                    return "ended before answering";
                }
                int id = BinaryPrimitives.ReadInt32LittleEndian(head);
                byte status = head[4];
                int length = BinaryPrimitives.ReadInt32LittleEndian(head[5..]);
                (nint Pixels, int Length, Connection By) target;
                lock (owner.gate)
                {
                    if (!owner.inFlight.TryGetValue(id, out target) || !ReferenceEquals(target.By, this)) return $"sent a reply to no request ({id})";
                }
                Reply reply;
                if (status == RasterWorker.StatusPixels)
                {
                    if (length != target.Length) return $"sent {length} bytes of pixels where {target.Length} were asked for";
                    if (!RasterWorker.ReadFully(output, new Span<byte>((void*)target.Pixels, length))) return "ended in the middle of a reply";
                    reply = new Reply(id, ReplyKind.Drawn, null);
                }
                else if (status == RasterWorker.StatusFailed && length is >= 0 and <= RasterWorker.MaxMessageBytes)
                {
                    var text = new byte[length];
                    if (!RasterWorker.ReadFully(output, text)) return "ended in the middle of a reply";
                    reply = new Reply(id, ReplyKind.Failed, Encoding.UTF8.GetString(text));
                }
                else
                {
                    return $"sent a reply that is not one (status {status}, {length} bytes)";
                }
                lock (owner.gate)
                {
                    owner.inFlight.Remove(id);
                    owner.replies.Add(reply);
                    Monitor.PulseAll(owner.gate);
                }
            }
        }
    }
}
