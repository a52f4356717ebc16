using System.Numerics;
using System.Text.Json;
using Platform;
using Platform.Ads;
using Platform.Analytics;
using Platform.Device;
using Services;
using Scenes;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Ads;

/// <summary>The play scene with the demo ad network set as a test needs it, and what the ads did.</summary>
internal sealed class AdFixture : IDisposable
{
    public readonly GameFixture Game;
    public readonly DemoAdSettings Demo;

    public AdFixture(DemoAdSettings? demo = null, Action<Runtime>? before = null)
    {
        Demo = demo ?? new DemoAdSettings { LoadSeconds = 0.5, RewardedSeconds = 5, InterstitialSeconds = 3 };
        Game = new GameFixture(outside: r =>
        {
            // Fifteen seconds between breaks keeps the pacing tests short.
            r.SetFacility(GameConfig.Parse("{\"ads\": {\"breakIntervalSeconds\": 15}}"));
            before?.Invoke(r);
            return OutsideServices.InMemory(r, "device-ads", Demo);
        });
    }

    public Runtime Runtime => Game.Runtime;
    public AdMediationService Mediation => AdMediationService.Instance!;
    public GameAdsService Pacing => GameAdsService.Instance!;
    public AppOpenAdService AppOpen => AppOpenAdService.Instance!;
    public DemoAdNetwork Network => (DemoAdNetwork)Runtime.GetFacility<IAdNetwork>()!;
    public AdOverlay Overlay => (AdOverlay)Network.Presenter!;
    public JsonLinesAnalytics Analytics => (JsonLinesAnalytics)Runtime.GetFacility<IAnalyticsSdk>()!;

    /// <summary>The screen point of the shown ad's close control.</summary>
    public static readonly Vector2 ClosePoint = new(1080 - 40 - 65, 1920 - 40 - 65);

    public void Run(double seconds) => Game.Run(seconds);

    public bool RunUntil(Func<bool> condition, double seconds) => Game.RunUntil(condition, seconds);

    /// <summary>Runs until the mediation service has made its ad objects.</summary>
    public void WaitForAds()
    {
        Assert.True(RunUntil(() => Mediation.isInit, 5), "the ads never started");
    }

    /// <summary>The names of the analytics events sent so far, in order.</summary>
    public List<string> EventNames() => Analytics.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    /// <summary>The parameters of the last event of that name: key, type and value text, in order.</summary>
    public List<(string Key, string Type, string Value)> Params(string name)
    {
        var line = Analytics.Lines.Last(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString() == name);
        return JsonDocument.Parse(line).RootElement.GetProperty("params").EnumerateArray()
            .Select(p => (p.GetProperty("key").GetString()!, p.GetProperty("type").GetString()!, p.GetProperty("value").ToString()))
            .ToList();
    }

    /// <summary>A real click of the scripted mouse on the close control.</summary>
    public void ClickClose() => Game.Pointer.Click(ClosePoint);

    public void Dispose() => Game.Dispose();
}
