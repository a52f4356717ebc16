using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Screens;

/// <summary>
/// How the panels look and answer in a real window under real X input: the restart question, the
/// daily reward, the privacy notice, the break countdown and the house ad after it, the shake's
/// zoom, the continue panel's "No thanks", a new best, the share message and its folder, the menu's
/// settings, a rating's thank-you and the smallest window. Each picture is kept in the shots
/// folder's "panels" folder, and the test reads it.
/// </summary>
public class PanelLookTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);

    private const double PauseCloseX0 = 0.84, PauseCloseX1 = 0.93, PauseCloseY0 = 0.12, PauseCloseY1 = 0.165;
    private const double RewardButtonX = 0.5, RewardButtonY = 0.477;
    private const double ClaimX = 0.301, ClaimY = 0.81;
    private const double PrivacyX = 0.5, PrivacyY = 0.8375;
    private static double BoosterX(int i) => 0.2 * (i + 1);
    private const double BoosterY = 0.855;

    /// <summary>The camera's clear colour: where it shows, the picture has run out of background.</summary>
    private const uint ClearColour = 0x8ED3F0;
    private const uint Cream = 0xFFF8EC;

    private static Screenshot Keep(Screenshot shot, string name) => shot.Keep(name, "panels");

    private static bool Bright(byte r, byte g, byte b) => r > 220 && g > 170;
    private static bool Yellow(byte r, byte g, byte b) => r > 220 && g > 180 && g < 225 && b < 110;
    private static bool Gold(byte r, byte g, byte b) => r > 230 && g > 185 && b < 110;

    private static TestFolder Folder(string config, string interval, params (string Key, string Type, object Value)[] rows)
    {
        var folder = TestFolder.Create("zoodrop-panels-");
        File.WriteAllText(folder.File("config.json"), config);
        File.WriteAllText(folder.File("remote-settings.json"), "{\"time_to_show_ad_break\": \"" + interval + "\"}");
        return folder.Seed([("frp", "int", 1), ("prk", "int", 0), .. rows]);
    }

    private static GameProcess StartInPlay(string dataDir, IReadOnlyDictionary<string, string>? environment = null) =>
        GameProcess.Start(dataDir, environment).Ready(game =>
        {
            game.WaitForWindow(TimeSpan.FromSeconds(60));
            game.WaitForMainMenu();
            game.StartPlay();
        });

    [SkippableFact]
    public void The_restart_question_the_daily_reward_and_the_privacy_notice_are_panels_of_their_own()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = Folder("""{"demoAds": {"fillRate": 0}}""", "600");
        using var game = StartInPlay(folder.Path);

        // The restart question over the pause panel: the pause panel's close is dimmed under it.
        game.Key("Escape");
        Thread.Sleep(1000);
        var paused = Keep(game.Capture(), "pause");
        game.Key("Down");
        Thread.Sleep(700);
        game.Key("Return");
        Thread.Sleep(1000);
        var question = Keep(game.Capture(), "restart-question");
        double closeBefore = paused.ShareWhere(Bright, PauseCloseX0, PauseCloseY0, PauseCloseX1, PauseCloseY1);
        double closeUnder = question.ShareWhere(Bright, PauseCloseX0, PauseCloseY0, PauseCloseX1, PauseCloseY1);
        Assert.True(closeBefore > 0.3 && closeUnder < closeBefore * 0.3, $"the pause panel's close shows through the question ({closeBefore:P0} -> {closeUnder:P0}): {question.Path}");
        // Its own card, with the dim around it over the pause panel's edge.
        Assert.True(question.ShareNear(Cream, 0.3, 0.42, 0.7, 0.46, 20) > 0.6, "no card under the question: " + question.Path);
        Assert.True(question.DifferenceIn(paused, 0.05, 0.2, 0.15, 0.8) > 0.3, "the pause panel's edge is not dimmed: " + question.Path);
        game.Key("Escape");
        Thread.Sleep(700);
        Assert.True(game.Capture().DifferenceIn(paused, 0.1, 0.1, 0.9, 0.9) < 0.05, "Escape did not take the question back");

        // The daily reward: seven tiles; once claimed, the line under the title tells when the next comes.
        game.Click(RewardButtonX, RewardButtonY);
        Thread.Sleep(1000);
        var open = Keep(game.Capture(), "daily-reward");
        game.Click(ClaimX, ClaimY);
        Assert.True(Poll.Until(() => StoredSettings.Read(folder.Path, "sk") == "1~0~0~0"), "the claim gave nothing:\n" + game.Output);
        Thread.Sleep(800);
        var claimed = Keep(game.Capture(), "daily-reward-claimed");
        Assert.True(claimed.DifferenceIn(open, 0.15, 0.19, 0.85, 0.23, 60) > 0.05, "the line under the title did not change after the claim: " + claimed.Path);
        game.Click(0.935, 0.11);
        Thread.Sleep(900);

        // Privacy policy, with no page set: the notice in the game, over the pause panel.
        game.Key("Escape");
        Thread.Sleep(1000);
        paused = game.Capture();
        game.Click(PrivacyX, PrivacyY);
        Thread.Sleep(1000);
        var privacy = Keep(game.Capture(), "privacy-notice");
        Assert.True(privacy.DifferenceIn(paused, 0.15, 0.25, 0.85, 0.75) > 0.1, "no privacy notice: " + privacy.Path);
        Assert.True(privacy.ShareNear(Cream, 0.1, 0.25, 0.9, 0.27, 20) > 0.6, "no notice card: " + privacy.Path);
        Assert.True(privacy.ShareWhere((r, g, b) => r < 140 && g < 90, 0.12, 0.3, 0.88, 0.7) > 0.01, "the notice says nothing: " + privacy.Path);
        game.Key("Escape");
        Thread.Sleep(700);
        Assert.True(game.Capture().DifferenceIn(paused, 0.1, 0.2, 0.9, 0.8) < 0.05, "Escape did not close the notice first");
        Assert.False(game.HasExited, game.Output);
    }

    [SkippableFact]
    public void The_shake_keeps_the_background_behind_the_whole_view_and_the_break_counts_down_on_a_card_before_its_ad()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = Folder("""{"demoAds": {"loadSeconds": 0.3, "interstitialSeconds": 3}}""", "25", ("sk", "string", "0~0~0~1"));
        using var game = StartInPlay(folder.Path);
        var play = game.Capture();
        Assert.True(play.ShareNear(ClearColour, 0.0, 0.0, 1.0, 1.0, 4) < 0.01, "the camera's colour shows before any zoom: " + play.Path);

        foreach (var x in new[] { 0.5, 0.3, 0.7, 0.4 }) game.DropAt(x, 0.25);
        game.Click(BoosterX(3), BoosterY);
        game.WaitForLog("Booster 3 in use", Generous);
        Thread.Sleep(500);
        game.Click(0.5, 0.5);
        Thread.Sleep(1800);
        var shaking = Keep(game.Capture(), "shake-zoomed-out");
        Assert.True(shaking.DifferenceIn(play, 0.0, 0.0, 1.0, 0.2) > 0.2, "the view did not step back: " + shaking.Path);
        Assert.True(shaking.ShareNear(ClearColour, 0.0, 0.0, 1.0, 1.0, 4) < 0.01, "the zoom shows the edges of the background: " + shaking.Path);

        // The break: a card that says what comes, the seconds in a ring; no flat yellow square.
        game.WaitForLog("Ad Countdown: 3", Generous);
        Thread.Sleep(500);
        var countdown = Keep(game.Capture(), "break-countdown");
        Assert.True(countdown.ShareWhere(Yellow, 0.33, 0.44, 0.67, 0.59) < 0.1, "a flat yellow square: " + countdown.Path);
        Assert.True(countdown.ShareNear(Cream, 0.25, 0.33, 0.75, 0.36, 20) > 0.5, "no card: " + countdown.Path);

        // The house ad after it: its countdown is lettering on the card, not an orange pill.
        game.WaitForLog("SHOW Interstitial!", Generous);
        Thread.Sleep(800);
        var ad = Keep(game.Capture(), "break-ad");
        static bool Orange(byte r, byte g, byte b) => r > 220 && g > 110 && g < 190 && b < 90;
        Assert.True(ad.ShareWhere(Orange, 0.3, 0.75, 0.7, 0.8) < 0.05, "an orange pill on the ad: " + ad.Path);
        Thread.Sleep(3500);
        Keep(game.Capture(), "break-ad-done");
        Assert.False(game.HasExited, game.Output);
    }

    [SkippableFact]
    public void No_thanks_ends_a_lost_game_at_once_a_new_best_is_celebrated_and_the_share_message_names_its_folder_and_opens_it()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = Folder("""{"demoAds": {"fillRate": 0}}""", "600", ("dcf", "string", Boards.AtTheTop), ("csc", "int", 40), ("scr", "int", 10));
        // A data folder where a player's would be, deep in a home folder, and a file manager that writes down what it is asked to show.
        var home = Path.Combine(folder.Path, "home", "alexandra-player");
        var data = Path.Combine(home, ".local", "share", "zoodrop");
        Directory.CreateDirectory(data);
        foreach (var name in new[] { "settings.db", "config.json", "remote-settings.json" }) File.Copy(folder.File(name), Path.Combine(data, name));
        var bin = Path.Combine(folder.Path, "bin");
        Directory.CreateDirectory(bin);
        var opened = Path.Combine(folder.Path, "opened.txt");
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), (UnixFileMode)0b111_101_101);
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        };
        using var game = StartInPlay(data, environment);

        double[] columns = [0.13, 0.87, 0.5];
        for (int i = 0; !game.Output.Contains("The game is lost", StringComparison.Ordinal); i++)
        {
            Assert.True(i < 150, "the game was not lost:\n" + game.Output);
            game.MouseMoveTo(columns[i % columns.Length], 0.2);
            Thread.Sleep(120);
            game.MouseDown();
            Thread.Sleep(80);
            game.MouseUp();
            Thread.Sleep(1200);
        }
        game.WaitForLog("the revive is offered", Generous);
        Thread.Sleep(900);
        var offer = Keep(game.Capture(), "continue-no-thanks");
        int overs = game.LogCount("Game over at score");
        game.Click(0.5, 0.737);
        // At once, not when the five seconds run out.
        Assert.True(game.TryWaitForLog("Game over at score", TimeSpan.FromSeconds(2.5), overs + 1), "No thanks did not end the game:\n" + game.Output);

        Thread.Sleep(1500);
        var end = Keep(game.Capture(), "game-over-new-best");
        Assert.True(end.ShareWhere(Gold, 0.2, 0.612, 0.8, 0.668) > 0.05, "no New best! under the scores: " + end.Path);

        game.Click(0.68, 0.719);
        Assert.True(Poll.Until(() => Directory.Exists(Path.Combine(data, "screenshots")) && Directory.GetFiles(Path.Combine(data, "screenshots"), "board-*.png").Length == 1),
            "no picture saved:\n" + game.Output);
        Thread.Sleep(800);
        var shared = Keep(game.Capture(), "share-message");
        // The message's lettering is tall enough to read: its dark rows span more than 12 of the window's pixels.
        static bool Ink(byte r, byte g, byte b) => r < 170 && g < 120 && b < 90;
        int rows = 0;
        for (int y = (int)(0.605 * shared.Height); y < (int)(0.68 * shared.Height); y++)
        {
            int dark = 0;
            for (int x = (int)(0.1 * shared.Width); x < (int)(0.9 * shared.Width); x++) if (Ink(shared.Pixel(x, y).R, shared.Pixel(x, y).G, shared.Pixel(x, y).B)) dark++;
            if (dark > 3) rows++;
        }
        Assert.True(rows > 24, $"the share message is {rows} rows of pixels high: {shared.Path}");

        // A click on the message shows the folder.
        game.Click(0.5, 0.64);
        Assert.True(Poll.Until(() => File.Exists(opened)), "the folder was not shown:\n" + game.Output);
        Assert.Equal(Path.Combine(data, "screenshots"), File.ReadAllText(opened).Trim());

        // The saved picture: the board over a band with the score and the day.
        var saved = Screenshot.Load(Directory.GetFiles(Path.Combine(data, "screenshots"), "board-*.png")[0]);
        saved.Keep("saved-picture", "panels");
        Assert.Equal(512, saved.Width);
        Assert.True(saved.Height > saved.Width, "no band under the picture");
        Assert.True(saved.ShareNear(0xFFF4DE, 0.0, 0.9, 0.2, 1.0, 10) > 0.8, "no band: " + saved.Path);
        Assert.True(saved.ShareWhere(Ink, 0.2, 0.88, 0.8, 1.0) > 0.02, "no lettering in the band: " + saved.Path);
        Assert.False(game.HasExited, game.Output);
        _ = offer;
    }

    /// <summary>Two of the seventh animal's size one over the other: they fall, merge and make the first level 7.</summary>
    private const string TwoSixes = "{\"0~-5.1~0\":6,\"0.1~-2.4~0\":6}";

    [SkippableFact]
    public void A_new_animal_is_offered_saying_what_watching_gives_and_only_once_for_the_player()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = Folder("""{"demoAds": {"fillRate": 0}}""", "600", ("dcf", "string", TwoSixes), ("csc", "int", 20));
        using (var game = StartInPlay(folder.Path))
        {
            // No panel greets this game (the rating was answered, the tutorial done): a popup after the merge is the offer.
            game.WaitForLog("Merged into level 7", Generous);
            Assert.True(game.TryWaitForLog("popup  True", TimeSpan.FromSeconds(10)), "no offer:\n" + game.Output);
            Thread.Sleep(1000);
            var offer = Keep(game.Capture(), "new-animal-offer");
            // The card, with a line of lettering between the animal and Watch.
            static bool Lettering(byte r, byte g, byte b) => r < 170 && g < 120 && b < 90;
            Assert.True(offer.ShareNear(Cream, 0.2, 0.55, 0.8, 0.58, 36) > 0.6, "no offer card: " + offer.Path);
            Assert.True(offer.ShareWhere(Lettering, 0.12, 0.51, 0.88, 0.535) > 0.01, "the offer says nothing under the animal: " + offer.Path);
            Assert.Equal("7", StoredSettings.Read(folder.Path, "nao"));
        }

        // The next game makes a level 7 again: no offer this time.
        folder.Seed(("dcf", "string", TwoSixes), ("csc", "int", 20));
        using (var again = StartInPlay(folder.Path))
        {
            again.WaitForLog("Merged into level 7", Generous);
            Thread.Sleep(2500);
            Keep(again.Capture(), "new-animal-not-again");
            Assert.Equal(0, again.LogCount("popup  True"));
            Assert.Equal("7", StoredSettings.Read(folder.Path, "nao"));
        }
    }

    [SkippableFact]
    public void The_menus_settings_fit_what_they_hold_a_rating_says_thank_you_and_the_window_stops_at_its_smallest()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = Folder("""{"demoAds": {"fillRate": 0}}""", "600");
        using var game = GameProcess.Start(folder.Path);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        var menu = game.WaitForMainMenu();

        game.Click(0.222, 0.7057);
        Thread.Sleep(1000);
        var settings = Keep(game.Capture(), "menu-settings");
        // The card ends under the privacy link and the version; no empty cream below them.
        Assert.True(settings.ShareNear(Cream, 0.2, 0.83, 0.8, 0.86, 20) < 0.2, "the settings card is taller than what it holds: " + settings.Path);
        Assert.True(settings.ShareNear(Cream, 0.2, 0.3, 0.8, 0.33, 20) > 0.3, "no settings card: " + settings.Path);
        game.Key("Escape");
        Thread.Sleep(900);

        // A rating with no store page set thanks the player.
        game.Click(0.593, 0.7057);
        Thread.Sleep(1000);
        Keep(game.Capture(), "menu-rate");
        game.Click(0.5, 0.606);
        Thread.Sleep(500);
        var thanks = Keep(game.Capture(), "menu-rating-thanks");
        Assert.True(thanks.DifferenceIn(menu, 0.1, 0.44, 0.9, 0.53) > 0.05, "no thank-you: " + thanks.Path);
        Thread.Sleep(3000);
        Assert.True(game.Capture().DifferenceIn(menu, 0.1, 0.44, 0.9, 0.53) < 0.05, "the thank-you stayed");

        // The quit question: both answers the same size of lettering.
        game.Key("Escape");
        Thread.Sleep(1000);
        Keep(game.Capture(), "quit-question");
        game.Key("Escape");
        Thread.Sleep(800);

        // Dragged very small, the window stops at a third of the picture, its own shape.
        Tools.Run("xdotool", "windowsize", game.WindowId!, "240", "320");
        Assert.True(Poll.Until(() => game.WindowSize() is { Width: >= 360, Height: >= 640 }, TimeSpan.FromSeconds(10)),
            $"the window stayed at {game.WindowSize()}");
        Thread.Sleep(1500);
        var small = Keep(game.Capture(), "smallest-window");
        Assert.Equal((360, 640), (small.Width, small.Height));
        Assert.True(MainMenu.IsShown(small), "the menu is not drawn in the small window: " + small.Path);
        Assert.False(game.HasExited, game.Output);
    }
}
