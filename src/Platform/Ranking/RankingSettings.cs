using Platform.Device;

namespace Platform.Ranking;

/// <summary>Which game backend the ranking talks to, and the names it uses there.</summary>
[ConfigGroup]
public sealed class RankingSettings
{
    /// <summary>The backend kind that is kept on this machine, in the data folder.</summary>
    public const string EmbeddedBackend = "embedded";

    /// <summary>The backend kind that is a ranking server at <see cref="ServerUrl"/>.</summary>
    public const string HttpBackend = "http";

    /// <summary>
    /// The backend: <see cref="EmbeddedBackend"/> (the default; works offline, no account needed),
    /// <see cref="HttpBackend"/>, or another kind that <see cref="RankingBackends"/> knows.
    /// </summary>
    public string Backend { get; set; } = EmbeddedBackend;

    /// <summary>The address of an online backend (http or https), for the kinds that need one. Set
    /// with the default backend kind, it chooses the ranking server; empty keeps the embedded backend.</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>Longest wait for an online backend's answer, in seconds.</summary>
    public double TimeoutSeconds { get; set; } = 10;

    /// <summary>The name of the backend statistic that holds the score.</summary>
    public string StatisticName { get; set; } = "4817206395";
}
