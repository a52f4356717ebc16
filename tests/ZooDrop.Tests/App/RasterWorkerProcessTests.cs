/*
 * Starts the built game as a child process with the worker flag, has it draw SVG files into this
 * test's buffers, and compares them byte for byte with the same drawings made in-process. The
 * client works on raw addresses, so the buffers stay pinned until it is disposed. A missing file
 * must give a failed reply without breaking the client, and closing the idle client must end the
 * process.
 */
using System.Diagnostics;
using Platform.Desktop.Art;
using Platform.Desktop.Rendering;

namespace ZooDrop.Tests.App;

/// <summary>The game started with the worker flag draws its art as the game itself would, and ends when told.</summary>
public sealed unsafe class RasterWorkerProcessTests
{
    private static RasterWorkerCommand GameAsWorker()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ZooDrop.dll");
        Assert.True(File.Exists(dll), $"the game is not beside the tests: {dll}");
        // Reuses the dotnet host that runs the tests, or else looks for dotnet on the path; the
        // game's dll is its first argument.
        return new RasterWorkerCommand(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet", [dll, RasterWorker.Flag]);
    }

    [Fact]
    public void The_game_as_a_worker_draws_the_same_pixels_and_ends_once_idle()
    {
        var art = Path.Combine(AppContext.BaseDirectory, "assets", "art");
        (string Path, int Width, int Height)[] wanted =
        [
            (Path.Combine(art, "animals", "animal_03_happy.svg"), 72, 72),
            (Path.Combine(art, "logo.svg"), 240, 180),
            (Path.Combine(art, "missing.svg"), 8, 8),
        ];
        // Four bytes a pixel: the 72 by 72 animal takes 20,736 bytes.
        var pixels = wanted.Select(w => new byte[w.Width * w.Height * 4]).ToArray();
        var handles = pixels.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            // Zero idle time lets CloseIfIdle close the worker at once. Declared inside the try,
            // the client is disposed before the finally block unpins the buffers.
            using var client = new RasterWorkerClient(GameAsWorker(), idleClose: TimeSpan.Zero);
            for (int i = 0; i < wanted.Length; i++)
                Assert.True(client.TrySend(i + 1, wanted[i].Path, wanted[i].Width, wanted[i].Height, (byte*)handles[i].AddrOfPinnedObject()));
            int worker = client.WorkerId!.Value;
            client.WaitFor([1, 2, 3], TimeSpan.FromSeconds(60));
            var replies = new List<RasterWorkerClient.Reply>();
            client.TakeReplies(replies);

            Assert.Null(client.BrokenReason);
            // Replies are looked up by id, which is the index plus one, so their order of arrival
            // does not matter.
            var byId = replies.ToDictionary(r => r.Id);
            Assert.Equal(3, byId.Count);
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(RasterWorkerClient.ReplyKind.Drawn, byId[i + 1].Kind);
                var here = new byte[pixels[i].Length];
                SpriteTextureCache.RenderRaster(wanted[i].Path, wanted[i].Width, wanted[i].Height, here);
                Assert.Equal(here, pixels[i]);
                // Every fourth byte is alpha. One opaque pixel is required because two blank
                // images would also be equal.
                Assert.Contains(pixels[i].Where((_, k) => k % 4 == 3), a => a == 255);
            }
            Assert.Equal(RasterWorkerClient.ReplyKind.Failed, byId[3].Kind);
            Assert.Contains("missing.svg", byId[3].Error, StringComparison.Ordinal);

            client.CloseIfIdle();
            Assert.Null(client.WorkerId);
            Assert.True(Exits(worker, TimeSpan.FromSeconds(20)), "the worker outlived its input");
            Assert.True(client.Usable);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    private static bool Exits(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // Reaped by the client's reader once it has ended.
            if (!File.Exists($"/proc/{pid}/status") || File.ReadAllText($"/proc/{pid}/status").Contains("State:\tZ", StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }
}
