/*
 * Covers what lies between the player's locale and the words on screen: which language the
 * environment names, how a JSON table of texts is read and filled in, which font holds the
 * characters, and what the closing screen says. The test classes do not depend on each other. The
 * font tests read the shipped font files from the checkout, while the others work on values
 * written in the tests.
 */
using Platform.Desktop;
using Platform.Desktop.Rendering;
using Platform.Localization;
using Platform.Testing;

namespace Platform.Tests.Localization;

public class SystemLanguageTests
{
    /// <summary>
    /// LC_ALL is asked first, then LC_MESSAGES, then LANG, and the first that is not empty decides
    /// even when it names no language: LC_ALL=C gives null although LANG holds de_DE.UTF-8. The
    /// encoding after the dot and the modifier after the @ are dropped, so it_IT@euro becomes
    /// it-IT.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData(null, "fr_FR.UTF-8", "de_DE.UTF-8", "fr-FR")]
    [InlineData("pt_BR.utf8", "fr_FR.UTF-8", "de_DE.UTF-8", "pt-BR")]
    [InlineData("C", null, "de_DE.UTF-8", null)]
    [InlineData("", "", "ru_RU.KOI8-R", "ru-RU")]
    [InlineData(null, null, "it_IT@euro", "it-IT")]
    [InlineData(null, null, "es", "es")]
    [InlineData(null, null, "POSIX", null)]
    [InlineData(null, null, "C.UTF-8", null)]
    [InlineData(null, null, null, null)]
    [InlineData(null, null, "12_34", null)]
    public void The_first_locale_variable_set_names_the_language(string? all, string? messages, string? lang, string? expected)
    {
        var vars = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.FromEnvironment(n => vars.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData("zh-Hans-CN", "zh-Hans-CN")]
    [InlineData("en-us", "en-US")]
    [InlineData("sr_RS@latin", "sr-RS")]
    public void A_locale_name_becomes_a_tag(string locale, string expected) => Assert.Equal(expected, SystemLanguage.FromLocale(locale));
}

public class TextTableTests
{
    [Fact]
    public void A_table_reads_its_texts_and_fills_places_culture_free()
    {
        // The table holds a // comment and a comma after its last entry, and both must be
        // accepted.
        var table = TextTable.Parse("de", "{ \"a\": \"Bestwert: {0}\", // a note for the translator\n \"b\": \"Zeile\\nzwei\", }");
        Assert.True(table.TryGet("a", out var a));
        // The number keeps its decimal point although the table is German, so the output does not
        // vary with the culture of the machine.
        Assert.Equal("Bestwert: 1234.5", TextTable.Format(a, 1234.5));
        Assert.True(table.TryGet("b", out var b));
        Assert.Equal("Zeile\nzwei", b);
        Assert.False(table.TryGet("c", out _));
        Assert.Equal("de", table.Language);
        // A translation that broke its places shows as written instead of failing.
        Assert.Equal("Punkte {0", TextTable.Format("Punkte {0", 3));
    }

    /// <summary>
    /// A key given twice is refused as well, rather than letting one of its two texts win
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData("[\"a\"]")]
    [InlineData("{ \"a\": 1 }")]
    [InlineData("{ \"a\": \"x\", \"a\": \"y\" }")]
    [InlineData("{ \"a\": \"x\"")]
    [InlineData("{ \"a\": { \"b\": \"x\" } }")]
    public void A_table_that_is_not_a_flat_object_of_texts_is_refused(string json) =>
        Assert.Throws<FormatException>(() => TextTable.Parse("xx", json));

    [Fact]
    public void The_places_of_a_text_are_found()
    {
        // {0:D2} counts as place 0 in spite of its format, and {{2}} is a pair of escaped braces,
        // so 2 is not among the places.
        Assert.Equal([0, 1], TextTable.Places("{1} und {0:D2}, {{2}}"));
        Assert.Empty(TextTable.Places("Kein Platz"));
    }
}

/// <summary>The shipped fonts: which characters each holds, and the fallback read only for the texts that need it.</summary>
public class FontFallbackTests
{
    private static string Fonts() => Checkout.Path("src", "ZooDrop", "assets", "fonts");

    [Fact]
    public void The_main_font_is_latin_and_the_fallback_adds_cyrillic_and_greek()
    {
        // The fallback font lies in a subfolder of the main font's folder, so the search for the
        // main one must not pick it up.
        var main = FontCoverage.Read(DesktopHost.FindFont(Fonts())!);
        var fallback = FontCoverage.Read(DesktopHost.FindFont(Path.Combine(Fonts(), "fallback"))!);
        Assert.EndsWith("Quicksand-Bold.ttf", DesktopHost.FindFont(Fonts()));
        foreach (char c in "AZaz09äöüßéèçñãõœ€") Assert.True(main.Has(c), $"the main font has {c}");
        foreach (char c in "ЖжЁёЯяΩω") Assert.False(main.Has(c), $"the main font has no {c}");
        foreach (char c in "ЖжЁёЯяЇїҐґΩω") Assert.True(fallback.Has(c), $"the fallback has {c}");
        Assert.InRange(main.Baseline, 0.6f, 0.95f);
        Assert.InRange(fallback.Baseline, 0.6f, 0.95f);
        // Forty zero bytes are no font and must raise an error, not pass for a font without
        // characters.
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read(new byte[40]));
    }

    [Fact]
    public void Cyrillic_is_measured_from_the_fallback_which_is_read_only_when_a_text_needs_it()
    {
        using var metrics = new FontMetrics(Fonts());
        float latin = metrics.Width("Spielen", 100);
        Assert.True(latin > 200, "a Latin word has its width");
        // This check has to come before any Cyrillic is measured, because the first text that
        // needs the fallback loads it for the rest of this FontMetrics.
        Assert.False(metrics.FallbackLoaded, "Latin texts leave the fallback unread");

        float word = metrics.Width("Играть", 100);
        Assert.True(metrics.FallbackLoaded);
        // Every letter has a width of its own, not the stand-in's.
        float standIn = metrics.Width("??????", 100);
        Assert.NotEqual(standIn, word, 1f);
        // The two halves must add up to the whole word, so nothing is gained or lost where the
        // text is cut.
        Assert.Equal(metrics.Width("Игр", 100) + metrics.Width("ать", 100), word, 0.01f);
        // A text that needs the fallback is drawn in it whole: its figures are the fallback's, not the main font's.
        Assert.NotEqual(metrics.Width("12", 100), metrics.Width("Ж12", 100) - metrics.Width("Ж", 100), 0.5f);
        // Taking off the width of Ж leaves the figures as the fallback measures them. Each text
        // keeps its Ж, since "1" or "2" alone would be measured in the main font.
        Assert.Equal(metrics.Width("Ж12", 100) - metrics.Width("Ж", 100), metrics.Width("Ж1", 100) - metrics.Width("Ж", 100) + metrics.Width("Ж2", 100) - metrics.Width("Ж", 100), 0.01f);
        Assert.True(metrics.Covers('Ж') && metrics.Covers('ü') && metrics.Covers('ω'));
        Assert.False(metrics.Covers(0x4E2D), "no Chinese in the shipped fonts");
    }
}

/// <summary>The closing screen's words: the game's where it gives them, the host's English otherwise, even when asking fails.</summary>
public class CrashScreenWordsTests
{
    [Fact]
    public void The_game_words_are_used_with_its_name_filled_in_and_english_stands_in_for_the_rest()
    {
        // Only the title and the body are given, so LogAt and Close have to come out in English.
        var words = new Dictionary<string, string> { ["crash.title"] = "Das Spiel muss schließen", ["crash.body"] = "{0} kann nicht weiter." };
        var lines = CrashScreen.Lines.For("Zoo Drop", k => words.GetValueOrDefault(k));
        Assert.Equal("Das Spiel muss schließen", lines.Title);
        Assert.Equal("Zoo Drop kann nicht weiter.", lines.Body);
        Assert.Equal("The log is at", lines.LogAt);
        Assert.Equal("Press any key to close", lines.Close);

        var english = CrashScreen.Lines.For("Zoo Drop", null);
        Assert.Equal(CrashScreen.Title, english.Title);
        Assert.Equal(CrashScreen.Body("Zoo Drop"), english.Body);
        // A lookup that throws counts as one that gives nothing, since the closing screen must
        // still come up when the game's tables cannot be read.
        var failing = CrashScreen.Lines.For("Zoo Drop", _ => throw new InvalidOperationException("no tables"));
        Assert.Equal(english, failing);
    }
}
