using Platform.Ads;
using Platform.Analytics;
using Platform.Device;
using Platform.GameServices;
using Platform.Ranking;

namespace Platform;

/// <summary>
/// The outside services a game reaches (ads, analytics, attribution, remote settings, the game
/// backend, the platform's game services), each behind its interface. <see cref="Embedded"/> makes
/// the defaults that work offline on this machine, keeping what they write in the data folder; the
/// runtime holds them as facilities, where the game's services find them.
/// </summary>
public sealed class OutsideServices : IDisposable
{
    public required IAdNetwork Ads { get; init; }
    public required IAnalyticsSdk Analytics { get; init; }
    public required IAttributionSdk Attribution { get; init; }
    public required IRemoteSettings RemoteSettings { get; init; }
    public required IRankingBackend Ranking { get; init; }
    public required IPlatformGameServices GameServices { get; init; }

    /// <summary>The embedded defaults, chosen and set up by the config; <paramref name="store"/> is where an
    /// online ranking backend keeps the scores it could not send yet.</summary>
    public static OutsideServices Embedded(Runtime runtime, string dataFolder, string deviceId, GameConfig config,
        Storage.ISettingsStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(config);
        return new OutsideServices
        {
            Ads = new DemoAdNetwork(runtime, DemoAdSettings.From(config)),
            Analytics = new JsonLinesAnalytics(dataFolder, runtime.MainThread),
            Attribution = new JsonLinesAttribution(dataFolder),
            RemoteSettings = new RemoteSettingsSource(dataFolder, RemoteSettingsConfig.From(config), runtime.MainThread),
            Ranking = RankingBackends.Create(config.Ranking, dataFolder, runtime.MainThread, store),
            GameServices = new DesktopGameServices(runtime.MainThread, deviceId),
        };
    }

    /// <summary>
    /// The same services keeping nothing on disk, for headless games (the tests, the bot, the
    /// benchmarks): events kept in memory, an in-memory backend, no remote settings source, and an ad
    /// network whose loads find nothing unless <paramref name="ads"/> says otherwise, so that a game
    /// played headless is never held up behind an ad nobody closes.
    /// </summary>
    public static OutsideServices InMemory(Runtime runtime, string deviceId, DemoAdSettings? ads = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new OutsideServices
        {
            Ads = new DemoAdNetwork(runtime, ads ?? new DemoAdSettings { FillRate = 0 }),
            Analytics = new JsonLinesAnalytics(null, runtime.MainThread),
            Attribution = new JsonLinesAttribution(null),
            RemoteSettings = new RemoteSettingsSource(null, new RemoteSettingsConfig(), runtime.MainThread),
            Ranking = new EmbeddedRankingBackend(null, runtime.MainThread),
            GameServices = new DesktopGameServices(runtime.MainThread, deviceId),
        };
    }

    /// <summary>Makes each service a facility of <paramref name="runtime"/>, and this set too.</summary>
    public OutsideServices Install(Runtime runtime)
    {
        runtime.SetFacility(this);
        runtime.SetFacility(Ads);
        runtime.SetFacility(Analytics);
        runtime.SetFacility(Attribution);
        runtime.SetFacility(RemoteSettings);
        runtime.SetFacility(Ranking);
        runtime.SetFacility(GameServices);
        return this;
    }

    public void Dispose()
    {
        Ranking.Dispose();
        (RemoteSettings as IDisposable)?.Dispose();
    }
}
