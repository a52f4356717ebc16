/*
 * Authentication runs in two steps that share one string in HttpContext.Items.
 * HandleAuthenticateAsync turns a token into an identity whose single claim holds the account id,
 * which AccountOf reads back. When it cannot, Fail stores the reason, and a later
 * HandleChallengeAsync puts it in the 401 answer.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using ZooDrop.Ranking.Storage;

namespace ZooDrop.Ranking.Security;

/// <summary>
/// "Authorization: Bearer TOKEN" with a token from a login: the handler looks up the hash of the
/// token among the sessions that have not expired and makes the request that account's.
/// </summary>
public sealed class SessionAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    IRankingStore store, TimeProvider time)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Session";
    private const string AccountClaim = "account";
    private const string FailureKey = "ZooDrop.Ranking.AuthFailure";

    /// <summary>
    /// Gives null, not an exception, when the claim is absent or does not parse as a long.
    /// </summary>
    public static long? AccountOf(ClaimsPrincipal user) =>
        user.FindFirst(AccountClaim) is { } claim && long.TryParse(claim.Value, CultureInfo.InvariantCulture, out var id) ? id : null;

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return Fail("no session token was sent");
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return Fail("the Authorization header is not a bearer token");
        var token = header["Bearer ".Length..].Trim();
        // Checked before the hash and the lookup, so an oversized header costs neither.
        // Tokens.NewToken makes 43 characters (32 bytes in Base64 without padding), well within
        // 128.
        if (token.Length is 0 or > 128) return Fail("the session token is malformed");
        var account = await store.FindSessionAsync(Tokens.Hash(token), time.GetUtcNow().ToUnixTimeMilliseconds(), Context.RequestAborted);
        if (account is null) return Fail("the session token is unknown or has expired");
        // The second argument is the authentication type: without it IsAuthenticated would be
        // false and the request would still count as anonymous.
        var identity = new ClaimsIdentity([new Claim(AccountClaim, account.Value.ToString(CultureInfo.InvariantCulture))], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    private AuthenticateResult Fail(string why)
    {
        Context.Items[FailureKey] = why;
        return AuthenticateResult.Fail(why);
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // The default covers a challenge on a request for which Fail recorded nothing.
        var why = Context.Items.TryGetValue(FailureKey, out var w) && w is string s ? s : "no session";
        // Set before the result executes, because headers can no longer change once the body has
        // started.
        Response.Headers.WWWAuthenticate = "Bearer";
        var result = Refusals.Refuse(Context, StatusCodes.Status401Unauthorized, "A valid session is needed.",
            $"Log in again: {why}.");
        await result.ExecuteAsync(Context);
    }
}
