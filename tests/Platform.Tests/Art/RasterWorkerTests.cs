/*
 * Drives the raster worker from both ends of its byte stream. The first tests run
 * RasterWorker.Serve on memory streams, then check the greeting, the replies and the exit code.
 * The others give RasterWorkerClient a shell script, or a missing program, in place of the worker
 * and check how it reports the loss. In those cases the static Log.Written event is hooked before
 * the client is made and unhooked in a finally block, so the one expected warning is counted over
 * the client's whole life.
 */
using System.Buffers.Binary;
using System.Text;
using Platform.Desktop.Art;
using Platform.Desktop.Rendering;

namespace Platform.Tests.Art;

/// <summary>
/// The raster worker's stream, and the game's side when the worker misbehaves: every request it had
/// comes back to be drawn in the game, no worker is used again, and that is logged once.
/// </summary>
public sealed unsafe class RasterWorkerTests : IDisposable
{
    /// <summary>
    /// The rect fills the left half of the view box, so the first byte of a drawn raster is 255 and
    /// a blank buffer can't pass for a picture.
    /// </summary>
    private const string Red = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 8 8"><rect width="4" height="8" fill="#f00"/></svg>""";
    /// <summary>
    /// Eight bytes, four letters and a little-endian 1, written by the shell's printf from octal
    /// escapes. The verbatim string keeps the backslashes for printf to read.
    /// </summary>
    private const string Hello = @"printf 'ZDRW\001\000\000\000'";

    private readonly ScratchFolder folder = new();
    private readonly string svg;

    public RasterWorkerTests()
    {
        svg = Path.Combine(folder.Path, "half.svg");
        File.WriteAllText(svg, Red);
    }

    public void Dispose() => folder.Dispose();

    private static byte[] Request(int id, int width, int height, string path) => RasterWorker.Request(id, width, height, path);

    [Fact]
    public void The_worker_answers_each_request_with_the_pixels_the_game_would_draw_or_why_not()
    {
        // Two requests back to back in one stream: one that can be drawn and one whose file does
        // not exist, so a failure must not end the serving.
        var input = new MemoryStream([.. Request(7, 6, 4, svg), .. Request(9, 8, 8, Path.Combine(folder.Path, "missing.svg"))]);
        var output = new MemoryStream();

        Assert.Equal(0, RasterWorker.Serve(input, output));

        var reader = new MemoryStream(output.ToArray());
        var hello = new byte[RasterWorker.Hello.Length];
        Assert.True(RasterWorker.ReadFully(reader, hello));
        Assert.Equal(RasterWorker.Hello.ToArray(), hello);
        var replies = new Dictionary<int, (byte Status, byte[] Body)>();
        // A reply head holds the id in bytes 0 to 3, the status in byte 4 and the body length from
        // byte 5, with both numbers little-endian. The loop ends when no full head is left.
        var head = new byte[RasterWorker.ReplyHeader];
        while (RasterWorker.ReadFully(reader, head))
        {
            var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(5))];
            Assert.True(RasterWorker.ReadFully(reader, body));
            replies.Add(BinaryPrimitives.ReadInt32LittleEndian(head), (head[4], body));
        }

        // Sorted before comparing, so the test does not depend on the order in which the replies
        // were written.
        Assert.Equal([7, 9], replies.Keys.Order());
        var expected = new byte[6 * 4 * 4];
        SpriteTextureCache.RenderRaster(svg, 6, 4, expected);
        Assert.Equal(RasterWorker.StatusPixels, replies[7].Status);
        Assert.Equal(expected, replies[7].Body);
        Assert.Equal(255, expected[0]);
        Assert.Equal(RasterWorker.StatusFailed, replies[9].Status);
        Assert.Contains("missing.svg", Encoding.UTF8.GetString(replies[9].Body), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 8, 10)]
    [InlineData(8, 5000, 10)]
    [InlineData(8, 8, 0)]
    [InlineData(8, 8, 70_000)]
    public void A_request_out_of_bounds_ends_the_worker_without_drawing(int width, int height, int pathBytes)
    {
        var message = Request(1, width, height, "x");
        // Overwrites the path length at offset 12 of a well-formed message, so the length the
        // worker reads need not match the one path byte that follows.
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(12), pathBytes);
        var output = new MemoryStream();

        Assert.Equal(3, RasterWorker.Serve(new MemoryStream(message), output));
        // Only the greeting was written: a refused request gets no reply, just exit code 3.
        Assert.Equal(RasterWorker.Hello.Length, output.Length);
    }

    /// <summary>
    /// Each script pairs with a part of the expected BrokenReason. `head -c 16` takes the fixed
    /// part of the request. The printf after the greeting forges a reply head: id, status byte,
    /// then a length in octal, so \020 is the 16 bytes of a 2x2 raster. A trailing `cat` keeps the
    /// process alive, so the bad reply is what gets noticed and not an exit.
    /// </summary>
    public static TheoryData<string, string?> BrokenWorkers => new()
    {
        // Ends at once: the request may not even be written.
        { "exit 1", null },
        { "head -c 16 >/dev/null; echo not-a-raster-worker", "did not answer as a worker" },
        { $"{Hello}; head -c 16 >/dev/null; exit 0", "ended before answering" },
        { $@"{Hello}; head -c 16 >/dev/null; printf '\002\000\000\000\000\020\000\000\000'; cat >/dev/null", "a reply to no request" },
        { $@"{Hello}; head -c 16 >/dev/null; printf '\001\000\000\000\000\005\000\000\000'; cat >/dev/null", "5 bytes of pixels where 16 were asked for" },
        { $@"{Hello}; head -c 16 >/dev/null; printf '\001\000\000\000\007\020\000\000\000'; cat >/dev/null", "not one" },
        { $@"{Hello}; head -c 16 >/dev/null; printf '\001\000\000\000\000\020\000\000\000abc'; exit 0", "in the middle of a reply" },
        { $"{Hello}; exec sleep 30", "did not answer within" },
    };

    [Theory]
    [MemberData(nameof(BrokenWorkers))]
    public void A_broken_worker_gives_its_request_back_and_is_not_used_again(string script, string? reason)
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            // Log.Written is shared by the process, so other warnings are filtered out, and the
            // lock lets the handler be called from more than one thread.
            if (level == LogLevel.Warning && text.Contains("raster worker", StringComparison.Ordinal)) lock (warnings) warnings.Add(text);
        }
        Log.Written += Listen;
        var pixels = new byte[2 * 2 * 4];
        try
        {
            using (var client = new RasterWorkerClient(new RasterWorkerCommand("/bin/sh", ["-c", script])))
            {
                // The client gets a raw address, so the array must stay pinned while a request may
                // still write to it. InFlight is checked to be zero before the pin ends.
                fixed (byte* p = pixels)
                {
                    Assert.True(client.TrySend(1, svg, 2, 2, p));
                    // Waits at most two seconds for request 1, which is what ends the `sleep 30`
                    // case.
                    client.WaitFor([1], TimeSpan.FromSeconds(2));
                    var replies = new List<RasterWorkerClient.Reply>();
                    client.TakeReplies(replies);

                    // Lost is the same answer for each kind of breakage; the cause is found only
                    // in BrokenReason and the log.
                    Assert.Equal([new RasterWorkerClient.Reply(1, RasterWorkerClient.ReplyKind.Lost, null)], replies);
                    Assert.False(client.Usable);
                    if (reason != null) Assert.Contains(reason, client.BrokenReason, StringComparison.Ordinal);
                    Assert.False(client.TrySend(2, svg, 2, 2, p));
                    Assert.Equal(0, client.InFlight);
                }
            }
        }
        finally
        {
            Log.Written -= Listen;
        }
        // Counted after the client is disposed, so a second warning on the way out would fail the
        // test too.
        Assert.Single(warnings);
    }

    [Fact]
    public void A_worker_that_cannot_be_started_leaves_the_drawing_to_the_game_logged_once()
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning && text.Contains("raster worker", StringComparison.Ordinal)) lock (warnings) warnings.Add(text);
        }
        Log.Written += Listen;
        var missing = Path.Combine(folder.Path, "no-such-program");
        try
        {
            using var client = new RasterWorkerClient(new RasterWorkerCommand(missing, [RasterWorker.Flag]));
            var pixels = new byte[16];
            fixed (byte* p = pixels)
            {
                // Both sends are refused, yet only one warning may be logged, and it must hold the
                // path of the program.
                Assert.False(client.TrySend(1, svg, 2, 2, p));
                Assert.False(client.TrySend(2, svg, 2, 2, p));
            }
            Assert.False(client.Usable);
            Assert.Contains("could not be started", client.BrokenReason, StringComparison.Ordinal);
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Contains(missing, Assert.Single(warnings), StringComparison.Ordinal);
    }
}
