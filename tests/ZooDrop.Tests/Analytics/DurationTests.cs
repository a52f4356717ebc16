/*
 * Checks that reported durations follow a steady counter and not the calendar. SteadyAndWallClock
 * keeps the two apart, Start installs it before the scene loads, and each test then moves it with
 * Pass, ends what is being timed and reads the minutes back through Reported. Start must come
 * first in every test, because game is null until then and Dispose uses it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Analytics;
using Utilities;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Analytics;

/// <summary>The durations the game reports, measured while the computer's clock is set back and forth.</summary>
public sealed class DurationTests : IDisposable
{
    /// <summary>A calendar a test sets by hand, and a steady counter it moves on by hand, apart.</summary>
    private sealed class SteadyAndWallClock(DateTimeOffset wall) : TimeProvider
    {
        public DateTimeOffset Wall { get; set; } = wall;
        public long Ticks { get; set; } = 1_000_000;

        public override DateTimeOffset GetUtcNow() => Wall;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
        public override long GetTimestamp() => Ticks;
        /// <summary>
        /// One count per TimeSpan tick, which lets Pass add steady.Ticks without converting.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        /// <summary>
        /// The calendar moves by the real time plus the jump. With 5 minutes and a jump of -60,
        /// Ticks gains 5 minutes while Wall falls back 55, so a duration taken from Wall would come
        /// out as -55.
        /// </summary>
        public void Pass(TimeSpan steady, TimeSpan wallJump)
        {
            Ticks += steady.Ticks;
            Wall += steady + wallJump;
        }
    }

    private readonly SteadyAndWallClock clock = new(new DateTimeOffset(2026, 10, 25, 1, 30, 0, TimeSpan.Zero));
    private GameFixture game = null!;

    public void Dispose() => game.Dispose();

    private void Start(bool firstPlay)
    {
        game = new GameFixture(start: false, firstPlay: firstPlay);
        // The fixture is made unstarted so that the clock is in place before Load; a start time
        // taken from another clock would spoil the difference.
        WallClock.Use(game.Runtime, clock);
        game.Load();
    }

    /// <summary>
    /// Takes the latest event of that name, and Single fails the test if the parameter is missing
    /// or doubled.
    /// </summary>
    private float Reported(string eventName, string parameter)
    {
        game.Step(2);
        var sdk = (JsonLinesAnalytics)game.Runtime.GetFacility<IAnalyticsSdk>()!;
        var line = sdk.Lines.Last(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString() == eventName);
        var value = JsonDocument.Parse(line).RootElement.GetProperty("params").EnumerateArray()
            .Single(p => p.GetProperty("key").GetString() == parameter).GetProperty("value");
        return float.Parse(value.ToString(), CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(-60)]
    [InlineData(60)]
    [InlineData(-24 * 60)]
    public void A_sessions_time_is_the_time_played_whatever_the_clock_was_set_to_meanwhile(int wallJumpMinutes)
    {
        Start(firstPlay: false);
        clock.Pass(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(wallJumpMinutes));
        game.Controller.EndGame();
        Assert.Equal(5f, Reported("session_complete", "session_time"), 3);
    }

    [Fact]
    public void The_tutorials_completion_time_is_the_time_it_took_across_a_clock_change()
    {
        Start(firstPlay: true);
        void Release() => game.Pointer.Click(game.ScreenOf(new Vector2(0f, 0f)));
        Release();
        // These frames do not move the fake counter, so the expected time stays 2 minutes and not
        // 2 minutes and a second.
        game.Run(1);
        // The clock goes back an hour (the end of summer time) while the player reads the panels.
        clock.Pass(TimeSpan.FromMinutes(2), TimeSpan.FromHours(-1));
        Release();
        Release();
        Assert.Equal(2f, Reported("tutorial_complete", "completion_time"), 3);
    }
}
