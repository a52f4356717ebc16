/*
 * Plays short headless sessions and checks the analytics and attribution files they leave on disk.
 * Session builds a game whose outside services write into a temporary folder, and Events reads the
 * analytics file back as one JSON element per line, which Name and Shape reduce to what the
 * assertions compare. xUnit makes a new instance for each test, so each gets its own folder, and
 * Dispose removes it after the test's games are closed. The last test uses a bare Runtime instead,
 * to reach the attribution service with no collector behind it.
 */
using System.Text.Json;
using Platform;
using Platform.Analytics;
using Platform.Device;
using Platform.Storage;
using Services;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Analytics;

/// <summary>The analytics file a played session leaves in the data folder.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zoodrop-tests", "analytics-" + Guid.NewGuid().ToString("N"));
    private static readonly GameConfig NoAds = GameConfig.Parse("""{"demoAds": {"fillRate": 0}}""");

    public void Dispose()
    {
        // A test that wrote nothing has no folder, and Delete then throws
        // DirectoryNotFoundException. That is an IOException, so it is swallowed here and the test
        // still passes.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The settings store comes from the caller because it stands for what a player keeps between
    /// runs: passing the same store twice makes the second game a returning player's, while the
    /// folder stays the same for both.
    /// </summary>
    private GameFixture Session(InMemorySettingsStore settings) => new(settings: settings, outside: r =>
    {
        r.SetFacility(NoAds);
        r.SetFacility(new DeviceInfo("device-7", folder, OsFamily.Linux));
        return OutsideServices.Embedded(r, folder, "device-7", NoAds);
    });

    /// <summary>
    /// Needs the file to exist, so call it after a session has sent something. Clone detaches each
    /// element from the JsonDocument it was parsed from.
    /// </summary>
    private List<JsonElement> Events() =>
        File.ReadAllLines(Path.Combine(folder, JsonLinesAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private static string Name(JsonElement e) => e.GetProperty("name").GetString()!;

    /// <summary>
    /// Keeps keys and types in file order, so comparing the list with an array also checks the
    /// order of the parameters.
    /// </summary>
    private static List<(string Key, string Type)> Shape(JsonElement e) =>
        e.GetProperty("params").EnumerateArray().Select(p => (p.GetProperty("key").GetString()!, p.GetProperty("type").GetString()!)).ToList();

    [Fact]
    public void A_played_session_leaves_its_events_with_typed_parameters_in_order_and_first_open_only_once()
    {
        var settings = new InMemorySettingsStore();
        using (var game = Session(settings))
        {
            game.Player.CurrentScore = 0;
            game.Run(0.5);
            // Two level 1 animals are placed close enough to merge. The level 2 animal that
            // results is what gives the session its score.
            game.Place(1, 0f, -5f);
            game.Place(1, 0.2f, -4f);
            Assert.True(game.RunUntil(() => game.Board.Any(a => a.AnimalLevel == 2), 3));
            game.Controller.EndGame();
            game.Run(0.2);
        }

        var events = Events();
        var names = events.Select(Name).ToList();
        Assert.Equal(1, names.Count(n => n == "first_open"));
        // The headless play scene starts in the services' first frame, so its session may come before the first open.
        var opening = names.Where(n => n != "open_app").Take(3).ToList();
        // Order sorts the two names, so either may have been written first; the third place is
        // fixed by the next assertion.
        Assert.Equal(new[] { "first_open", "session_start" }, opening.Take(2).Order());
        Assert.Equal("break_interstitial_ad", opening[2]);
        Assert.Contains("open_app", names);
        Assert.Equal("session_complete", names.Last(n => n != "open_app"));
        // The fallback is 1, so reading 0 shows that the key was really stored. The second session
        // below depends on that.
        Assert.Equal(0, settings.GetInt(AnalyticsService.NewUserKey, 1));

        var first = events.First(e => Name(e) == "first_open");
        Assert.Equal(new[] { ("timestamp", "string"), ("device_id", "string") }, Shape(first));
        var stamp = first.GetProperty("params")[0].GetProperty("value").GetString()!;
        // A UTC time with seven fraction digits and a closing Z, as .NET's round-trip format
        // writes it.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z$", stamp);
        Assert.Equal("device-7", first.GetProperty("params")[1].GetProperty("value").GetString());

        var complete = events.Last(e => Name(e) == "session_complete");
        Assert.Equal(new[] { ("timestamp", "string"), ("user_id", "string"), ("session_time", "float"), ("score", "int") }, Shape(complete));
        // The score started at 0 and one merge made a level 2 animal, so the total is exactly the
        // table's entry for level 2.
        Assert.Equal(Game.LevelTable.Points[2], complete.GetProperty("params")[3].GetProperty("value").GetInt32());
        // The value is in minutes, as DurationTests shows with five minutes reported as 5, so the
        // range only asks for less than a minute.
        Assert.InRange(complete.GetProperty("params")[2].GetProperty("value").GetDouble(), 0.0, 1.0);

        var breakAd = events.First(e => Name(e) == "break_interstitial_ad");
        // The keys "break_count " and "score " end in a space in the file, and the comparison is
        // exact: trimming them here or in the sender alone breaks the match.
        Assert.Equal(new[] { ("timestamp", "string"), ("user_id", "string"), ("break_count ", "int"), ("score ", "int") }, Shape(breakAd));

        // The attribution file hears the names once it is connected.
        var attributed = File.ReadAllLines(Path.Combine(folder, JsonLinesAttribution.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("session_complete", attributed);

        // A second run on the same data folder sends no first open.
        using (var again = Session(settings))
        {
            again.Run(0.3);
        }
        // The file is appended to across sessions, so these counts cover both runs: one first
        // open, but two session starts.
        Assert.Equal(1, Events().Count(e => Name(e) == "first_open"));
        Assert.Equal(2, Events().Count(e => Name(e) == "session_start"));
    }

    [Fact]
    public void Values_of_other_types_are_left_out_and_the_rest_of_the_event_is_sent()
    {
        using var game = Session(new InMemorySettingsStore());
        var analytics = AnalyticsService.Instance!;
        // Of the seven values, the long, the null and the bool do not reach the file, while the
        // log line checked at the end still lists all seven.
        analytics.SendTrackingEvent("mixed",
        [
            new("text", "a"), new("whole", 7), new("long", 7L), new("single", 0.5f), new("double", 0.25), new("none", null),
            new("flag", true),
        ]);
        // No frame runs between sending and reading, so the event must be on disk when
        // SendTrackingEvent returns.
        var mixed = Events().Last();
        Assert.Equal("mixed", Name(mixed));
        Assert.Equal(new[] { ("text", "string"), ("whole", "int"), ("single", "float"), ("double", "float") }, Shape(mixed));
        Assert.Contains(game.Log, l => l == "Event mixed sent with parameters: [text, a], [whole, 7], [long, 7], [single, 0.5], [double, 0.25], [none, ], [flag, True]");
    }

    [Fact]
    public void A_session_started_in_the_frame_the_services_are_made_reaches_attribution_and_so_does_the_first_open()
    {
        // A headless game builds its play scene, which starts the session, before the services' first frame.
        using var game = Session(new InMemorySettingsStore());
        game.Run(0.2);
        Assert.DoesNotContain(game.Errors, l => l.StartsWith("Attribution", StringComparison.Ordinal));
        var attributed = File.ReadAllLines(Path.Combine(folder, JsonLinesAttribution.FileName));
        // The quotes are part of the searched text, so a longer name that merely contains
        // session_start does not match.
        Assert.Contains(attributed, l => l.Contains("\"session_start\"", StringComparison.Ordinal));
        Assert.Contains(attributed, l => l.Contains("\"first_open\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_attribution_collector_a_forwarded_name_is_dropped_with_an_error()
    {
        using var runtime = new Runtime { Settings = new InMemorySettingsStore() };
        var log = new List<(LogLevel, string)>();
        // Subscribed before the component is added, so that messages logged while it is being
        // created are caught too.
        runtime.Logged += (level, text) => log.Add((level, text));
        var attribution = new SceneObject(runtime, "Manager").AddComponent<AttributionService>();
        attribution.SendEvent("session_start");
        Assert.Null(attribution.attributionInstance);
        Assert.Contains((LogLevel.Error, "Attribution: no attribution collector is plugged in."), log);
        Assert.Contains((LogLevel.Error, "Attribution is not initialised; event session_start is dropped."), log);
    }
}
