/*
 * Checks how a language is matched, chosen, stored and shown, from direct Texts lookups up to
 * clicks and key presses in a menu. The choice stored under Texts.LanguageKey links the steps: it
 * outranks the system language, and a later runtime or menu over the same store reads it back.
 * Menu tests that need a system language set it before LoadMenu, so the first labels already speak
 * it. The table tests read the JSON files of Texts.Folder and hold each against the English one,
 * then against the glyphs of the shipped fonts.
 */
using Platform;
using Platform.Desktop.Rendering;
using Platform.Localization;
using Platform.Storage;
using Platform.Testing;
using Utilities;
using Scenes;

namespace ZooDrop.Tests.App;

/// <summary>Which language the game speaks, where its choice is kept, and the tables behind it.</summary>
public class LanguageTests
{
    /// <summary>
    /// Case and separator do not count ("PT_br" gives pt-BR), an unlisted region falls back to the
    /// language's table (de-AT to de, pt-PT to pt-BR), and an unknown, empty or null name gives
    /// English.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("fr-CA", "fr")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("PT_br", "pt-BR")]
    [InlineData("es-MX", "es")]
    [InlineData("it", "it")]
    [InlineData("ru-RU", "ru")]
    [InlineData("uk_UA", "uk")]
    [InlineData("en-GB", "en")]
    [InlineData("ja-JP", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void A_system_language_finds_the_games_own(string? system, string expected)
    {
        // Only the languages the game ships are found; the others fall to English.
        if (!Texts.Languages.Contains(expected)) expected = Texts.English;
        Assert.Equal(expected, Texts.Match(system));
    }

    [Fact]
    public void The_system_language_speaks_until_a_choice_is_stored_and_the_choice_is_kept_under_its_own_key()
    {
        var store = new InMemorySettingsStore();
        using var runtime = new Runtime { Settings = store };
        Texts.UseSystemLanguage(runtime, "ja-JP");
        Assert.Equal("en", Texts.Current(runtime));

        int changes = 0;
        runtime.State<Texts.State>().Changed += () => changes++;
        // The last shipped language stands for any choice; if it were English, choosing it would
        // change nothing, which the count below allows for.
        var other = Texts.Languages.Last();
        Texts.Choose(runtime, other);
        // Choosing the language already spoken must not raise Changed again, so two calls count as
        // one change.
        Texts.Choose(runtime, other);
        Assert.Equal(other, Texts.Current(runtime));
        Assert.Equal(other, store.GetString(Texts.LanguageKey));
        Assert.Equal(other == "en" ? 0 : 1, changes);

        // The next start reads the choice, whatever the system says.
        using var next = new Runtime { Settings = store };
        // By itself en-US would give English, so an answer of another language can only come from
        // the store.
        Texts.UseSystemLanguage(next, "en-US");
        Assert.Equal(other, Texts.Current(next));
    }

    private sealed class LockedStore : ForwardingSettingsStore
    {
        /// <summary>
        /// A test swaps this status while the values stay readable underneath, so the stored choice
        /// can be present and yet not be used.
        /// </summary>
        public StoreStatus Now = StoreStatus.Unreadable("another program holds it");
        public override StoreStatus Status => Now;
    }

    [Fact]
    public void While_the_store_cannot_be_read_the_system_language_speaks_and_the_stored_choice_follows()
    {
        var store = new LockedStore();
        store.SetString(Texts.LanguageKey, "en");
        using var runtime = new Runtime { Settings = store };
        Texts.UseSystemLanguage(runtime, Texts.Languages.Last());
        Assert.Equal(Texts.Languages.Last(), Texts.Current(runtime));
        store.Now = StoreStatus.Ok;
        // Only the status changed since the last question, so Current has to look at the store
        // again instead of keeping its first answer.
        Assert.Equal("en", Texts.Current(runtime));
    }

    [Fact]
    public void A_text_comes_from_the_language_or_else_from_english_and_a_headless_game_speaks_english()
    {
        // No system language is given and nothing is stored, so the texts below come from the
        // English table.
        using var runtime = new Runtime { Settings = new InMemorySettingsStore() };
        Assert.Equal("Play", Texts.Get(runtime, "menu.play"));
        Assert.Equal("Day 3", TextTable.Format(Texts.Get(runtime, "reward.day"), 3));
        // An unknown key is answered with the key itself, so a missing text shows up on screen by
        // name.
        Assert.Equal("no.such.text", Texts.Get(runtime, "no.such.text"));
    }

    [Theory]
    [InlineData("en", "4 January 2027")]
    [InlineData("de", "4. Januar 2027")]
    [InlineData("fr", "4 janvier 2027")]
    [InlineData("es", "4 de enero de 2027")]
    [InlineData("pt-BR", "4 de janeiro de 2027")]
    [InlineData("it", "4 gennaio 2027")]
    [InlineData("ru", "4 января 2027")]
    [InlineData("uk", "4 січня 2027")]
    public void A_day_is_written_in_the_language_without_culture_data(string language, string expected)
    {
        var store = new InMemorySettingsStore();
        store.SetString(Texts.LanguageKey, language);
        using var runtime = new Runtime { Settings = store };
        string written = "";
        // LongDate is given no runtime, so it is called while a scene is being built and has to
        // find the language itself. LoadSceneNow runs this builder before it returns, which is why
        // the result can be read right after.
        runtime.Scenes.Register("Day", _ => written = Texts.LongDate(new DateTime(2027, 1, 4)));
        runtime.Scenes.LoadSceneNow("Day");
        Assert.Equal(expected, written);
    }

    [Fact]
    public void The_host_finds_every_word_of_its_closing_screen_in_the_tables()
    {
        foreach (var key in new[] { "crash.title", "crash.body", "crash.log", "crash.close" }) Assert.False(string.IsNullOrEmpty(Texts.ForHost(key)), key);
        // The body carries a place for a value; a translation that lost {0} would drop that value
        // from the closing screen.
        Assert.Contains("{0}", Texts.Table("de").Entries["crash.body"], StringComparison.Ordinal);
        // Unlike Get, ForHost answers null for an unknown key, so the host can tell that there is
        // no text.
        Assert.Null(Texts.ForHost("no.such.text"));
    }

    /// <summary>The English table, which the others are checked against.</summary>
    private static TextTable English => TextTable.Load(Path.Combine(Texts.Folder, "en.json"));

    public static TheoryData<string> Languages => new(Texts.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_has_every_text_with_the_same_places_and_nothing_else(string language)
    {
        var table = TextTable.Load(Path.Combine(Texts.Folder, language + ".json"));
        var missing = English.Entries.Keys.Where(k => !table.Entries.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, $"{language} has no text for: {string.Join(", ", missing)} " +
            "(a text added to en.json goes into every table of assets/lang; an English copy stands until it is translated)");
        // This check has to pass before the loop below, which looks up each key of the table in
        // the English one and would throw on a key English lacks.
        var extra = table.Entries.Keys.Where(k => !English.Entries.ContainsKey(k)).ToList();
        Assert.True(extra.Count == 0, $"{language} has texts the game never shows: {string.Join(", ", extra)}");
        foreach (var (key, text) in table.Entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{language} {key} is empty");
            // Places are compared as sets, so a translation may put {1} before {0} or repeat one,
            // but may not lose or invent one.
            Assert.True(TextTable.Places(English.Entries[key]).SetEquals(TextTable.Places(text)), $"{language} {key} keeps the places of the English text");
        }
        // Each language names itself, so a table copied from en.json with its name left in English
        // fails here.
        if (language != Texts.English) Assert.NotEqual(English.Entries[Texts.LanguageNameKey], table.Entries[Texts.LanguageNameKey]);
    }

    [Fact]
    public void Every_character_of_every_table_is_drawn_by_the_shipped_fonts()
    {
        using var fonts = new FontMetrics(Path.Combine(ZooDropGame.AssetsRoot, "fonts"));
        var missing = new List<string>();
        foreach (var language in Texts.Languages)
        {
            var table = TextTable.Load(Path.Combine(Texts.Folder, language + ".json"));
            foreach (var (key, text) in table.Entries)
            {
                for (int i = 0; i < text.Length; i++)
                {
                    // Reads a surrogate pair at i as one code point. The next line then skips its
                    // second half: a character stored at 4 and 5 is read at 4, and without the
                    // skip the read at 5 would throw on a lone low surrogate.
                    int cp = char.ConvertToUtf32(text, i);
                    if (char.IsSurrogatePair(text, i)) i++;
                    // A line break is layout, not a glyph, so no font has to cover it.
                    if (cp == '\n') continue;
                    // Gaps are gathered instead of asserted one by one, so a single run lists
                    // every character that needs a font.
                    if (!fonts.Covers(cp)) missing.Add($"{language} {key}: U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
                }
            }
        }
        Assert.True(missing.Count == 0, "Characters no shipped font draws:\n" + string.Join("\n", missing));
    }
}

/// <summary>The language chosen in the settings panel of the menu: the menu speaks it at once, and the next start too.</summary>
public class LanguageChoiceTests
{
    /// <summary>
    /// Compares a control's centre with a point given as fractions from the top left. The
    /// rectangle's Y grows upward, hence the 1 - : a centre at 0.328 of the height is 0.672 from
    /// the top. Both sides are rounded to two decimals, so 0.672 is compared as 0.67.
    /// </summary>
    private static void AssertAt(Platform.Component control, double fx, double fy)
    {
        var c = control.GetComponent<Platform.UI.RectTransform>()!.Rect.Center;
        Assert.Equal(fx, c.X / Platform.ScreenInfo.ReferenceWidth, 2);
        Assert.Equal(fy, 1 - c.Y / Platform.ScreenInfo.ReferenceHeight, 2);
    }

    /// <summary>
    /// Goes through menu.Menu at each call, because a language change makes the menu again and a
    /// button kept from before would belong to the old one.
    /// </summary>
    private static string PlayLabel(Screens.MenuFixture menu) =>
        menu.Menu.playButton!.SceneObject.GetComponentInChildren<Platform.UI.Text>()!.Value;

    [Fact]
    public void French_chosen_in_the_settings_is_spoken_at_once_kept_and_spoken_at_the_next_start()
    {
        var store = new InMemorySettingsStore();
        using (var menu = new Screens.MenuFixture(store))
        {
            Texts.UseSystemLanguage(menu.Runtime, "de_DE");
            menu.LoadMenu();
            // A reward popup, if there is one, is switched off so that it does not stand between
            // the click and the settings button.
            menu.Menu.rewardPopup?.SceneObject.SetActive(false);
            Assert.Equal("Spielen", PlayLabel(menu));

            menu.Click(menu.Menu.settingButton!);
            menu.Run(0.6);
            var settings = menu.Menu.settingPopup!;
            Assert.True(settings.languageGroup!.ActiveInHierarchy, "the settings show the language row");
            Assert.Equal("Deutsch", settings.languageButton!.SceneObject.GetComponentInChildren<Platform.UI.Text>()!.Value);
            // Where the end-to-end test clicks, as fractions of the window from its top left.
            AssertAt(settings.languageButton!, 0.5, 0.672);
            menu.Click(settings.languageButton!);
            menu.Run(0.3);
            Assert.True(settings.languageChooser!.ActiveInHierarchy);
            // The chooser's buttons follow the order of Texts.Languages, so an index in one serves
            // for the other.
            var french = settings.languageButtons[Array.IndexOf(Texts.Languages, "fr")];
            AssertAt(french, 0.5, 0.453);
            Assert.Equal("Français", french.SceneObject.GetComponentInChildren<Platform.UI.Text>()!.Value);
            menu.Click(french);
            menu.Run(0.6);

            // The menu is made again in French, its settings panel open as it was left.
            Assert.Equal("Jouer", PlayLabel(menu));
            // The panel is read from the new menu; the settings variable still refers to the one
            // that was clicked before the menu was made again.
            Assert.True(menu.Menu.settingPopup!.SceneObject.ActiveInHierarchy, "the settings panel stays open");
            Assert.Equal("Réglages", menu.Menu.settingPopup.title!.Value);
            Assert.Equal("fr", store.GetString(Texts.LanguageKey));
            Assert.Contains(menu.Log, l => l.Text == "Language chosen: fr");
        }
        using (var again = new Screens.MenuFixture(store))
        {
            // The system still says German, so French here shows that the choice outlived the
            // first menu through the shared store.
            Texts.UseSystemLanguage(again.Runtime, "de_DE");
            again.LoadMenu();
            Assert.Equal("Jouer", PlayLabel(again));
        }
    }

    [Fact]
    public void The_language_is_chosen_with_the_keys_alone_from_the_spoken_one_down()
    {
        using var menu = new Screens.MenuFixture();
        var keys = new ScriptedKeys(menu.Runtime);
        var focus = Platform.UI.FocusNavigator.For(menu.Runtime);
        // Before Enter it steps until ConfirmGuarded clears, for at most 100 steps, so the key is
        // not pressed while confirming is held back. The step after the tap lets the game handle
        // the key.
        void Tap(Platform.Input.Key key)
        {
            if (key is Platform.Input.Key.Enter)
            {
                for (int i = 0; i < 100 && focus.ConfirmGuarded; i++) menu.Step();
            }
            keys.Tap(key);
            menu.Step();
        }
        menu.LoadMenu();
        menu.Menu.rewardPopup?.SceneObject.SetActive(false);
        menu.Menu.OnClickSetting();
        menu.Run(0.6);
        var settings = menu.Menu.settingPopup!;
        // The number of rows above the language button is left open: up to eight presses look for
        // it, and the assertion below fails if none reached it.
        for (int i = 0; i < 8 && focus.Focused != settings.languageButton; i++) Tap(Platform.Input.Key.Down);
        Assert.Same(settings.languageButton, focus.Focused);
        Tap(Platform.Input.Key.Enter);
        menu.Run(0.3);
        Assert.True(settings.languageChooser!.ActiveInHierarchy);
        // English is spoken here, so the chooser opens with its first button focused, and the
        // presses below count from there.
        Assert.Same(settings.languageButtons[0], focus.Focused);
        Tap(Platform.Input.Key.Down);
        Tap(Platform.Input.Key.Down);
        // Two presses of Down must lead from the first button to French, so reordering
        // Texts.Languages or the chooser's rows breaks this step.
        Assert.Same(settings.languageButtons[Array.IndexOf(Texts.Languages, "fr")], focus.Focused);
        Tap(Platform.Input.Key.Enter);
        menu.Run(0.6);
        Assert.Equal("Jouer", PlayLabel(menu));
    }

    [Fact]
    public void The_pause_panel_has_no_language_row_and_views_that_outlive_a_scene_follow_the_language()
    {
        using var hud = new Hud.HudFixture();
        hud.View.OpenPopup(Game.Popup.Pause);
        hud.Run(0.6);
        // The pause panel has the same language row as the menu's settings, but hidden, so the
        // assertion is on its being inactive and not on its absence.
        Assert.False(hud.View.settingPopup!.languageGroup!.ActiveInHierarchy);

        var title = Platform.UI.Ui.Text(Platform.UI.Ui.Canvas(hud.Runtime, "Lasting"), "Title", Platform.UI.UiRect.Fill(), "", 40);
        // The title was made empty, so Follow has to write the text at once as well as after each
        // later change.
        Texts.Follow(hud.Runtime, title, "store.title");
        Assert.Equal("Waiting for your progress", title.Value);
        // No frame is run after the choice: the followed title must have changed by the time
        // Choose returns.
        Texts.Choose(hud.Runtime, "it");
        Assert.Equal(Texts.Get(hud.Runtime, "store.title"), title.Value);
        // The Italian text has to be a real translation; an English copy in that table would
        // satisfy the line above and fail here.
        Assert.NotEqual("Waiting for your progress", title.Value);
    }
}
