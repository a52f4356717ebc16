using Microsoft.AspNetCore.Http.Features;

namespace ZooDrop.Ranking.Security;

/// <summary>
/// Bodies larger than the limit are refused before they are read: by their Content-Length at once,
/// and a body without one (chunked) when reading passes the limit. Kestrel's own limit is set too.
/// </summary>
public static class RequestLimits
{
    /// <param name="app">The pipeline.</param>
    /// <param name="limit">The largest body of a request, in bytes.</param>
    /// <param name="describe">What the limit of a request is for, said in its refusal; null to say nothing more.</param>
    public static IApplicationBuilder LimitRequestBodies(this IApplicationBuilder app, Func<HttpContext, long> limit,
        Func<HttpContext, string?>? describe = null)
    {
        return app.Use(async (context, next) =>
        {
            long maxBytes = limit(context);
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
            // The framework's body reader answers a body past the limit with a bare 413: say why.
            if (context.Response.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted && !Refusals.Noted(context))
            {
                await Refusals.Refuse(context, StatusCodes.Status413PayloadTooLarge, "The request body is too large.",
                    $"The body is larger than the {maxBytes} bytes taken" + (describe?.Invoke(context) is { } why ? $"; {why}." : ".")).ExecuteAsync(context);
            }
        });
    }

    /// <summary>POST /v1/players/{id}/scores/{statistic}: the one request that carries a replay.</summary>
    public static bool IsScoreSubmission(PathString path)
    {
        var segments = (path.Value ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        return segments.Length == 5 && segments[0] == "v1" && segments[1] == "players" && segments[3] == "scores";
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
