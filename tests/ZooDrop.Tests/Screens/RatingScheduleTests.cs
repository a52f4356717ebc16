/*
 * Asks the rating service whether to show its prompt while a hand-set clock moves through the
 * days, and checks the answer together with the count in the store. The service, the clock and the
 * in-memory store are new for each test, and the clock is put in place before the service is made.
 * Further tests damage the stored values, change the culture between writing and reading, and pass
 * links to a recording browser.
 */
using System.Globalization;
using Platform;
using Platform.Storage;
using Services;
using Utilities;

namespace ZooDrop.Tests.Screens;

/// <summary>The rating prompt's schedule over the days after the first prompt, and the links.</summary>
public class RatingScheduleTests : IDisposable
{
    private readonly Runtime runtime = new();
    private readonly InMemorySettingsStore store = new();
    /// <summary>
    /// Starting at 20:00 tells elapsed time from calendar days: 1.9 days later is 17:36 on the
    /// 12th, two dates on, yet the schedule test expects no prompt before 48 full hours.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 1, 10, 20, 0, 0, TimeSpan.Zero));
    private readonly GameService service;
    private readonly List<string> log = new();

    public RatingScheduleTests()
    {
        WallClock.Use(runtime, clock);
        runtime.Logged += (_, text) => { lock (log) log.Add(text); };
        service = new GameService("https://example.invalid/tos", "https://example.invalid/privacy", "file:///etc/passwd", store);
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Asking is not a plain read: each yes also raises the stored count by one until it reaches
    /// its limit, so an extra call changes what follows.
    /// </summary>
    private bool Ask() => service.CanShowRate();

    [Fact]
    public void Prompts_show_at_once_then_from_day_2_day_10_and_day_30_and_never_after_rating()
    {
        // (days after the first prompt, answer, stored count after)
        (double Day, bool Shows, int Count)[] script =
        [
            (0, true, 1), (0, false, 1), (1.9, false, 1), (2, true, 2), (2.5, false, 2), (9.99, false, 2),
            (10, true, 3), (29, false, 3), (30, true, 4), (30, true, 5), (45, true, 6),
        ];
        var first = clock.Now;
        // The days are set from the first prompt, not added up. Asking twice at day 0 gives yes
        // then no, but twice at day 30 gives yes both times, with counts 4 and 5: from there on no
        // further wait applies.
        foreach (var (day, shows, count) in script)
        {
            clock.Now = first + TimeSpan.FromDays(day);
            Assert.True(shows == Ask(), $"day {day}");
            Assert.Equal(count, store.GetInt(GameService.TimesRate, 0));
        }
        Assert.False(service.GetRate());
        service.SetRate();
        Assert.True(service.GetRate());
        Assert.Equal(1, store.GetInt(GameService.IsRateUsKey, 0));
        // Day 400 is far past the last threshold, so only the stored rating can be what keeps the
        // prompt away.
        clock.Now = first + TimeSpan.FromDays(400);
        Assert.False(Ask());
    }

    [Theory]
    [InlineData("en-US", "ar-SA")]
    [InlineData("th-TH", "de-DE")]
    [InlineData("fa-IR", "en-GB")]
    public void The_first_prompts_day_written_on_one_culture_reads_back_on_another(string written, string read)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assert fails, or later tests could inherit it.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The written cultures or the read ones include calendars that are not Gregorian: in
            // th-TH the year 2026 is written 2569. A day stored in the culture's own form would
            // read back wrongly elsewhere.
            CultureInfo.CurrentCulture = new CultureInfo(written);
            Assert.True(Ask());
            clock.Advance(TimeSpan.FromDays(2));
            CultureInfo.CurrentCulture = new CultureInfo(read);
            Assert.True(Ask());
            Assert.Equal(2, store.GetInt(GameService.TimesRate, 0));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_damaged_first_day_is_logged_and_counted_again_from_today_without_failing()
    {
        Assert.True(Ask());
        store.SetString(GameService.FirstDayShowRate, "not a date");
        // Five days would be enough for the second prompt, so the refusal shows that counting
        // began again at this moment; two days later the prompt is due.
        clock.Advance(TimeSpan.FromDays(5));
        Assert.False(Ask());
        Assert.Contains(log, l => l.Contains("first rating prompt", StringComparison.Ordinal));
        clock.Advance(TimeSpan.FromDays(2));
        Assert.True(Ask());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_stored_count_is_logged_and_counted_again_from_today_without_failing(int stored)
    {
        Assert.True(Ask());
        store.SetInt(GameService.TimesRate, stored);
        // The refused ask also repairs the store: the count goes back to 1 and today becomes the
        // first day, which is why the prompt comes two days later with count 2.
        Assert.False(Ask());
        Assert.Contains(log, l => l.Contains("count of rating prompts", StringComparison.Ordinal));
        Assert.Equal(1, store.GetInt(GameService.TimesRate, 0));
        clock.Advance(TimeSpan.FromDays(2));
        Assert.True(Ask());
        Assert.Equal(2, store.GetInt(GameService.TimesRate, 0));
    }

    [Fact]
    public void The_count_stays_at_the_largest_number_once_there()
    {
        Assert.True(Ask());
        // One more than int.MaxValue would wrap round to a negative number, which the service
        // treats as damaged, so the count must stay where it is while prompts go on.
        store.SetInt(GameService.TimesRate, int.MaxValue);
        clock.Advance(TimeSpan.FromDays(31));
        Assert.True(Ask());
        Assert.Equal(int.MaxValue, store.GetInt(GameService.TimesRate, 0));
        Assert.True(Ask());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("url")]
    [InlineData("")]
    [InlineData("https://example.invalid/a b")]
    public void Only_http_and_https_links_are_handed_to_the_browser(string url)
    {
        var browser = new RecordingBrowser();
        runtime.SetFacility<Platform.Device.IBrowser>(browser);
        Assert.False(GameService.OpenLink(url));
        Assert.Empty(browser.Opened);
        Assert.Contains(log, l => l.StartsWith("Refused to open a link", StringComparison.Ordinal));

        service.Rate(); // the store page here is a file link
        Assert.Empty(browser.Opened);
        // The terms link does arrive, which shows that the browser is connected and that the empty
        // lists above come from refusals.
        service.TOS();
        Assert.Equal(["https://example.invalid/tos"], browser.Opened);
    }

    private sealed class RecordingBrowser : Platform.Device.IBrowser
    {
        public readonly List<string> Opened = new();

        public bool Open(string url)
        {
            // Keeps the link and reports success, so a test sees exactly what was handed over
            // without anything being opened.
            Opened.Add(url);
            return true;
        }
    }
}
