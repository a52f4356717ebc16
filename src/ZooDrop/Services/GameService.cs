using System.Globalization;
using Platform;
using Platform.Device;
using Platform.Storage;
using Utilities;

namespace Services;

/// <summary>
/// Opens the outside links (the store page for rating, the terms of service, the privacy policy)
/// and keeps the day-based schedule of the rating prompt in the settings store: "iru" once the
/// player has rated, "tru" the prompts allowed so far, "fds" the time of the first prompt.
/// One of the plain services (not <see cref="GameServices"/>, the services object's registry).
/// </summary>
public sealed class GameService
{
    public const string FirstDayShowRate = "fds";
    public const string IsRateUsKey = "iru";
    public const string TimesRate = "tru";

    /// <summary>How "fds" is written: the same text on every culture, so it reads back on any.</summary>
    public const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss";

    /// <summary>Days after the first prompt from which the next one may show: the 2nd, the 3rd, then every later one.</summary>
    public readonly List<int> dayShowRate = [0, 2, 10, 30];
    public DateTime firstTimeShowRate;
    public readonly string tosURL;
    public readonly string privacyURL;
    public readonly string rateURL;

    private readonly ISettingsStore? store;

    public GameService(string tos, string privacy, string rate)
    {
        tosURL = tos;
        privacyURL = privacy;
        rateURL = rate;
    }

    /// <summary>The links, and the settings store that keeps the rating schedule.</summary>
    public GameService(string tos, string privacy, string rate, ISettingsStore store) : this(tos, privacy, rate) =>
        this.store = store;

    /// <summary>Opens the store page; false when none is set (or it could not be opened), for the caller to say thank you itself.</summary>
    public bool Rate() => OpenLink(rateURL);
    public void TOS() => OpenLink(tosURL);
    public void Privacy() => OpenLink(privacyURL);

    /// <summary>Records that the player has rated: no prompt shows again.</summary>
    public void SetRate() => Store?.SetInt(IsRateUsKey, 1);

    public bool GetRate() => (Store?.GetInt(IsRateUsKey, 0) ?? 0) != 0;

    /// <summary>
    /// Whether a rating prompt may show now, counting it when it may: at once the first time, then
    /// from day 2, day 10 and day 30 after the first, and every time after day 30, until the player rates.
    /// </summary>
    public bool CanShowRate()
    {
        var settings = Store;
        if (settings == null || GetRate()) return false;
        int n = settings.GetInt(TimesRate, 0);
        var today = WallClock.LocalNow(Runtime.Current);
        if (n == 0)
        {
            firstTimeShowRate = today;
            settings.SetString(FirstDayShowRate, today.ToString(DateFormat, CultureInfo.InvariantCulture));
            settings.SetInt(TimesRate, 1);
            return true;
        }
        if (n < 0)
        {
            // A count no prompt could have left: counted again as one prompt shown today, as for a damaged day.
            Log.Warning("The stored count of rating prompts cannot be right; it counts from today");
            settings.SetInt(TimesRate, 1);
            settings.SetString(FirstDayShowRate, today.ToString(DateFormat, CultureInfo.InvariantCulture));
            return false;
        }
        string text = settings.GetString(FirstDayShowRate, today.ToString(DateFormat, CultureInfo.InvariantCulture));
        if (!DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var first))
        {
            // A damaged day starts the schedule's count of days again from today.
            Log.Warning("The stored day of the first rating prompt cannot be read; it counts from today");
            settings.SetString(FirstDayShowRate, today.ToString(DateFormat, CultureInfo.InvariantCulture));
            return false;
        }
        int days = dayShowRate[Math.Min(n, dayShowRate.Count - 1)];
        if ((today - first).TotalDays >= days)
        {
            // The count stays at the largest number once there, rather than turning negative.
            if (n < int.MaxValue) settings.SetInt(TimesRate, n + 1);
            return true;
        }
        return false;
    }

    private ISettingsStore? Store => store ?? Runtime.Current?.Settings;

    /// <summary>
    /// Hands an http or https link to the system browser; anything else is refused with a log line,
    /// whichever browser is plugged in.
    /// </summary>
    public static bool OpenLink(string? url)
    {
        if (!SystemBrowser.TryValidate(url, out _))
        {
            Log.Warning("Refused to open a link that is not an http or https address: " + Shorten(url));
            return false;
        }
        var browser = Runtime.Current?.GetFacility<IBrowser>();
        if (browser == null)
        {
            Log.Warning("No browser to open a link");
            return false;
        }
        return browser.Open(url!);
    }

    private static string Shorten(string? url) => url == null ? "(none)" : url.Length > 80 ? url[..80] + "..." : url;
}
