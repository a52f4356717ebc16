using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Storage;

namespace Services;

/// <summary>
/// The player store: the one owner of the persisted progress and preferences and of
/// their encodings. It keeps nothing in memory but the three default lists and the five callback
/// slots; every read goes to the settings store and every write goes straight back to it. It never
/// flushes the store except through <see cref="Save"/>.
/// <para>
/// Every number written as text (the "~" lists, the board's position keys) is written and read in the
/// invariant culture: a player's settings file is copied between machines and outlives a change of
/// the system's language, and it must read back the same numbers under every culture.
/// </para>
/// Main thread only. Callbacks run synchronously inside the operation that raises them.
/// </summary>
public sealed class PlayerService
{
    // ---- keys ------------------------------------------------------------------------------------

    public const string MusicVolumeKey = "mvl";
    public const string SoundVolumeKey = "svl";
    public const string VibrateKey = "vbr";
    public const string firstPlayKey = "frp";
    public const string levelKey = "lvl";
    public const string scoreKey = "scr";
    public const string playCountKey = "pck";
    public const string popupRateKey = "prk";
    public const string rewardKey = "rwk";
    public const string CurrentScoreKey = "csc";
    public const string DictCurrentFruitKey = "dcf";
    public const string NewFruitSpawnKey = "nfs";
    public const string skillKey = "sk";
    public const string coinKey = "coin";
    public const string canReviveKey = "crv";
    public const string NumDropKey = "ndr";
    public const string HasKnifeKey = "hkn";

    /// <summary>The levels whose new-animal offer this player has been shown, each once for good ("~" list).</summary>
    public const string NewAnimalOfferedKey = "nao";

    /// <summary>The separator of list elements and of the board's position-key numbers.</summary>
    public const string Break = "~";

    /// <summary>The message of the error <see cref="SaveList{T}"/> raises for a text element holding "~".</summary>
    public const string InvalidElementMessage = "Invalid input. Input contain '~'.";

    // ---- default lists (handed out as they are for an absent key: the same object every time) ----

    /// <summary>Counts of the large levels 7, 8, 9 and 10 on the board.</summary>
    public readonly List<int> defaultNewFruit = [0, 0, 0, 0];

    /// <summary>The daily-reward schedule, one entry per slot.</summary>
    public readonly List<long> defaultRewards = [0, 0, 0, 0, 0, 0, 0];

    /// <summary>Owned count of each booster, by booster number.</summary>
    public readonly List<int> defaultSkill = [0, 0, 0, 0];

    // ---- callback slots: one handler each; assigning replaces it; raising an empty slot does nothing ----

    /// <summary>True when a popup opens, false when one closes.</summary>
    public Action<bool>? onOpenPopup;

    /// <summary>The new revive flag, raised by <see cref="SetRevive"/>.</summary>
    public Action<bool>? OnReviveChanged;

    /// <summary>The new music volume, raised by <see cref="SetMusicVolume"/>.</summary>
    public Action<float>? OnMusicVolumeChange;

    /// <summary>The new sound volume, raised by <see cref="SetSoundVolume"/>.</summary>
    public Action<float>? OnSoundVolumeChange;

    /// <summary>The new vibration switch, raised by <see cref="SetVibrate"/>.</summary>
    public Action<bool>? OnVibrateChange;

    private readonly ISettingsStore playerStore;
    private ISettingsStore store;

    /// <summary>Builds the default lists; reads nothing from the store.</summary>
    public PlayerService(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        playerStore = store;
        this.store = store;
    }

    /// <summary>True while reads and writes go to a scratch store instead of the player's (<see cref="Divert"/>).</summary>
    public bool IsDiverted => !ReferenceEquals(store, playerStore);

    /// <summary>
    /// Sends every read and write to <paramref name="scratch"/> until the answer is disposed, then
    /// back to the player's store, untouched meanwhile. A replay is played on a scratch store this way:
    /// what its game writes (score, best, board, counters, boosters, coins) is never the player's.
    /// </summary>
    public IDisposable Divert(ISettingsStore scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        store = scratch;
        return new Diversion(this, scratch);
    }

    private sealed class Diversion(PlayerService owner, ISettingsStore scratch) : IDisposable
    {
        public void Dispose()
        {
            // Only the diversion still in force hands the player's store back.
            if (ReferenceEquals(owner.store, scratch)) owner.store = owner.playerStore;
        }
    }

    // ---- volumes and vibration -------------------------------------------------------------------

    public float GetMusicVolume() => store.GetFloat(MusicVolumeKey, 1f);

    /// <summary>Writes "mvl", then raises <see cref="OnMusicVolumeChange"/>.</summary>
    public void SetMusicVolume(float volume)
    {
        store.SetFloat(MusicVolumeKey, volume);
        OnMusicVolumeChange?.Invoke(volume);
    }

    public float GetSoundVolume() => store.GetFloat(SoundVolumeKey, 1f);

    /// <summary>Writes "svl", then raises <see cref="OnSoundVolumeChange"/>.</summary>
    public void SetSoundVolume(float volume)
    {
        store.SetFloat(SoundVolumeKey, volume);
        OnSoundVolumeChange?.Invoke(volume);
    }

    public bool GetVibrate() => store.GetInt(VibrateKey, 1) != 0;

    /// <summary>Raises <see cref="OnVibrateChange"/> first, then writes "vbr" as 1 or 0.</summary>
    public void SetVibrate(bool on)
    {
        OnVibrateChange?.Invoke(on);
        store.SetInt(VibrateKey, on ? 1 : 0);
    }

    // ---- progress ----------------------------------------------------------------------------------

    /// <summary>True until the first-play tutorial has been completed.</summary>
    public bool IsFirstPlay() => store.GetInt(firstPlayKey, 0) == 0;

    /// <summary>Marks the first-play tutorial as done.</summary>
    public void SecondPlay() => store.SetInt(firstPlayKey, 1);

    public int GetLevel() => store.GetInt(levelKey, 0);

    public void SetLevel(int level) => store.SetInt(levelKey, level);

    public int GetHighScore() => store.GetInt(scoreKey, 0);

    /// <summary>Writes the best score only when <paramref name="score"/> is not below it (an equal score is written again).</summary>
    public void SetHighScore(int score)
    {
        if (score >= GetHighScore())
        {
            store.SetInt(scoreKey, score);
        }
    }

    /// <summary>Counts one more start of the play scene; the count stays at the largest 32-bit number once there.</summary>
    public void StorePlayCount()
    {
        int count = store.GetInt(playCountKey, 0);
        if (count < int.MaxValue) store.SetInt(playCountKey, count + 1);
    }

    /// <summary>
    /// True exactly once: at the second start of the play scene while the rating prompt has not been
    /// offered yet; it then marks the prompt as offered.
    /// </summary>
    public bool CanShowRate()
    {
        if (store.GetInt(popupRateKey, 1) == 1 && store.GetInt(playCountKey, 0) == 2)
        {
            store.SetInt(popupRateKey, 0);
            return true;
        }
        return false;
    }

    /// <summary>The score of the game in progress.</summary>
    public int CurrentScore
    {
        get => store.GetInt(CurrentScoreKey, 0);
        set => store.SetInt(CurrentScoreKey, value);
    }

    /// <summary>
    /// The board of the game in progress, position key (<see cref="BoardKey"/>) to animal level. A new map
    /// at every read. An empty (or absent) map is stored as the empty string, which reads back as an
    /// empty board: a board emptied in play (a booster, a revive) must not come back at the next start.
    /// </summary>
    public Dictionary<string, int> DictCurrentFruit
    {
        get => GetDictionary(DictCurrentFruitKey, new Dictionary<string, int>());
        set
        {
            if (value == null || value.Count == 0) store.SetString(DictCurrentFruitKey, "");
            else SaveDict(DictCurrentFruitKey, value);
        }
    }

    /// <summary>Returns the stored board, drop counter and revive flag to those of a fresh game.</summary>
    public void ClearDictCurrentFruit()
    {
        DictCurrentFruit = new Dictionary<string, int>();
        ResetNumDrop();
        SetRevive(true);
    }

    public bool CanRevive() => store.GetInt(canReviveKey, 1) == 1;

    /// <summary>Writes "crv" as 1 or 0, then raises <see cref="OnReviveChanged"/>.</summary>
    public void SetRevive(bool value)
    {
        store.SetInt(canReviveKey, value ? 1 : 0);
        OnReviveChanged?.Invoke(value);
    }

    /// <summary>The drop counter of the game in progress; 1 when absent.</summary>
    public int NumDrop() => store.GetInt(NumDropKey, 1);

    public void SaveNumDrop(int n) => store.SetInt(NumDropKey, n);

    /// <summary>True while a drop counter is stored: a game has been played since the last reset.</summary>
    public bool HasNumDrop() => store.HasKey(NumDropKey);

    /// <summary>Deletes "ndr", so that <see cref="NumDrop"/> answers 1 again.</summary>
    public void ResetNumDrop() => store.DeleteKey(NumDropKey);

    /// <summary>Per large level (7 to 10), how many animals of it are on the board.</summary>
    public List<int> NewFruitSpawn
    {
        get => GetList(NewFruitSpawnKey, defaultNewFruit);
        set => SaveList(NewFruitSpawnKey, value);
    }

    public void SetDefaultNewFruit(List<int> list) => SaveList(NewFruitSpawnKey, list);

    /// <summary>Whether this player has been offered the new animal of <paramref name="level"/> already, in any game.</summary>
    public bool WasNewAnimalOffered(int level) => NewAnimalsOffered().Contains(level);

    /// <summary>Remembers that the new animal of <paramref name="level"/> has been offered: it is not offered again.</summary>
    public void MarkNewAnimalOffered(int level)
    {
        var offered = NewAnimalsOffered();
        if (offered.Contains(level)) return;
        offered.Add(level);
        SaveList(NewAnimalOfferedKey, offered);
    }

    private List<int> NewAnimalsOffered()
    {
        try
        {
            return GetList(NewAnimalOfferedKey, new List<int>());
        }
        catch (FormatException e)
        {
            // A damaged list offers again rather than stopping a merge; the next offer writes it anew.
            Platform.Log.Warning("The stored list of new animals offered is damaged: " + e.Message);
            return new List<int>();
        }
    }

    /// <summary>The daily-reward schedule: per slot, the Unix time in seconds from which it can be claimed, 0 while locked.</summary>
    public List<long> Rewards
    {
        get => GetList(rewardKey, defaultRewards);
        set => SaveList(rewardKey, value);
    }

    /// <summary>Owned count of each booster, by booster number 0 to 3.</summary>
    public List<int> Skills => GetList(skillKey, defaultSkill);

    public void SetSkills(List<int> list) => SaveList(skillKey, list);

    public int Coin
    {
        get => store.GetInt(coinKey, 0);
        set => store.SetInt(coinKey, value);
    }

    public bool HasKnife
    {
        get => store.GetInt(HasKnifeKey, 1) == 1;
        set => store.SetInt(HasKnifeKey, value ? 1 : 0);
    }

    /// <summary>Asks the settings store to write its contents to disk now.</summary>
    public void Save() => store.Save();

    // ---- encodings -------------------------------------------------------------------------------

    /// <summary>
    /// Reads a "~"-joined list. An absent key answers <paramref name="defaultValue"/> itself; the empty
    /// string answers a new empty list; otherwise every piece (empty pieces included) is parsed in the
    /// invariant culture. A piece that is not a number of type T fails with a <see cref="FormatException"/>
    /// that reaches the caller (out-of-range pieces too); nothing is repaired or rewritten.
    /// </summary>
    public List<T> GetList<T>(string key, List<T> defaultValue) where T : IParsable<T>
    {
        if (!store.HasKey(key))
        {
            return defaultValue;
        }
        string text = store.GetString(key, "");
        if (text.Length == 0)
        {
            return new List<T>();
        }
        string[] pieces = text.Split(Break);
        var list = new List<T>(pieces.Length);
        foreach (var piece in pieces)
        {
            try
            {
                list.Add(T.Parse(piece, CultureInfo.InvariantCulture));
            }
            catch (OverflowException ex)
            {
                throw new FormatException($"The stored list \"{key}\" holds \"{piece}\", out of range for {typeof(T).Name}.", ex);
            }
        }
        return list;
    }

    /// <summary>
    /// Writes a list as its elements' invariant texts joined by "~"; an absent or empty list is the empty
    /// string. A text element containing "~" fails with <see cref="InvalidElementMessage"/> and nothing
    /// is stored.
    /// </summary>
    public void SaveList<T>(string key, IEnumerable<T>? value) where T : IParsable<T>
    {
        var text = new StringBuilder();
        bool first = true;
        foreach (var element in value ?? [])
        {
            string piece = element switch
            {
                null => "",
                string s => s.Contains(Break, StringComparison.Ordinal) ? throw new ArgumentException(InvalidElementMessage) : s,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => element.ToString() ?? "",
            };
            if (!first)
            {
                text.Append(Break);
            }
            text.Append(piece);
            first = false;
        }
        store.SetString(key, text.ToString());
    }

    /// <summary>
    /// Reads a JSON object. An absent key answers <paramref name="defaultValue"/>; the empty string answers
    /// a new empty map; anything that is not a JSON object fails with the JSON reader's <see cref="JsonException"/>.
    /// </summary>
    public Dictionary<K, V> GetDictionary<K, V>(string key, Dictionary<K, V> defaultValue) where K : notnull
    {
        if (!store.HasKey(key))
        {
            return defaultValue;
        }
        string text = store.GetString(key, "");
        if (text.Length == 0)
        {
            return new Dictionary<K, V>();
        }
        var map = typeof(K) == typeof(string) && typeof(V) == typeof(int)
            ? (Dictionary<K, V>?)(object?)JsonSerializer.Deserialize(text, StoredJson.Default.DictionaryStringInt32)
            : JsonSerializer.Deserialize<Dictionary<K, V>>(text);
        return map
            ?? throw new JsonException($"The stored map \"{key}\" is not a JSON object.");
    }

    /// <summary>
    /// Writes a map as a compact JSON object, only when it has at least one entry: an absent or empty
    /// map writes nothing and the value stored before stays.
    /// </summary>
    public void SaveDict<K, V>(string key, Dictionary<K, V>? value) where K : notnull
    {
        if (value == null || value.Count == 0)
        {
            return;
        }
        store.SetString(key, value is Dictionary<string, int> board
            ? JsonSerializer.Serialize(board, StoredJson.Default.DictionaryStringInt32)
            : JsonSerializer.Serialize(value));
    }

    /// <summary>
    /// The board's position key of a body: x, y and the rotation about the screen normal in degrees,
    /// each in the invariant shortest round-trip text of a 32-bit float, joined by "~" (for example
    /// "-1.25~3.5~270").
    /// </summary>
    public static string BoardKey(float x, float y, float rotationDegrees) =>
        x.ToString(CultureInfo.InvariantCulture) + Break
        + y.ToString(CultureInfo.InvariantCulture) + Break
        + rotationDegrees.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a position key written by <see cref="BoardKey"/>: with three or more parts the first three
    /// are x, y and the rotation; with exactly two the rotation is 0. False for anything else.
    /// </summary>
    public static bool TryParseBoardKey(string key, out float x, out float y, out float rotationDegrees)
    {
        x = y = rotationDegrees = 0f;
        string[] parts = key.Split(Break);
        if (parts.Length < 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out y))
        {
            return false;
        }
        return parts.Length == 2
            || float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out rotationDegrees);
    }
}
