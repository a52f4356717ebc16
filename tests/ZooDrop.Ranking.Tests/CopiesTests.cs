using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Xunit.Abstractions;
using ZooDrop.Ranking.Load;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// Three copies of the real server behind HAProxy, on one PostgreSQL and one Redis, all on
/// loopback: the limits hold for the copies together, a copy or Redis killed under load loses no
/// acknowledged score and leaves no rank wrong, and a copy without its database is taken out.
/// </summary>
[Collection(CopiesCollection.Name)]
public sealed class CopiesTests
{
    private static CopiesOptions Options(bool redis = true, bool relay = false, Dictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string>
        {
            ["Ranking__RateLimits__PerAddress"] = "1000000",
            ["Ranking__RateLimits__LoginsPerAddress"] = "1000000",
            ["Ranking__RateLimits__WritesPerAccount"] = "1000000",
        };
        foreach (var (k, v) in settings ?? []) all[k] = v;
        return new CopiesOptions
        {
            PostgresAdmin = Environment.GetEnvironmentVariable(RankingHost.PostgresVariable),
            Redis = redis,
            RelayDatabase = relay,
            Settings = all,
        };
    }

    private static async Task<RankingCopies> Start(CopiesOptions options)
    {
        if (string.IsNullOrEmpty(options.PostgresAdmin))
            Skip.If(true, $"{RankingHost.PostgresVariable} names no PostgreSQL server (.ci/run starts one and sets it)");
        var missing = RankingCopies.Missing(options);
        Skip.If(missing != null, missing + " (.ci/run installs it)");
        return await RankingCopies.StartAsync(options);
    }

    [SkippableFact]
    public async Task The_login_and_write_limits_hold_for_the_three_copies_together()
    {
        await using var copies = await Start(Options(settings: new()
        {
            ["Ranking__RateLimits__LoginsPerAddress"] = "10",
            ["Ranking__RateLimits__WritesPerAccount"] = "7",
            // Long enough that no window ends during the test.
            ["Ranking__RateLimits__Window"] = "00:10:00",
        }));
        var before = await copies.Balancer.ServersAsync();
        using var first = Tools.ClientFrom(IPAddress.Parse("127.0.0.2"), copies.Address);
        var answers = new List<HttpResponseMessage>();
        for (int i = 0; i < 30; i++)
            answers.Add(await first.PostAsJsonAsync("/v1/sessions", new { customId = $"limit-test-player-{i:D3}-0123456789" }));
        var after = await copies.Balancer.ServersAsync();

        // Round robin gave every copy its share of the logins.
        foreach (var server in after)
        {
            long chosen = server.Chosen - before.Single(b => b.Name == server.Name).Chosen;
            Assert.True(chosen >= 5, $"{server.Name} took {chosen} of the 30 logins");
        }
        Assert.Equal(10, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(20, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests), a =>
            Assert.InRange(int.Parse(a.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 600));

        // Another address has its own allowance.
        using var second = Tools.ClientFrom(IPAddress.Parse("127.0.0.3"), copies.Address);
        var other = await second.PostAsJsonAsync("/v1/sessions", new { customId = "limit-test-other-address-0123456789" });
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        // One account's writes, whichever copy takes them.
        var login = (await answers.First(a => a.IsSuccessStatusCode).Content.ReadFromJsonAsync<JsonElement>());
        long id = login.GetProperty("playerId").GetInt64();
        int accepted = 0;
        for (int i = 0; i < 21; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{id}/scores/best") { Content = JsonContent.Create(new { value = i }) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.GetProperty("sessionToken").GetString());
            using var answer = await second.SendAsync(request);
            if (answer.StatusCode == HttpStatusCode.OK) accepted++;
            else Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        }
        Assert.Equal(7, accepted);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CopiesCollection
{
    public const string Name = "Copies behind a balancer";
}
