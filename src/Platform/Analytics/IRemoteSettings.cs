using System.Net.Http;

namespace Platform.Analytics;

/// <summary>How the last remote-settings fetch ended.</summary>
public enum RemoteFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>
/// Remote settings: texts by key, fetched from a server, then activated, then read. Fetch and
/// activation answer through the runtime's main-thread queue on a later frame.
/// </summary>
public interface IRemoteSettings
{
    /// <summary>Fetches the values; with a zero <paramref name="cacheExpiration"/> they always come from the source.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<RemoteFetchStatus> onDone);

    /// <summary>Makes the fetched values the ones read; the answer says whether anything changed.</summary>
    void Activate(Action<bool> onDone);

    RemoteFetchStatus LastFetchStatus { get; }

    /// <summary>When the last successful fetch ended (UTC).</summary>
    DateTime LastFetchTime { get; }

    /// <summary>Why the last fetch failed, for the log; empty after a success.</summary>
    string LastFetchError { get; }

    /// <summary>
    /// Whether the last fetch failed only because an optional source is not there (a settings file
    /// nobody wrote): an expected state, not an error.
    /// </summary>
    bool LastFetchFoundNoOptionalSource => false;

    /// <summary>The activated value of <paramref name="key"/> as text, or null when there is none.</summary>
    string? GetString(string key);
}
