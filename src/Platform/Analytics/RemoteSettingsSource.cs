using System.Globalization;
using System.Runtime.CompilerServices;
using System.Net.Http;
using System.Text.Json;

namespace Platform.Analytics;

/// <summary>
/// Remote settings from a JSON object of keys to texts: by default the file
/// <see cref="FileName"/> in the data folder, or the http, https or file address the settings name.
/// The fetch runs off the main thread with a time limit; its answer comes on the main thread.
/// Number and true/false values are read as their text; nested objects and lists are skipped.
/// A missing file, an unreachable server, a failing status, a time-out or a document that is not a
/// JSON object is a failed fetch, with the reason in <see cref="LastFetchError"/>.
/// </summary>
public sealed class RemoteSettingsSource : IRemoteSettings, IDisposable
{
    public const string FileName = "remote-settings.json";

    /// <summary>Longest document read, so a wrong address cannot fill memory.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly Uri? source;
    private readonly TimeSpan timeout;
    private readonly MainThreadQueue answers;
    private readonly HttpClient? http;
    // The data folder's own file, optional: its absence is the usual state, not a failure to report.
    private readonly bool optionalFile;
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private bool disposed;

    /// <param name="dataFolder">The data folder, or null for no default file (headless games): then
    /// only an address in <paramref name="settings"/> is fetched, and without one every fetch fails.</param>
    public RemoteSettingsSource(string? dataFolder, RemoteSettingsConfig settings, MainThreadQueue answers)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.answers = answers;
        timeout = TimeSpan.FromSeconds(Math.Clamp(settings.TimeoutSeconds, 0.1, 120));
        source = dataFolder == null && string.IsNullOrWhiteSpace(settings.Url) ? null : Resolve(dataFolder ?? ".", settings.Url);
        optionalFile = dataFolder != null && string.IsNullOrWhiteSpace(settings.Url);
        if (source != null && source.Scheme != Uri.UriSchemeFile)
        {
            http = CreateClient(timeout);
        }
    }

    /// <summary>The address values are fetched from.</summary>
    public Uri? Source => source;

    public RemoteFetchStatus LastFetchStatus { get; private set; } = RemoteFetchStatus.NoFetchYet;

    public DateTime LastFetchTime { get; private set; }

    public string LastFetchError { get; private set; } = "";

    /// <summary>The last fetch failed only because there was nothing to fetch: no optional file, or no source at all.</summary>
    public bool LastFetchFoundNoOptionalSource { get; private set; }

    /// <summary>The data folder's file, or the address named; anything but http, https or file falls back to the file with a log line.</summary>
    public static Uri Resolve(string dataFolder, string? url)
    {
        var file = new Uri(Path.GetFullPath(Path.Combine(dataFolder, FileName)));
        if (string.IsNullOrWhiteSpace(url)) return file;
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile))
        {
            return uri;
        }
        Log.Warning("The remote settings address is not an http, https or file address; the data folder's file is used.");
        return file;
    }

    public void Fetch(TimeSpan cacheExpiration, Action<RemoteFetchStatus> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        LastFetchStatus = RemoteFetchStatus.Pending;
        _ = Task.Run(async () =>
        {
            Dictionary<string, string>? values = null;
            string error = "";
            bool absent = false;
            try
            {
                // A game made without any source (headless: the tests, the bot, a replay's check)
                // has nothing to fetch by design; that is no more a fault than a missing optional file.
                if (source == null)
                {
                    error = "there is no remote settings source";
                    absent = true;
                }
                else
                {
                    values = Parse(await ReadAsync().ConfigureAwait(false));
                }
            }
            catch (FileNotFoundException e) when (optionalFile)
            {
                error = e.Message;
                absent = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException
                                          or TaskCanceledException or JsonException or InvalidDataException)
            {
                error = e is TaskCanceledException ? $"no answer within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s" : e.Message;
            }
            answers.Post(() =>
            {
                if (disposed) return;
                if (values != null)
                {
                    fetched = values;
                    LastFetchStatus = RemoteFetchStatus.Success;
                    LastFetchTime = DateTime.UtcNow;
                    LastFetchError = "";
                    LastFetchFoundNoOptionalSource = false;
                }
                else
                {
                    LastFetchStatus = RemoteFetchStatus.Failure;
                    LastFetchError = error;
                    LastFetchFoundNoOptionalSource = absent;
                }
                onDone(LastFetchStatus);
            });
        });
    }

    public void Activate(Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        answers.Post(() =>
        {
            if (disposed) return;
            bool changed = false;
            if (fetched != null)
            {
                changed = !fetched.OrderBy(p => p.Key).SequenceEqual(active.OrderBy(p => p.Key));
                active = fetched;
                fetched = null;
            }
            onDone(changed);
        });
    }

    public string? GetString(string key) => active.TryGetValue(key, out var value) ? value : null;

    public void Dispose()
    {
        disposed = true;
        http?.Dispose();
    }

    // HTTP is reached only through the methods below, so that a game reading its file never loads
    // the HTTP stack (its assemblies, sockets, TLS): they are compiled and their types loaded only
    // when an address is fetched. Its failures come out as IOException, with the same message.
    private async Task<byte[]> ReadAsync()
    {
        if (source == null) throw new IOException("there is no remote settings source");
        if (http != null) return await FetchAsync(http, source).ConfigureAwait(false);
        var info = new FileInfo(source.LocalPath);
        if (!info.Exists) throw new FileNotFoundException($"{info.FullName} does not exist");
        if (info.Length > MaxBytes) throw new InvalidDataException("the remote settings file is too large");
        return await File.ReadAllBytesAsync(info.FullName).ConfigureAwait(false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static HttpClient CreateClient(TimeSpan timeout) => new() { Timeout = timeout };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<byte[]> FetchAsync(HttpClient http, Uri source)
    {
        try
        {
            using var response = await http.GetAsync(source, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new IOException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            if (response.Content.Headers.ContentLength > MaxBytes) throw new InvalidDataException("the remote settings document is too large");
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var copy = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                copy.Write(chunk, 0, read);
                if (copy.Length > MaxBytes) throw new InvalidDataException("the remote settings document is too large");
            }
            return copy.ToArray();
        }
        catch (HttpRequestException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>The keys and texts of a JSON object.</summary>
    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var document = JsonDocument.ParseValue(ref reader);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            switch (member.Value.ValueKind)
            {
                case JsonValueKind.String:
                    values[member.Name] = member.Value.GetString()!;
                    break;
                case JsonValueKind.Number:
                case JsonValueKind.True:
                case JsonValueKind.False:
                    values[member.Name] = member.Value.GetRawText();
                    break;
            }
        }
        return values;
    }
}
