using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Screens;

/// <summary>
/// The game in the system's language and in the one chosen in its settings, in a real window: a
/// German system gets the German menu, French chosen in the settings shows at once and is the
/// language of the next start, though the system is still German.
/// </summary>
public class LanguageTests
{
    // Places as fractions of the window (the picture is 1080 x 1920 reference pixels); the headless
    // LanguageChoiceTests checks that the buttons are there.
    private const double SettingsX = 0.222, SettingsY = 0.706;
    private const double LanguageX = 0.5, LanguageY = 0.672;
    // The chooser lists English, Deutsch, Français, ... one under the other.
    private const double FrenchX = 0.5, FrenchY = 0.453;

    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private static Dictionary<string, string> German() => new()
    {
        ["LANG"] = "de_DE.UTF-8",
        ["ZOODROP_TRACE_HUD"] = "1",
    };

    private static string PlayReads(string words) => $"The Play button reads \"{words}\"";

    [SkippableFact]
    public void A_German_system_shows_the_German_menu_and_French_chosen_in_the_settings_stays_after_a_restart()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create();
        // No play-break ad while the test clicks about.
        File.WriteAllText(folder.File("remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");

        using (var game = GameProcess.Start(folder.Path, German()))
        {
            game.WaitForWindow(Generous);
            game.WaitForMainMenu().Keep("language-menu-de");
            game.WaitForLog(PlayReads("Spielen"), Generous);

            game.Click(SettingsX, SettingsY);
            Thread.Sleep(800);
            game.Capture().Keep("language-settings-de");
            game.Click(LanguageX, LanguageY);
            Thread.Sleep(800);
            game.Capture().Keep("language-chooser");
            game.Click(FrenchX, FrenchY);
            game.WaitForLog("Language chosen: fr", Generous);
            game.WaitForLog(PlayReads("Jouer"), Generous);
            Thread.Sleep(800);
            game.Capture().Keep("language-settings-fr");
            game.Quit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit:\n" + game.Output);
        }
        Assert.Equal("fr", StoredSettings.Read(folder.Path, "lng"));

        using (var again = GameProcess.Start(folder.Path, German()))
        {
            again.WaitForWindow(Generous);
            again.WaitForMainMenu().Keep("language-menu-fr-after-restart");
            again.WaitForLog(PlayReads("Jouer"), Generous);
            Assert.DoesNotContain(PlayReads("Spielen"), again.Output, StringComparison.Ordinal);
        }
    }
}
