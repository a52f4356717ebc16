using Platform;
using Platform.Localization;
using Platform.Storage;

namespace Utilities;

/// <summary>
/// Every word the player reads, from the table of the chosen language (assets/lang/xx.json). The
/// language is the one chosen in the settings panel, kept in the store under "lng", or else the
/// system's when the game has one of its languages, or else English. A text a table lacks is taken
/// from the English table, so a late translation never shows a key. Log lines, stored values and
/// analytics stay in English and never come from here.
/// </summary>
public static class Texts
{
    public const string LanguageKey = "lng";
    public const string English = "en";

    /// <summary>The game's languages, in the settings panel's order.</summary>
    public static readonly string[] Languages = ["en", "de", "fr", "es", "pt-BR", "it", "ru", "uk"];

    /// <summary>The key of the language's own name ("Deutsch"), which each table holds.</summary>
    public const string LanguageNameKey = "language.name";

    private static readonly Dictionary<string, TextTable> Tables = new(StringComparer.Ordinal);

    /// <summary>The folder the tables are read from; tests may point it elsewhere.</summary>
    public static string Folder { get; set; } = Path.Combine(Platform.Device.AssetsFolder.ForThisProgram(), "lang");

    /// <summary>A runtime's language: the system's, and the stored choice once the store has read.</summary>
    public sealed class State
    {
        public string? SystemLanguage;
        public string? Chosen;
        public bool Settled;

        /// <summary>Raised after the language changed, for views that outlive a scene.</summary>
        public event Action? Changed;

        internal readonly List<(Platform.UI.Text Text, Func<string> Words)> Followers = new();

        internal void RaiseChanged()
        {
            foreach (var (text, words) in Followers) text.Value = words();
            Changed?.Invoke();
        }
    }

    /// <summary>A day as the current language writes it in full ("4 January 2027", "4. Januar 2027"), with no culture data.</summary>
    public static string LongDate(DateTime day) =>
        TextTable.Format(T("date.long"), day.Day, T("month." + day.Month.ToString(System.Globalization.CultureInfo.InvariantCulture)), day.Year);

    // The language last spoken by any runtime, for the host's own screens, which have no runtime at hand.
    private static volatile string lastSpoken = English;

    /// <summary>The text of <paramref name="key"/> in the language last spoken, for the host's closing screen; null when no table has it.</summary>
    public static string? ForHost(string key)
    {
        var tag = lastSpoken;
        if (Table(tag).TryGet(key, out var text)) return text;
        return Table(English).TryGet(key, out text) ? text : null;
    }

    /// <summary>The text of <paramref name="key"/> in the current runtime's language.</summary>
    public static string T(string key) => Get(Runtime.Current, key);

    /// <summary>The text of <paramref name="key"/> with its places filled, numbers written culture-free.</summary>
    public static string F(string key, params object?[] values) => TextTable.Format(T(key), values);

    public static string Get(Runtime? runtime, string key)
    {
        var tag = runtime == null ? English : Current(runtime);
        if (Table(tag).TryGet(key, out var text)) return text;
        if (tag != English && Table(English).TryGet(key, out text)) return text;
        Log.Warning($"No text for '{key}'.");
        return key;
    }

    /// <summary>The language <paramref name="runtime"/> shows.</summary>
    public static string Current(Runtime runtime)
    {
        var state = runtime.State<State>();
        if (!state.Settled)
        {
            // Until the store has read (a panel may wait for it), the system's language speaks.
            var store = runtime.SettingsOrNull;
            if (store != null && store.Status.State != StoreState.Unreadable)
            {
                var stored = store.GetString(LanguageKey, "");
                state.Chosen = stored.Length > 0 ? Match(stored) : null;
                state.Settled = true;
            }
        }
        return lastSpoken = state.Chosen ?? Match(state.SystemLanguage);
    }

    /// <summary>
    /// Puts <paramref name="words"/> into a text of a view that lives as long as the runtime (the ad
    /// screens, the store's notices), now and again whenever the language changes; a scene's texts
    /// are made again with their scene instead.
    /// </summary>
    public static Platform.UI.Text Follow(Runtime runtime, Platform.UI.Text text, Func<string> words)
    {
        text.Value = words();
        runtime.State<State>().Followers.Add((text, words));
        return text;
    }

    /// <summary>The text of <paramref name="key"/> in a text that follows the language (see the other overload).</summary>
    public static Platform.UI.Text Follow(Runtime runtime, Platform.UI.Text text, string key) => Follow(runtime, text, () => Get(runtime, key));

    /// <summary>The system's language, as the host read it; the headless games have none and speak English.</summary>
    public static void UseSystemLanguage(Runtime runtime, string? tag) => runtime.State<State>().SystemLanguage = tag;

    /// <summary>Switches to <paramref name="tag"/> (one of <see cref="Languages"/>) and keeps the choice in the store.</summary>
    public static void Choose(Runtime runtime, string tag)
    {
        var language = Match(tag);
        var state = runtime.State<State>();
        bool changed = Current(runtime) != language;
        state.Chosen = language;
        state.Settled = true;
        runtime.Settings.SetString(LanguageKey, language);
        Log.Info($"Language chosen: {language}");
        if (changed) state.RaiseChanged();
    }

    /// <summary>
    /// The game's language for a system or stored tag: the same tag, else the same language ("pt-PT"
    /// finds "pt-BR", "de-AT" finds "de"), else English.
    /// </summary>
    public static string Match(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return English;
        var t = tag.Trim().Replace('_', '-');
        foreach (var l in Languages)
        {
            if (string.Equals(l, t, StringComparison.OrdinalIgnoreCase)) return l;
        }
        int dash = t.IndexOf('-');
        var language = dash < 0 ? t : t[..dash];
        foreach (var l in Languages)
        {
            var own = l.Contains('-') ? l[..l.IndexOf('-')] : l;
            if (string.Equals(own, language, StringComparison.OrdinalIgnoreCase)) return l;
        }
        return English;
    }

    /// <summary>A language's own name, for the chooser.</summary>
    public static string NameOf(string tag) => Table(tag).TryGet(LanguageNameKey, out var name) ? name : tag;

    /// <summary>The table of a language, read once; a missing or broken file is an empty table, and the English texts stand in.</summary>
    public static TextTable Table(string tag)
    {
        lock (Tables)
        {
            if (Tables.TryGetValue(tag, out var table)) return table;
            var path = Path.Combine(Folder, tag + ".json");
            try
            {
                table = TextTable.Load(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Warning($"The texts of '{tag}' could not be read from {path}: {e.Message}");
                table = TextTable.Empty(tag);
            }
            Tables[tag] = table;
            return table;
        }
    }
}
