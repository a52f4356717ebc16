using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Platform.Storage;

namespace Platform.Ranking;

/// <summary>
/// The game backend on a ranking server reached over HTTP and JSON (the server in <c>server/</c> of
/// this repository speaks it under <c>/v1</c>). Calls run one after another on a worker, each within
/// the timeout, and their answers are posted to <see cref="MainThreadQueue"/> in the order of the calls.
/// <para>
/// A submitted score is first written to the settings store under <see cref="PendingKey"/>, and leaves
/// it only once the server has acknowledged it: a score submitted while the server cannot be reached
/// is sent after the next successful call or login, or by the retry every <see cref="RetryInterval"/>,
/// in this run or a later one. The server keeps each player's highest value, so the pending scores
/// of a statistic fold into their highest and one acknowledged send clears them.
/// </para>
/// <para>
/// The session token of a login lives in memory only. When the server says the session has expired,
/// the backend logs in again with the same custom id and repeats the call once.
/// </para>
/// </summary>
public sealed class HttpRankingBackend : IRankingBackend
{
    /// <summary>The settings-store key of the scores not yet acknowledged: a JSON object of statistic name to value.</summary>
    public const string PendingKey = "rkpend";

    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(5);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly MainThreadQueue answers;
    private readonly ISettingsStore? store;
    private readonly ConcurrentDictionary<string, int> pending = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private readonly Timer retry;
    private readonly object chainGate = new();
    private Task chain = Task.CompletedTask;
    private volatile bool disposed;

    // The session, read and written only by the calls on the chain, one at a time.
    private string? token;
    private long playerId;
    private string? loginCustomId;

    /// <param name="server">The server's address, http or https; its path may hold a prefix.</param>
    /// <param name="answers">Where answers are posted; the runtime's <see cref="Runtime.MainThread"/>.</param>
    /// <param name="store">Where pending scores are kept across runs; null keeps them for this run only.</param>
    /// <param name="timeout">The longest wait for one answer of the server.</param>
    /// <param name="handler">The HTTP stack; null for the system's. Tests hand in a test server's.</param>
    /// <param name="retryInterval">How often pending scores are tried again; <see cref="RetryInterval"/> unless a test says otherwise.</param>
    public HttpRankingBackend(Uri server, MainThreadQueue answers, ISettingsStore? store, TimeSpan timeout, HttpMessageHandler? handler = null,
        TimeSpan? retryInterval = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The ranking server's address must be an absolute http or https address.", nameof(server));
        }
        this.answers = answers ?? throw new ArgumentNullException(nameof(answers));
        this.store = store;
        var baseAddress = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = baseAddress;
        http.Timeout = timeout > TimeSpan.Zero ? timeout : TimeSpan.FromSeconds(10);
        LoadPending();
        var every = retryInterval ?? RetryInterval;
        retry = new Timer(_ => RetryPending(), null, every, every);
    }

    public ScoreAggregation Aggregation => ScoreAggregation.Highest;

    /// <summary>The scores not yet acknowledged by the server, by statistic.</summary>
    public IReadOnlyDictionary<string, int> Pending => new Dictionary<string, int>(pending, StringComparer.Ordinal);

    public void LoginWithCustomId(string customId, bool createAccount, Action<RankingLogin> onSuccess, Action<RankingError> onError)
    {
        Enqueue(onSuccess, onError, async ct =>
        {
            if (string.IsNullOrWhiteSpace(customId) || customId.Length > RankingLimits.MaxCustomIdLength)
            {
                return Failed<RankingLogin>(RankingErrorKind.InvalidArgument, "The custom id is empty or too long.");
            }
            var (login, error) = await LoginAsync(customId, createAccount, ct);
            if (error != null) return (default, error);
            await SendPendingAsync(ct);
            return (login, null);
        });
    }

    public void UpdateDisplayName(string displayName, Action onSuccess, Action<RankingError> onError)
    {
        Enqueue<bool>(_ => onSuccess(), onError, async ct =>
        {
            if (token == null) return NotLoggedIn<bool>();
            var (_, error) = await SendAsync(HttpMethod.Put, $"v1/players/{playerId.ToString(CultureInfo.InvariantCulture)}/display-name",
                new { displayName }, ct);
            return error != null ? (false, error) : (true, null);
        });
    }

    public void SubmitScore(string statisticName, int value, Action onSuccess, Action<RankingError> onError)
    {
        // Kept before anything is sent, so that no later failure or crash can lose it.
        if (!disposed && !string.IsNullOrWhiteSpace(statisticName) && value >= 0)
        {
            pending.AddOrUpdate(statisticName, value, (_, old) => Math.Max(old, value));
            SavePending();
        }
        Enqueue<bool>(_ => onSuccess(), onError, async ct =>
        {
            if (string.IsNullOrWhiteSpace(statisticName) || statisticName.Length > RankingLimits.MaxStatisticNameLength)
            {
                return Failed<bool>(RankingErrorKind.InvalidArgument, "The statistic name is empty or too long.");
            }
            if (token == null) return NotLoggedIn<bool>();
            var error = await SendScoreAsync(statisticName, pending.TryGetValue(statisticName, out var best) ? best : value, ct);
            if (error != null) return (false, error);
            await SendPendingAsync(ct);
            return (true, null);
        });
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<RankingError> onError)
    {
        Enqueue(onSuccess, onError, async ct =>
        {
            if (token == null) return NotLoggedIn<IReadOnlyList<LeaderboardEntry>>();
            if (string.IsNullOrWhiteSpace(statisticName) || startPosition < 0 || maxResults < 1 || maxResults > RankingLimits.MaxPageSize)
            {
                return Failed<IReadOnlyList<LeaderboardEntry>>(RankingErrorKind.InvalidArgument,
                    $"A page starts at 0 or later and has 1 to {RankingLimits.MaxPageSize} rows.");
            }
            // What waits to be sent goes first, so the board read shows it.
            await SendPendingAsync(ct);
            var path = $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}?start={startPosition.ToString(CultureInfo.InvariantCulture)}" +
                $"&max={maxResults.ToString(CultureInfo.InvariantCulture)}";
            var (body, error) = await SendAsync(HttpMethod.Get, path, null, ct);
            if (error != null) return (null, error);
            var rows = new List<LeaderboardEntry>();
            try
            {
                foreach (var entry in body.GetProperty("entries").EnumerateArray())
                {
                    long value = entry.GetProperty("value").GetInt64();
                    rows.Add(new LeaderboardEntry(
                        entry.GetProperty("playerId").GetInt64().ToString(CultureInfo.InvariantCulture),
                        entry.GetProperty("displayName").GetString() ?? "",
                        checked((int)(entry.GetProperty("rank").GetInt64() - 1)),
                        (int)Math.Clamp(value, int.MinValue, int.MaxValue)));
                }
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
            {
                return Failed<IReadOnlyList<LeaderboardEntry>>(RankingErrorKind.ServerError, "The server's leaderboard could not be read: " + e.Message);
            }
            return (rows.AsReadOnly(), null);
        });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        retry.Dispose();
        stopping.Cancel();
        // The calls still on the chain see the cancellation and end; their answers are dropped.
        lock (chainGate)
        {
            chain.ContinueWith(_ =>
            {
                http.Dispose();
                stopping.Dispose();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Runs <paramref name="work"/> after every call made before it, and posts its answer.</summary>
    private void Enqueue<T>(Action<T> onSuccess, Action<RankingError> onError, Func<CancellationToken, Task<(T? Value, RankingError? Error)>> work)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        if (disposed) return;
        Chain(async ct =>
        {
            (T? Value, RankingError? Error) result;
            try
            {
                result = await work(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                result = (default, new RankingError(RankingErrorKind.ServerError, "The ranking call failed: " + e.Message));
            }
            answers.Post(() =>
            {
                if (disposed) return;
                if (result.Error != null) onError(result.Error);
                else onSuccess(result.Value!);
            });
        });
    }

    private void Chain(Func<CancellationToken, Task> work)
    {
        lock (chainGate)
        {
            if (disposed) return;
            var token = stopping.Token;
            chain = chain.ContinueWith(_ => work(token), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private void RetryPending()
    {
        if (disposed || pending.IsEmpty) return;
        Chain(async ct =>
        {
            if (token == null) return;
            try
            {
                await SendPendingAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
            }
        });
    }

    private async Task<(RankingLogin? Login, RankingError? Error)> LoginAsync(string customId, bool createAccount, CancellationToken ct)
    {
        var (body, error) = await SendAsync(HttpMethod.Post, "v1/sessions", new { customId, createAccount }, ct, mayLogInAgain: false);
        if (error != null) return (null, error);
        try
        {
            token = body.GetProperty("sessionToken").GetString() ?? throw new FormatException("no session token");
            playerId = body.GetProperty("playerId").GetInt64();
            loginCustomId = customId;
            return (new RankingLogin(playerId.ToString(CultureInfo.InvariantCulture), body.GetProperty("newlyCreated").GetBoolean()), null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return (null, new RankingError(RankingErrorKind.ServerError, "The server's login answer could not be read: " + e.Message));
        }
    }

    private async Task<RankingError?> SendScoreAsync(string statistic, int value, CancellationToken ct)
    {
        var (_, error) = await SendAsync(HttpMethod.Post,
            $"v1/players/{playerId.ToString(CultureInfo.InvariantCulture)}/scores/{Uri.EscapeDataString(statistic)}", new { value }, ct);
        // Acknowledged, or refused for good: either way it is not to be sent again. A higher value
        // submitted meanwhile stays, and goes with its own call.
        if (error == null || error.Kind == RankingErrorKind.InvalidArgument)
        {
            if (error != null) Log.Warning($"The ranking server refused the score {value} of '{statistic}'; it is dropped. {error.Report}");
            if (pending.TryRemove(KeyValuePair.Create(statistic, value))) answers.Post(SavePending);
        }
        return error;
    }

    /// <summary>Sends what is still pending; stops at the first failure, which leaves the rest for later.</summary>
    private async Task SendPendingAsync(CancellationToken ct)
    {
        foreach (var (statistic, value) in pending.ToArray())
        {
            if (token == null) return;
            var error = await SendScoreAsync(statistic, value, ct);
            if (error != null && error.Kind != RankingErrorKind.InvalidArgument) return;
        }
    }

    /// <summary>One request; an expired session is renewed once with the same custom id.</summary>
    private async Task<(JsonElement Body, RankingError? Error)> SendAsync(HttpMethod method, string path, object? body, CancellationToken ct,
        bool mayLogInAgain = true)
    {
        for (int attempt = 0; ; attempt++)
        {
            HttpResponseMessage answer;
            try
            {
                using var request = new HttpRequestMessage(method, path);
                if (body != null) request.Content = JsonContent.Create(body, options: Json);
                if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                answer = await http.SendAsync(request, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return (default, new RankingError(RankingErrorKind.Unavailable, "The ranking server cannot be reached: " + e.Message));
            }
            using (answer)
            {
                if (answer.StatusCode == HttpStatusCode.Unauthorized && mayLogInAgain && attempt == 0 && loginCustomId != null)
                {
                    // The old session stays until a new one is had, so a renewal that fails (the
                    // server gone again) is tried again by the next call.
                    var (_, loginError) = await LoginAsync(loginCustomId, false, ct);
                    if (loginError != null) return (default, loginError.Kind == RankingErrorKind.AccountNotFound
                        ? new RankingError(RankingErrorKind.NotLoggedIn, "The session expired and the account is gone.") : loginError);
                    continue;
                }
                string text;
                try
                {
                    text = await answer.Content.ReadAsStringAsync(ct);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException && !ct.IsCancellationRequested)
                {
                    return (default, new RankingError(RankingErrorKind.Unavailable, "The ranking server's answer broke off: " + e.Message));
                }
                if (answer.IsSuccessStatusCode)
                {
                    if (text.Length == 0) return (default, null);
                    try
                    {
                        return (JsonDocument.Parse(text).RootElement.Clone(), null);
                    }
                    catch (JsonException e)
                    {
                        return (default, new RankingError(RankingErrorKind.ServerError, "The ranking server's answer is not JSON: " + e.Message));
                    }
                }
                return (default, new RankingError(KindOf(answer.StatusCode), $"{(int)answer.StatusCode} {Detail(text)}"));
            }
        }
    }

    private static RankingErrorKind KindOf(HttpStatusCode status) => status switch
    {
        HttpStatusCode.BadRequest or HttpStatusCode.UnprocessableEntity or HttpStatusCode.RequestEntityTooLarge => RankingErrorKind.InvalidArgument,
        HttpStatusCode.Unauthorized => RankingErrorKind.NotLoggedIn,
        // Only a login that may not make an account is answered 404.
        HttpStatusCode.NotFound => RankingErrorKind.AccountNotFound,
        HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout or HttpStatusCode.BadGateway
            or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout => RankingErrorKind.Unavailable,
        _ => RankingErrorKind.ServerError,
    };

    /// <summary>The title and detail of a problem answer, for the log.</summary>
    private static string Detail(string text)
    {
        try
        {
            var problem = JsonDocument.Parse(text).RootElement;
            var title = problem.TryGetProperty("title", out var t) ? t.GetString() : null;
            var detail = problem.TryGetProperty("detail", out var d) ? d.GetString() : null;
            return string.Join(" ", new[] { title, detail }.Where(s => !string.IsNullOrEmpty(s)));
        }
        catch (JsonException)
        {
            return text.Length > 200 ? text[..200] : text;
        }
    }

    private static (T? Value, RankingError? Error) Failed<T>(RankingErrorKind kind, string message) => (default, new RankingError(kind, message));

    private static (T? Value, RankingError? Error) NotLoggedIn<T>() =>
        Failed<T>(RankingErrorKind.NotLoggedIn, "Log in before this call.");

    private void LoadPending()
    {
        if (store == null || !store.HasKey(PendingKey)) return;
        try
        {
            var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(store.GetString(PendingKey));
            foreach (var (statistic, value) in saved ?? new()) pending[statistic] = value;
            if (!pending.IsEmpty) Log.Info($"{pending.Count} ranking score(s) from an earlier run wait to be sent.");
        }
        catch (JsonException e)
        {
            Log.Warning($"The stored pending ranking scores could not be read ({e.Message}); they are dropped.");
            store.DeleteKey(PendingKey);
        }
    }

    /// <summary>Writes the pending scores to the store and to disk at once; main thread only.</summary>
    private void SavePending()
    {
        if (store == null) return;
        try
        {
            if (pending.IsEmpty) store.DeleteKey(PendingKey);
            else store.SetString(PendingKey, JsonSerializer.Serialize(new SortedDictionary<string, int>(pending, StringComparer.Ordinal)));
            store.Save();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning($"The pending ranking scores could not be saved: {e.Message}");
        }
    }
}
