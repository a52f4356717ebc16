/*
 * Checks the two ends of one chain: the rule that decides whether the developer shortcuts are on,
 * and what F1 does under that decision. The rule is tested as a plain function of config and build
 * kind. The key is tested in a whole game over an embedded backend, where the service's flag is
 * set by hand, so this case does not depend on the config.
 */
using Platform;
using Platform.Device;
using Platform.Ranking;
using Services;
using Utilities;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Ranking;

/// <summary>F1's score of 100 is a developer's shortcut: a player's build never sends it.</summary>
public sealed class DeveloperShortcutTests : IDisposable
{
    /// <summary>
    /// The Guid keeps the cases apart: xUnit builds a new instance per case, and two cases must not
    /// share a backend file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "devkeys-" + Guid.NewGuid().ToString("N"));
    private EmbeddedRankingBackend backend = null!;

    public void Dispose()
    {
        // The config cases build no backend and no folder, hence the null check and the caught
        // IOException, which covers a missing directory.
        backend?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(false, null, false)]                                        // a player's build
    [InlineData(false, """{"developer": {"shortcuts": false}}""", false)]
    [InlineData(false, """{"developer": {"shortcuts": "yes"}}""", false)]   // not a true/false: the default stands
    [InlineData(false, """{"developer": {"shortcuts": true}}""", true)]     // switched on on purpose
    [InlineData(true, null, true)]                                          // a Debug build
    public void The_shortcuts_are_on_only_in_a_debug_build_or_when_the_config_switches_them_on(bool debugBuild, string? json, bool on)
    {
        var config = json == null ? new GameConfig() : GameConfig.Parse(json);
        Assert.Equal(on, DeveloperSettings.ShortcutsOn(config, debugBuild));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F1_submits_100_only_while_the_shortcuts_are_on(bool on)
    {
        using var game = new GameFixture(outside: r =>
        {
            r.SetFacility(new DeviceInfo("device-keys", folder, OsFamily.Linux));
            backend = new EmbeddedRankingBackend(Path.Combine(folder, EmbeddedRankingBackend.FileName), r.MainThread);
            return GameFixture.InMemoryWith(r, "device-keys", backend);
        });
        var service = RankingBackendService.Instance!;
        service.developerShortcuts = on;
        game.Run(0.5);
        game.Tap(Platform.Input.Key.F1);
        game.Run(0.5);
        // The closing " 100" matches a score sent without a replay; one sent with its replay ends
        // in " replay".
        Assert.Equal(on, backend.Calls.Any(c => c.StartsWith("SubmitScore ", StringComparison.Ordinal) && c.EndsWith(" 100", StringComparison.Ordinal)));
        Assert.Equal(on, game.Log.Contains("Successfully submitted score to leaderboard."));
    }
}
