using Replays;

namespace ZooDrop.Tests.Daily;

/// <summary>The daily challenge's day, seed and board name, which the ranking server derives the same way.</summary>
public sealed class DailyChallengeTests
{
    // Worked out apart from the code: printf 'zoodrop-daily-DAY' | sha256sum, first four bytes read little-endian.
    [Theory]
    [InlineData("2026-06-01", -712364021)]
    [InlineData("2027-01-04", 1668471325)]
    [InlineData("2028-02-29", 1610969942)]
    public void The_seed_is_the_first_four_bytes_of_the_hash_of_the_day(string day, int seed)
    {
        Assert.Equal(seed, DailyChallenge.SeedFor(DailyChallenge.ParseDay(day)!.Value));
    }

    [Theory]
    // Late evening west of Greenwich is already the next UTC day; early morning east of it is still the last.
    [InlineData("2027-01-04T23:30:00-05:00", "2027-01-05")]
    [InlineData("2027-01-05T01:30:00+09:00", "2027-01-04")]
    [InlineData("2027-01-04T00:00:00+00:00", "2027-01-04")]
    public void The_day_is_the_utc_date_wherever_the_player_is(string now, string day)
    {
        Assert.Equal(day, DailyChallenge.DayText(DailyChallenge.DayOf(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Each_day_has_its_own_seed_and_board()
    {
        var day = new DateOnly(2027, 1, 4);
        Assert.NotEqual(DailyChallenge.SeedFor(day), DailyChallenge.SeedFor(day.AddDays(1)));
        Assert.Equal("4817206395.daily.2027-01-04", DailyChallenge.BoardOf("4817206395", day));
        Assert.Null(DailyChallenge.ParseDay("2027-13-01"));
        Assert.Null(DailyChallenge.ParseDay(null));
    }
}
