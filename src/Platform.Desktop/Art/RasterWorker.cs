using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Desktop.Rendering;

namespace Platform.Desktop.Art;

/// <summary>How to start a raster worker: a program and its arguments.</summary>
public sealed record RasterWorkerCommand(string FileName, IReadOnlyList<string> Arguments);

/// <summary>
/// Rasterises art in a process of its own, so that Skia and the SVG libraries (their code, their
/// compiled code and their heaps) never load into the game: the game starts its own executable with
/// <see cref="Flag"/>, sends it the files and sizes to draw over standard input and reads the pixels
/// back from standard output. The worker ends when its input closes, which the game does once it
/// has asked for nothing for a few seconds.
/// <para>
/// The stream, little-endian: the worker first writes <see cref="Hello"/>. A request is its id,
/// width, height and the UTF-8 length and bytes of the SVG file's path. A reply is the id, a status
/// byte (0: the pixels follow, width × height × 4 straight RGBA with the transparent texels bled;
/// 1: a UTF-8 message why the art could not be drawn follows) and the length of what follows.
/// Requests are drawn side by side, so replies may come in another order.
/// </para>
/// </summary>
public static class RasterWorker
{
    public const string Flag = "--raster-worker";

    /// <summary>What a worker writes first: a program that does not answer with it is not one.</summary>
    internal static ReadOnlySpan<byte> Hello => "ZDRW\u0001\0\0\0"u8;

    internal const int RequestHeader = 16;
    internal const int ReplyHeader = 9;
    internal const byte StatusPixels = 0;
    internal const byte StatusFailed = 1;
    internal const int MaxPathBytes = 64 * 1024;
    internal const int MaxMessageBytes = 64 * 1024;

    /// <summary>True once this program has said it serves <see cref="Flag"/> (see <see cref="ServeIfAsked"/>).</summary>
    public static bool Offered { get; private set; }

    /// <summary>
    /// Call first thing in the program's entry point: serves as a worker and answers its exit code
    /// when the command line is <see cref="Flag"/>, else returns null and lets the game use this
    /// program as its worker.
    /// </summary>
    public static int? ServeIfAsked(IReadOnlyList<string> args)
    {
        if (args.Count == 1 && args[0] == Flag)
        {
            using var input = Console.OpenStandardInput();
            using var output = Console.OpenStandardOutput();
            return Serve(input, output);
        }
        Offered = true;
        return null;
    }

    /// <summary>
    /// The command that starts this same program as a worker, or null when the program has not
    /// offered it (a test host) or its executable is unknown. Under the dotnet host the program is its
    /// entry assembly run by that host.
    /// </summary>
    public static RasterWorkerCommand? CommandForThisProgram()
    {
        if (!Offered) return null;
        var executable = Environment.ProcessPath;
        if (string.IsNullOrEmpty(executable)) return null;
        if (string.Equals(Path.GetFileNameWithoutExtension(executable), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            return string.IsNullOrEmpty(entry) ? null : new RasterWorkerCommand(executable, [entry, Flag]);
        }
        return new RasterWorkerCommand(executable, [Flag]);
    }

    /// <summary>Rasters drawn at once: enough for a start's burst of art, few enough that their surfaces and pixels stay small.</summary>
    internal static int SideBySide => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Answers requests until the input ends; 0 then, 3 on a request that breaks the stream's rules.</summary>
    public static int Serve(Stream input, Stream output)
    {
        output.Write(Hello);
        output.Flush();
        var writing = new object();
        var running = new List<Task>();
        using var slots = new SemaphoreSlim(SideBySide);
        var head = new byte[RequestHeader];
        int code = 0;
        while (true)
        {
            if (!ReadFully(input, head)) break;
            int id = BinaryPrimitives.ReadInt32LittleEndian(head);
            int width = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
            int height = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8));
            int pathBytes = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12));
            if (width is < 1 or > SizeBuckets.Max || height is < 1 or > SizeBuckets.Max || pathBytes is < 1 or > MaxPathBytes)
            {
                code = 3;
                break;
            }
            var pathData = new byte[pathBytes];
            if (!ReadFully(input, pathData))
            {
                code = 3;
                break;
            }
            var path = Encoding.UTF8.GetString(pathData);
            slots.Wait();
            running.Add(Task.Run(() =>
            {
                try
                {
                    Answer(output, writing, id, path, width, height);
                }
                finally
                {
                    slots.Release();
                }
            }));
            running.RemoveAll(t => t.IsCompleted);
        }
        Task.WaitAll(running);
        return code;
    }

    private static unsafe void Answer(Stream output, object writing, int id, string path, int width, int height)
    {
        int length = width * height * 4;
        // Native memory, freed as soon as it is sent: a worker drawing a start's art would otherwise
        // hold every raster until a collection came by.
        byte* pixels = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            byte[]? message = null;
            try
            {
                SpriteTextureCache.RenderRaster(path, width, height, new Span<byte>(pixels, length));
            }
            catch (Exception e)
            {
                // Whatever went wrong, the game hears of it: a request left unanswered would be waited for.
                var text = Encoding.UTF8.GetBytes(e.Message);
                message = text.Length <= MaxMessageBytes ? text : text[..MaxMessageBytes];
            }
            ReadOnlySpan<byte> body = message ?? new ReadOnlySpan<byte>(pixels, length);
            Span<byte> head = stackalloc byte[ReplyHeader];
            BinaryPrimitives.WriteInt32LittleEndian(head, id);
            head[4] = message == null ? StatusPixels : StatusFailed;
            BinaryPrimitives.WriteInt32LittleEndian(head[5..], body.Length);
            lock (writing)
            {
                output.Write(head);
                output.Write(body);
                output.Flush();
            }
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
        NativeHeap.Trim();
    }

    /// <summary>A request as the worker reads it.</summary>
    internal static byte[] Request(int id, int width, int height, string svgPath)
    {
        var path = Encoding.UTF8.GetBytes(svgPath);
        var message = new byte[RequestHeader + path.Length];
        BinaryPrimitives.WriteInt32LittleEndian(message, id);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(8), height);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(12), path.Length);
        path.CopyTo(message, RequestHeader);
        return message;
    }

    /// <summary>Fills the buffer; false when the stream ended first (at its start or part-way).</summary>
    internal static bool ReadFully(Stream stream, Span<byte> buffer) =>
        stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;
}
