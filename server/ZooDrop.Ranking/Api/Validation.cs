using System.Globalization;
using System.Text;

namespace ZooDrop.Ranking.Api;

/// <summary>Checks of what a client sends; each answers null when the value is good, else why not.</summary>
public static class Validation
{
    public const int MinCustomIdLength = 16;
    public const int MaxCustomIdLength = 128;
    public const int MaxDisplayNameLength = 25;
    public const int MaxStatisticLength = 64;

    /// <summary>A custom id is a device's secret: long enough not to be guessed, with no control characters.</summary>
    public static string? CustomId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "customId is required.";
        if (id.Length < MinCustomIdLength || id.Length > MaxCustomIdLength)
            return $"customId must be {MinCustomIdLength} to {MaxCustomIdLength} characters long.";
        if (id.Any(char.IsControl) || string.IsNullOrWhiteSpace(id)) return "customId must not hold control characters or only blanks.";
        return null;
    }

    /// <summary>Names served: the game's alone unless the settings list others, or "*" for any.</summary>
    public static string? Statistic(string? name, RankingOptions options) =>
        Statistic(name, options.Statistics.Length > 0 ? options.Statistics : [options.PageStatistic]);

    /// <summary>Any text name (it only ever reaches the database as a parameter), but no control
    /// characters, and one of <paramref name="served"/> unless that holds "*". The boards beside a
    /// served statistic (its daily boards, "NAME.daily.YYYY-MM-DD", and the unverified boards, with
    /// ".unverified" after either) are served with it.</summary>
    public static string? Statistic(string? name, IReadOnlyCollection<string> served)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxStatisticLength + MaxBoardSuffixLength)
            return $"The statistic name must be 1 to {MaxStatisticLength} characters long.";
        if (name.Any(char.IsControl)) return "The statistic name must not hold control characters.";
        if (Verification.Boards.Parse(name) is not { } board) return "The day of a daily board must be a date, YYYY-MM-DD.";
        if (board.Base.Length == 0 || board.Base.Length > MaxStatisticLength)
            return $"The statistic name must be 1 to {MaxStatisticLength} characters long.";
        if (!served.Contains(AnyStatistic) && !served.Contains(board.Base)) return "There is no such statistic on this server.";
        return null;
    }

    // ".daily.YYYY-MM-DD.unverified"
    private const int MaxBoardSuffixLength = 28;

    public const string AnyStatistic = "*";

    // Letters and symbols that are drawn as nothing: the Hangul fillers and the blank Braille pattern.
    private static bool DrawnBlank(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    /// <summary>
    /// Trims the name and checks it: 1 to 25 characters as a reader counts them (a letter with its
    /// accents, an emoji), letters, marks, digits, punctuation, symbols and single spaces only; no
    /// control, formatting (such as a right-to-left override), private or unassigned characters; and
    /// at least one character that shows (not only marks, spaces or characters drawn blank).
    /// </summary>
    public static string? DisplayName(string? raw, out string name)
    {
        name = "";
        if (raw == null) return "displayName is required.";
        if (!raw.IsNormalized(NormalizationForm.FormC)) raw = raw.Normalize(NormalizationForm.FormC);
        name = raw.Trim();
        if (name.Length == 0) return "displayName must not be empty.";
        var length = new StringInfo(name).LengthInTextElements;
        if (length > MaxDisplayNameLength || Encoding.UTF8.GetByteCount(name) > MaxDisplayNameLength * 4)
            return $"displayName must be at most {MaxDisplayNameLength} characters long.";
        char previous = 'x';
        bool shows = false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == ' ')
            {
                if (previous == ' ') return "displayName must not hold two spaces in a row.";
                previous = c;
                continue;
            }
            previous = c;
            UnicodeCategory category;
            int code = c;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return "displayName is not valid text.";
                code = char.ConvertToUtf32(c, name[i + 1]);
                category = CharUnicodeInfo.GetUnicodeCategory(code);
                i++;
            }
            else
            {
                category = CharUnicodeInfo.GetUnicodeCategory(c);
            }
            if (category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
                && !DrawnBlank(code))
                shows = true;
            switch (category)
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.SpaceSeparator:
                    return "displayName may hold only printable characters and single spaces.";
            }
        }
        if (!shows) return "displayName must hold at least one character that shows.";
        return null;
    }

    public static string? Score(long value, long max)
    {
        if (value < 0) return "A score cannot be negative.";
        if (value > max)
            return $"{value} is more than a game can reach; this server takes at most {max}.";
        return null;
    }
}
