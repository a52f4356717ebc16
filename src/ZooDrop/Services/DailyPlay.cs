using Platform;
using Platform.Storage;
using Replays;

namespace Services;

/// <summary>
/// Whether the play scene's game is the daily challenge, and of which day. The menu's Daily panel
/// asks for it before the play scene loads; the play scene reads it when it is built, so a restart
/// of a daily game is the daily again, and the way home ends it.
/// <para>
/// A daily game plays on a store of its own (<see cref="DailyStore"/>) beside the player's: its saved
/// board, score, counters and best of the day are kept apart from the ordinary game's, which a daily
/// game never touches, and it starts with no boosters, no coins and no revive, whatever the player owns.
/// </para>
/// </summary>
public static class DailyPlay
{
    /// <summary>The next play scene (and its restarts) plays the daily challenge of <paramref name="day"/>.</summary>
    public static void Begin(Runtime runtime, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.State<Slot>().Day = day;
    }

    /// <summary>Back to the ordinary game.</summary>
    public static void End(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.State<Slot>().Day = null;
    }

    /// <summary>The day whose challenge the play scene plays; null for the ordinary game.</summary>
    public static DateOnly? Day(Runtime? runtime) => runtime?.State<Slot>().Day;

    /// <summary>Today's challenge day, by the runtime's clock (UTC).</summary>
    public static DateOnly Today(Runtime? runtime) => DailyChallenge.DayOf(Utilities.WallClock.Of(runtime).GetUtcNow());

    /// <summary>
    /// Sends <paramref name="player"/>'s reads and writes to the daily store of <paramref name="day"/>
    /// over <paramref name="store"/> and sets the fixed start, until the answer is disposed.
    /// </summary>
    public static IDisposable Divert(PlayerService player, ISettingsStore store, DateOnly day, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(player);
        var daily = new DailyStore(store);
        daily.OpenDay(day);
        var diversion = player.Divert(daily);
        FixStart(player, levelCount);
        return diversion;
    }

    /// <summary>
    /// What every daily game starts with, set again each time one starts (a resumed one too): no
    /// boosters, no coins, no revive, no tutorial, and no new-animal offer, whose advertisement would
    /// hand out an animal the others did not get.
    /// </summary>
    public static void FixStart(PlayerService player, int levelCount)
    {
        player.Coin = 0;
        player.SetSkills([0, 0, 0, 0]);
        player.SetRevive(false);
        if (player.IsFirstPlay()) player.SecondPlay();
        for (int level = 0; level < levelCount; level++)
        {
            if (!player.WasNewAnimalOffered(level)) player.MarkNewAnimalOffered(level);
        }
    }

    private sealed class Slot
    {
        public DateOnly? Day;
    }
}

/// <summary>
/// The daily challenge's part of the settings store: the keys of a game in progress and its results
/// (<see cref="GameKeys"/>) are kept under the prefix <see cref="Prefix"/> beside the player's own,
/// and every other key (the volumes, the language, the ranking's queue) is the player's, read and
/// written through. The day the part belongs to is kept with it; a new day starts it empty.
/// </summary>
public sealed class DailyStore(ISettingsStore inner) : ISettingsStore
{
    public const string Prefix = "dly.";

    /// <summary>The day the daily keys belong to, as YYYY-MM-DD.</summary>
    public const string DayKey = Prefix + "day";

    /// <summary>The daily game's actions so far (a replay file in base64), saved with its board so that it is played again exactly on return.</summary>
    public const string ActionsKey = "act";

    /// <summary>The keys a daily game keeps apart: the board, the score, the best, the counters, coins, boosters, revive, tutorial and offers.</summary>
    public static readonly IReadOnlySet<string> GameKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        PlayerService.firstPlayKey, PlayerService.levelKey, PlayerService.scoreKey, PlayerService.CurrentScoreKey,
        PlayerService.DictCurrentFruitKey, PlayerService.NewFruitSpawnKey, PlayerService.skillKey, PlayerService.coinKey,
        PlayerService.canReviveKey, PlayerService.NumDropKey, PlayerService.HasKnifeKey, PlayerService.NewAnimalOfferedKey, ActionsKey,
    };

    /// <summary>The day the kept daily game belongs to; null when there is none.</summary>
    public DateOnly? StoredDay => inner.HasKey(DayKey) ? DailyChallenge.ParseDay(inner.GetString(DayKey)) : null;

    /// <summary>Keeps the daily keys of <paramref name="day"/>: another day's are cleared first.</summary>
    public void OpenDay(DateOnly day)
    {
        if (StoredDay == day) return;
        foreach (var key in GameKeys) inner.DeleteKey(Prefix + key);
        inner.SetString(DayKey, DailyChallenge.DayText(day));
    }

    /// <summary>Whether a daily game of <paramref name="day"/> was left unfinished (its board is kept).</summary>
    public static bool HasGameInProgress(ISettingsStore store, DateOnly day)
    {
        var daily = new DailyStore(store);
        if (daily.StoredDay != day) return false;
        try
        {
            return new PlayerService(daily).DictCurrentFruit.Count > 0;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            // A damaged board is the play scene's to mend: it starts the day's game afresh.
            return false;
        }
    }

    /// <summary>The best daily score of <paramref name="day"/> kept on this computer; 0 when none.</summary>
    public static int BestOf(ISettingsStore store, DateOnly day) =>
        new DailyStore(store).StoredDay == day ? store.GetInt(Prefix + PlayerService.scoreKey, 0) : 0;

    private static string Map(string key) => GameKeys.Contains(key) ? Prefix + key : key;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(Map(key), defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(Map(key), defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(Map(key), defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(Map(key), value);
    public void SetFloat(string key, float value) => inner.SetFloat(Map(key), value);
    public void SetString(string key, string value) => inner.SetString(Map(key), value);
    public bool HasKey(string key) => inner.HasKey(Map(key));
    public void DeleteKey(string key) => inner.DeleteKey(Map(key));

    /// <summary>Clears the daily keys only: the player's own are not this store's to clear.</summary>
    public void DeleteAll()
    {
        foreach (var key in GameKeys) inner.DeleteKey(Prefix + key);
    }

    public void Save() => inner.Save();
    public void EndFrame() => inner.EndFrame();
    public StoreStatus Status => inner.Status;
}
