using Microsoft.AspNetCore.Http.Features;

namespace ZooDrop.Ranking.Security;

/// <summary>
/// Bodies larger than the limit are refused before they are read: by their Content-Length at once,
/// and a body without one (chunked) when reading passes the limit. Kestrel's own limit is set too.
/// </summary>
public static class RequestLimits
{
    public static IApplicationBuilder LimitRequestBodies(this IApplicationBuilder app, long maxBytes)
    {
        return app.Use(async (context, next) =>
        {
            if (context.Request.ContentLength is long length && length > maxBytes)
            {
                await Refusals.Refuse(context, StatusCodes.Status413PayloadTooLarge, "The request body is too large.",
                    $"{length} bytes were sent; at most {maxBytes} are taken.").ExecuteAsync(context);
                return;
            }
            var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = maxBytes;
            else context.Request.Body = new LimitedStream(context.Request.Body, maxBytes);
            await next(context);
        });
    }

    /// <summary>Reads through to the body and throws the framework's 413 once more than the limit has come.</summary>
    private sealed class LimitedStream(Stream inner, long max) : Stream
    {
        private long read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) =>
            Count(await inner.ReadAsync(buffer, ct));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        private int Count(int n)
        {
            read += n;
            if (read > max) throw new BadHttpRequestException($"The request body is larger than {max} bytes.", StatusCodes.Status413PayloadTooLarge);
            return n;
        }
    }
}
