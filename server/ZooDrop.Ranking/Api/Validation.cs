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

    /// <summary>Any text name (it only ever reaches the database as a parameter), but no control
    /// characters; <paramref name="allowed"/>, when not empty, lists the only names served.</summary>
    public static string? Statistic(string? name, IReadOnlyCollection<string> allowed)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxStatisticLength)
            return $"The statistic name must be 1 to {MaxStatisticLength} characters long.";
        if (name.Any(char.IsControl)) return "The statistic name must not hold control characters.";
        if (allowed.Count > 0 && !allowed.Contains(name)) return "There is no such statistic on this server.";
        return null;
    }

    /// <summary>
    /// Trims the name and checks it: 1 to 25 characters as a reader counts them (a letter with its
    /// accents, an emoji), letters, marks, digits, punctuation, symbols and single spaces only; no
    /// control, formatting (such as a right-to-left override), private or unassigned characters.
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
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return "displayName is not valid text.";
                category = CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, name[i + 1]));
                i++;
            }
            else
            {
                category = CharUnicodeInfo.GetUnicodeCategory(c);
            }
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
