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
/// A score may go with the replay of its game. The replay is kept with the pending score it belongs
/// to (under <see cref="PendingReplaysKey"/>; the replay of the highest pending value is the one
/// kept) and goes with it when it is sent, to a server that verifies (its <c>/v1/info</c> names the
/// build it verifies with); a server that verifies nothing is sent the bare value, as it always was.
/// Every answer about a sent score is also raised as <see cref="VerdictArrived"/>.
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

    /// <summary>The settings-store key of the replays of the pending scores: a JSON object of statistic name to the replay file in base64.</summary>
    public const string PendingReplaysKey = "rkpendr";

    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(5);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly MainThreadQueue answers;
    private readonly ISettingsStore? store;
    private readonly ConcurrentDictionary<string, int> pending = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> pendingReplays = new(StringComparer.Ordinal);
    private readonly object pendingGate = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Timer retry;
    private readonly object chainGate = new();
    private Task chain = Task.CompletedTask;
    private volatile bool disposed;

    // The session, read and written only by the calls on the chain, one at a time.
    private string? token;
    private long playerId;
    private string? loginCustomId;
    private volatile string? verifiesBuild;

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

    /// <summary>The replays kept with <see cref="Pending"/>, by statistic.</summary>
    public IReadOnlyDictionary<string, byte[]> PendingReplays => new Dictionary<string, byte[]>(pendingReplays, StringComparer.Ordinal);

    public string? VerifiesBuild => verifiesBuild;

    public event Action<SubmissionVerdict>? VerdictArrived;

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
            await ReadInfoAsync(ct);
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

    public void SubmitScore(string statisticName, int value, Action onSuccess, Action<RankingError> onError) =>
        Submit(statisticName, value, null, _ => onSuccess(), onError, refusalIsError: true);

    public void SubmitScore(string statisticName, int value, byte[]? replay, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError) =>
        Submit(statisticName, value, replay, onSuccess, onError, refusalIsError: false);

    private void Submit(string statisticName, int value, byte[]? replay, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError,
        bool refusalIsError)
    {
        // Kept before anything is sent, so that no later failure or crash can lose it.
        if (!disposed && !string.IsNullOrWhiteSpace(statisticName) && value >= 0)
        {
            Keep(statisticName, value, replay);
            SavePending();
        }
        Enqueue(onSuccess, onError, async ct =>
        {
            if (string.IsNullOrWhiteSpace(statisticName) || statisticName.Length > RankingLimits.MaxStatisticNameLength)
            {
                return Failed<SubmissionVerdict>(RankingErrorKind.InvalidArgument, "The statistic name is empty or too long.");
            }
            if (token == null) return NotLoggedIn<SubmissionVerdict>();
            var (verdict, error) = await SendScoreAsync(statisticName, ct, value);
            if (error != null) return (null, error);
            verdict ??= new SubmissionVerdict(statisticName, value, SubmissionState.Stored);
            if (verdict.State == SubmissionState.Refused && refusalIsError)
                return Failed<SubmissionVerdict>(RankingErrorKind.InvalidArgument, verdict.Reason ?? "The server refused the score.");
            await SendPendingAsync(ct);
            return (verdict, null);
        });
    }

    /// <summary>Keeps the highest pending value of a statistic, and the replay of the value kept.</summary>
    private void Keep(string statistic, int value, byte[]? replay)
    {
        lock (pendingGate)
        {
            bool had = pending.TryGetValue(statistic, out var old);
            if (had && old > value) return;
            // An equal value keeps the replay it has unless it has none.
            if (had && old == value && replay == null) return;
            pending[statistic] = value;
            if (replay != null) pendingReplays[statistic] = replay;
            else pendingReplays.TryRemove(statistic, out _);
        }
    }

    public void GetSubmission(long submissionId, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError)
    {
        Enqueue(onSuccess, onError, async ct =>
        {
            if (token == null) return NotLoggedIn<SubmissionVerdict>();
            var (body, error) = await SendAsync(HttpMethod.Get, $"v1/submissions/{submissionId.ToString(CultureInfo.InvariantCulture)}", null, ct);
            if (error != null) return (null, error);
            var verdict = ReadStatus(body, "", 0);
            if (verdict == null) return Failed<SubmissionVerdict>(RankingErrorKind.ServerError, "The server's answer about the submission could not be read.");
            PostVerdict(verdict);
            return (verdict, null);
        });
    }

    public void GetPlayerEntry(string statisticName, Action<LeaderboardEntry?> onSuccess, Action<RankingError> onError)
    {
        Enqueue<LeaderboardEntry?>(onSuccess, onError, async ct =>
        {
            if (token == null) return NotLoggedIn<LeaderboardEntry?>();
            if (string.IsNullOrWhiteSpace(statisticName))
                return Failed<LeaderboardEntry?>(RankingErrorKind.InvalidArgument, "The statistic name is empty.");
            await SendPendingAsync(ct);
            var (body, error) = await SendAsync(HttpMethod.Get,
                $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}/players/{playerId.ToString(CultureInfo.InvariantCulture)}", null, ct);
            // The server answers a player with no value there as a row not found.
            if (error is { Kind: RankingErrorKind.AccountNotFound }) return (null, null);
            if (error != null) return (null, error);
            try
            {
                return (ReadEntry(body), null);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
            {
                return Failed<LeaderboardEntry?>(RankingErrorKind.ServerError, "The server's row could not be read: " + e.Message);
            }
        });
    }

    public void DownloadReplay(string statisticName, string playerId, Action<byte[]> onSuccess, Action<RankingError> onError)
    {
        Enqueue(onSuccess, onError, async ct =>
        {
            if (string.IsNullOrWhiteSpace(statisticName) || !long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                return Failed<byte[]>(RankingErrorKind.InvalidArgument, "The board or the player is not valid.");
            try
            {
                using var answer = await http.GetAsync(
                    $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}/players/{id.ToString(CultureInfo.InvariantCulture)}/replay", ct);
                if (answer.StatusCode == HttpStatusCode.NotFound)
                    return Failed<byte[]>(RankingErrorKind.InvalidArgument, "The server keeps no replay of that game.");
                if (!answer.IsSuccessStatusCode)
                    return Failed<byte[]>(KindOf(answer.StatusCode), $"{(int)answer.StatusCode} {Detail(await answer.Content.ReadAsStringAsync(ct))}");
                return (await answer.Content.ReadAsByteArrayAsync(ct), null);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return Failed<byte[]>(RankingErrorKind.Unavailable, "The ranking server cannot be reached: " + e.Message);
            }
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
                    rows.Add(ReadEntry(entry));
                }
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
            {
                return Failed<IReadOnlyList<LeaderboardEntry>>(RankingErrorKind.ServerError, "The server's leaderboard could not be read: " + e.Message);
            }
            return (rows.AsReadOnly(), null);
        });
    }

    /// <summary>One row as the server writes it; a server that verifies nothing writes no marks.</summary>
    private static LeaderboardEntry ReadEntry(JsonElement entry)
    {
        long value = entry.GetProperty("value").GetInt64();
        bool verified = entry.TryGetProperty("verified", out var v) && v.ValueKind == JsonValueKind.True;
        bool replay = entry.TryGetProperty("replay", out var r) && r.ValueKind == JsonValueKind.String;
        return new LeaderboardEntry(
            entry.GetProperty("playerId").GetInt64().ToString(CultureInfo.InvariantCulture),
            entry.GetProperty("displayName").GetString() ?? "",
            checked((int)(entry.GetProperty("rank").GetInt64() - 1)),
            (int)Math.Clamp(value, int.MinValue, int.MaxValue),
            verified, replay);
    }

    /// <summary>A submission's state as the server writes it (202 and the submission query); null when it cannot be read.</summary>
    private static SubmissionVerdict? ReadStatus(JsonElement body, string statistic, int value)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("status", out var status)) return null;
        var state = status.GetString() switch
        {
            "pending" => SubmissionState.Pending,
            "accepted" => SubmissionState.Accepted,
            "refused" => SubmissionState.Refused,
            "unverified" => SubmissionState.Unverified,
            "stored" => SubmissionState.Stored,
            _ => (SubmissionState?)null,
        };
        if (state == null) return null;
        long? Number(string name) => body.TryGetProperty(name, out var n) && n.ValueKind == JsonValueKind.Number ? n.GetInt64() : null;
        string? Text(string name) => body.TryGetProperty(name, out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var submitted = Number("submitted") ?? value;
        return new SubmissionVerdict(Text("statistic") ?? statistic, (int)Math.Clamp(submitted, 0, int.MaxValue), state.Value, Text("reason"),
            Number("rank"), Number("best"), Number("submissionId"));
    }

    private void PostVerdict(SubmissionVerdict verdict) => answers.Post(() =>
    {
        if (!disposed) VerdictArrived?.Invoke(verdict);
    });

    /// <summary>Reads which build the server verifies with; a server that says nothing of it verifies nothing.</summary>
    private async Task ReadInfoAsync(CancellationToken ct)
    {
        var (body, error) = await SendAsync(HttpMethod.Get, "v1/info", null, ct);
        if (error != null)
        {
            // Unknown till the next login: sent as to a server that verifies nothing, so that no
            // server that cannot take a replay is sent one.
            verifiesBuild = null;
            return;
        }
        verifiesBuild = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("verifies", out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() : null;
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

    /// <summary>
    /// Sends the pending value of <paramref name="statistic"/> (or <paramref name="value"/> when none is
    /// pending any more), with its replay to a server that verifies. Acknowledged, or refused for good:
    /// either way it is not to be sent again. A higher value submitted meanwhile stays, and goes with
    /// its own call.
    /// </summary>
    private async Task<(SubmissionVerdict? Verdict, RankingError? Error)> SendScoreAsync(string statistic, CancellationToken ct, int? given = null)
    {
        byte[]? replay;
        int value;
        lock (pendingGate)
        {
            if (pending.TryGetValue(statistic, out var best)) value = best;
            else if (given is { } v) value = v;
            else return (null, null);
            replay = pendingReplays.TryGetValue(statistic, out var r) ? r : null;
        }
        object body = replay != null && verifiesBuild != null ? new { value, replay } : new { value };
        var (answer, error) = await SendAsync(HttpMethod.Post,
            $"v1/players/{playerId.ToString(CultureInfo.InvariantCulture)}/scores/{Uri.EscapeDataString(statistic)}", body, ct);
        if (error != null && error.Kind != RankingErrorKind.InvalidArgument) return (null, error);
        SubmissionVerdict verdict;
        if (error != null)
        {
            Log.Warning($"The ranking server refused the score {value} of '{statistic}'; it is dropped. {error.Report}");
            verdict = new SubmissionVerdict(statistic, value, SubmissionState.Refused, error.Message);
        }
        else
        {
            verdict = ReadStatus(answer, statistic, value) ?? new SubmissionVerdict(statistic, value, SubmissionState.Stored);
            // An older server answers a bare value with its best, and says no state.
            if (verdict.State == SubmissionState.Unverified && verdict.Reason == null)
                verdict = verdict with { Reason = "The server keeps scores it has not verified on a board of their own." };
        }
        bool removed;
        lock (pendingGate)
        {
            removed = pending.TryRemove(KeyValuePair.Create(statistic, value));
            if (removed) pendingReplays.TryRemove(statistic, out _);
        }
        if (removed) answers.Post(SavePending);
        PostVerdict(verdict);
        return (verdict, null);
    }

    /// <summary>Sends what is still pending; stops at the first failure, which leaves the rest for later.</summary>
    private async Task SendPendingAsync(CancellationToken ct)
    {
        foreach (var statistic in pending.Keys.ToArray())
        {
            if (token == null) return;
            var (_, error) = await SendScoreAsync(statistic, ct);
            if (error != null) return;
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
        if (!store.HasKey(PendingReplaysKey)) return;
        try
        {
            var replays = JsonSerializer.Deserialize<Dictionary<string, byte[]>>(store.GetString(PendingReplaysKey));
            foreach (var (statistic, replay) in replays ?? new())
            {
                // A replay whose score is gone (sent by a run that stopped before saving) is not kept.
                if (pending.ContainsKey(statistic) && replay is { Length: > 0 }) pendingReplays[statistic] = replay;
            }
        }
        catch (JsonException e)
        {
            // The scores still go, bare: a server that verifies says what becomes of them.
            Log.Warning($"The stored replays of the pending ranking scores could not be read ({e.Message}); the scores go without them.");
            store.DeleteKey(PendingReplaysKey);
        }
    }

    /// <summary>Writes the pending scores to the store and to disk at once; main thread only.</summary>
    private void SavePending()
    {
        if (store == null) return;
        try
        {
            lock (pendingGate)
            {
                if (pending.IsEmpty) store.DeleteKey(PendingKey);
                else store.SetString(PendingKey, JsonSerializer.Serialize(new SortedDictionary<string, int>(pending, StringComparer.Ordinal)));
                if (pendingReplays.IsEmpty) store.DeleteKey(PendingReplaysKey);
                else store.SetString(PendingReplaysKey, JsonSerializer.Serialize(new SortedDictionary<string, byte[]>(pendingReplays, StringComparer.Ordinal)));
            }
            store.Save();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning($"The pending ranking scores could not be saved: {e.Message}");
        }
    }
}
