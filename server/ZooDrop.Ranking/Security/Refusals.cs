using System.Net;

namespace ZooDrop.Ranking.Security;

/// <summary>
/// Every refused request is logged once, with its reason, by <see cref="LogRefusals"/>: the place
/// that refuses records the reason here and answers with a problem document.
/// </summary>
public static class Refusals
{
    private const string ReasonKey = "ZooDrop.Ranking.RefusalReason";

    public static void Note(HttpContext context, string reason) => context.Items[ReasonKey] = reason;

    /// <summary>Whether a refusal's reason was recorded for this request.</summary>
    public static bool Noted(HttpContext context) => context.Items.ContainsKey(ReasonKey);

    public static IResult Refuse(HttpContext context, int status, string title, string detail)
    {
        Note(context, $"{title} {detail}");
        return Results.Problem(statusCode: status, title: title, detail: detail);
    }

    /// <summary>The outermost middleware: after the request, a 4xx answer is logged with its reason.</summary>
    public static IApplicationBuilder LogRefusals(this IApplicationBuilder app)
    {
        var logger = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("ZooDrop.Ranking.Refused");
        return app.Use(async (context, next) =>
        {
            await next(context);
            int status = context.Response.StatusCode;
            if (status < 400 || status >= 500) return;
            var reason = context.Items.TryGetValue(ReasonKey, out var r) && r is string s
                ? s
                : ((HttpStatusCode)status).ToString();
            logger.LogWarning("Refused {Method} {Path} from {Address}{Account} with {Status}: {Reason}",
                context.Request.Method, context.Request.Path.Value, context.Connection.RemoteIpAddress,
                SessionAuthentication.AccountOf(context.User) is { } account ? $" (player {account})" : "",
                status, reason);
        });
    }
}
