/*
 * Checks the server's dependencies in two ways: by the libraries its build lists and references,
 * and by the assemblies present in the process after a host has started and answered requests.
 * Both hold the names in WindowLibraries to be absent.
 */
using System.Reflection;
using System.Text.Json;

namespace ZooDrop.Ranking.Tests;

/// <summary>The server plays the game's rules from the game's library and never loads the window library.</summary>
public sealed class ServerLayeringTests
{
    private static readonly string[] WindowLibraries = ["Raylib-cs", "Platform.Desktop"];

    [Fact]
    public void The_servers_build_holds_the_games_rules_and_no_window_library()
    {
        // The list is looked for beside the server assembly this test run loaded.
        var deps = Path.Combine(Path.GetDirectoryName(typeof(RankingServer).Assembly.Location)!, "ZooDrop.Ranking.deps.json");
        Assert.True(File.Exists(deps), deps);
        // Every library the server's build resolves, by name, whichever way it came in.
        var libraries = JsonDocument.Parse(File.ReadAllText(deps)).RootElement.GetProperty("libraries")
            .EnumerateObject().Select(l => l.Name.Split('/')[0]).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.Contains("ZooDrop.Game", libraries);
        Assert.Contains("Platform", libraries);
        foreach (var window in WindowLibraries) Assert.DoesNotContain(window, libraries);
        // The list above includes indirect dependencies; this one proves that the server assembly
        // itself references the game's library.
        var referenced = typeof(RankingServer).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("ZooDrop.Game", referenced);
    }

    [SkippableFact]
    public async Task A_server_that_verified_a_game_has_loaded_no_window_library()
    {
        await using var host = await RankingHost.StartAsync(Database.Sqlite, verifier: new FakeVerifier());
        var player = await host.LoginAsync("layering-0123456789abcdef");
        using var answer = await player.Http.GetAsync("/v1/info");
        answer.EnsureSuccessStatusCode();
        // Covers the whole test process, so a window library loaded by another test would show up
        // here too.
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToArray();
        foreach (var window in WindowLibraries) Assert.DoesNotContain(window, loaded);
    }
}
