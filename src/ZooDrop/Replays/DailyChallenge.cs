using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Replays;

/// <summary>
/// The daily challenge's day, seed and board, the same for the game and for the ranking server that
/// checks its replays. The day is the UTC date. The seed is the first four bytes, little-endian, of
/// the SHA-256 of the text "zoodrop-daily-" followed by the day as YYYY-MM-DD, as a signed 32-bit
/// number: every player gets the same seed on one day and another the next, and nobody picks it.
/// The day's board is the statistic's own name followed by ".daily." and the day.
/// </summary>
public static class DailyChallenge
{
    public const string SeedPrefix = "zoodrop-daily-";
    public const string BoardInfix = ".daily.";
    public const string DayFormat = "yyyy-MM-dd";

    public static int SeedFor(DateOnly day)
    {
        var text = SeedPrefix + DayText(day);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes(text), hash);
        return BinaryPrimitives.ReadInt32LittleEndian(hash);
    }

    /// <summary>The challenge's day at <paramref name="now"/>: its UTC date, whatever the local time zone.</summary>
    public static DateOnly DayOf(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    public static string DayText(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>The day written as <see cref="DayText"/>; null for anything else.</summary>
    public static DateOnly? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>The board of <paramref name="day"/> beside the statistic <paramref name="statistic"/>.</summary>
    public static string BoardOf(string statistic, DateOnly day) => statistic + BoardInfix + DayText(day);

    /// <summary>The day a daily board belongs to; null for a board that is not a day's.</summary>
    public static DateOnly? DayOfBoard(string board)
    {
        int at = board.LastIndexOf(BoardInfix, StringComparison.Ordinal);
        return at > 0 ? ParseDay(board[(at + BoardInfix.Length)..]) : null;
    }

    /// <summary>What every daily game starts from: no boosters, no coins, no revive, an empty box, no tutorial.</summary>
    public static ReplayStart Start { get; } = new() { ReviveAllowed = false };

    /// <summary>Whether a game started as every daily game does (<see cref="Start"/>).</summary>
    public static bool IsDailyStart(ReplayStart start) =>
        start.Coins == 0 && start.Boosters.All(b => b == 0) && !start.ReviveAllowed && start.Board.Count == 0 && start.Score == 0 && !start.FirstPlay;
}
