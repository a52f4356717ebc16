using System.Globalization;
using Microsoft.Data.Sqlite;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Boot;

/// <summary>
/// The data folder as players meet it: a second copy of the game on it, a settings file held by
/// another program, a folder the player may not write.
/// </summary>
public class DataFolderTests
{
    private const int Nobody = 65534;
    // The store's notices: the red banner's row, and the cream card of the panel in the middle.
    private const uint BannerRed = 0xC0392B;
    private const double BannerTop = 0.886, BannerBottom = 0.908;
    private const uint CardCream = 0xFEF2E0;

    [SkippableFact]
    public void A_second_game_on_the_same_data_folder_exits_with_a_message_and_the_first_keeps_its_progress()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-folder-").Seed(StoredProgress);
        var dir = folder.Path;

        using var first = GameProcess.Start(dir);
        first.WaitForWindow(TimeSpan.FromSeconds(60));
        first.WaitForMainMenu();

        using (var second = GameProcess.Start(dir))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second game did not exit");
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running with the data folder " + dir, second.Output);
        }

        // The first plays on: a play-scene start counts a play, and the coins stay.
        first.StartPlay();
        Assert.False(first.HasExited, first.Output);
        first.Dispose();
        Assert.Equal(4, StoredSettings.ReadInt(dir, "pck"));
        Assert.Equal(7, StoredSettings.ReadInt(dir, "coin"));
        Assert.Equal(120, StoredSettings.ReadInt(dir, "scr"));
    }

    [SkippableFact]
    public void A_settings_file_locked_at_start_is_waited_for_on_screen_then_read_and_saved_over()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-folder-").Seed(StoredProgress);
        var dir = folder.Path;

        // Another program holds the file so that it cannot even be read: a rollback journal and an
        // exclusive write transaction (in WAL mode readers would still get in).
        var locker = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")};Pooling=False");
        locker.Open();
        Execute(locker, "PRAGMA journal_mode=DELETE");
        Execute(locker, "BEGIN EXCLUSIVE");
        Execute(locker, "UPDATE settings SET value = 999 WHERE key = 'coin'");

        using var game = GameProcess.Start(dir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        var waiting = new List<Screenshot>();
        while (game.SinceWindow.Elapsed < TimeSpan.FromSeconds(8))
        {
            waiting.Add(game.Capture());
            Thread.Sleep(1000);
        }
        // All that time the notice, never the loading bar behind it: nothing of the game runs yet.
        Assert.All(waiting, shot =>
        {
            Assert.True(shot.ShareNear(CardCream, 0.25, 0.45, 0.75, 0.55, 20) > 0.5, "no notice on " + shot.Path);
            Assert.True(LoadingBar.Filled(shot) < 0.05, "the loading bar shows on " + shot.Path);
        });
        Assert.Contains("Your progress cannot be read: the settings file is in use by another program.", game.Output);

        Execute(locker, "ROLLBACK");
        locker.Dispose();
        // The store tries again every half second; the game's frames run it, and a busy machine slows them.
        game.WaitForLog("read at last", TimeSpan.FromSeconds(60));
        game.WaitForPicture(shot => shot.ShareNear(CardCream, 0.25, 0.45, 0.75, 0.55, 20) < 0.2, TimeSpan.FromSeconds(60),
            "the screen without the notice after the lock is gone");
        Assert.True(MainMenu.IsShown(game.WaitForMainMenu()), "no main menu after the wait");

        // This run's progress (a play counted) goes over what it read, and what it read stays.
        game.StartPlay();
        Assert.False(game.HasExited, game.Output);
        game.Dispose();
        Assert.Equal(4, StoredSettings.ReadInt(dir, "pck"));
        Assert.Equal(7, StoredSettings.ReadInt(dir, "coin"));
        Assert.Equal(120, StoredSettings.ReadInt(dir, "scr"));
    }

    [SkippableFact]
    public void A_read_only_data_folder_shows_the_stored_best_score_and_says_progress_cannot_be_saved()
    {
        var why = GameProcess.WhyNoDisplay() ?? WhyNotAsNobody();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-folder-").Seed(StoredProgress);
        var dir = folder.Path;
        var before = File.ReadAllBytes(Path.Combine(dir, "settings.db"));
        // Root's folder, readable by everyone, writable by root alone.
        Tools.Run("chmod", "755", dir);

        using var game = GameProcess.StartAsUser(Nobody, dir);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        var menu = game.WaitForMainMenu();
        Assert.True(MainMenu.IsShown(menu), "no main menu:\n" + game.Output);
        Assert.True(menu.ShareNear(BannerRed, 0.05, BannerTop, 0.95, BannerBottom) > 0.5, "no banner on " + menu.Path);
        Assert.Contains("Shown to the player: Progress cannot be saved: the data folder is read-only.", game.Output);
        Assert.Contains("4 stored values read", game.Output);
        // The menu shows the stored best: its digits are drawn where a best of 0 draws one digit.
        Assert.True(BestDigitsWidth(menu) > 0.06, "the best score box shows a short number on " + menu.Path);

        var play = game.StartPlay();
        Assert.True(play.ShareNear(BannerRed, 0.05, BannerTop, 0.95, BannerBottom) > 0.5, "no banner in play on " + play.Path);
        game.Dispose();
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "settings.db")));
        Assert.False(File.Exists(Path.Combine(dir, "settings.db-wal")));
    }

    /// <summary>Why the game cannot be run as the other user here, or null when it can.</summary>
    private static string? WhyNotAsNobody()
    {
        if (Tools.Find("setpriv") == null) return "no setpriv to run the game as another user";
        if (Environment.UserName != "root") return "not root: the game cannot be run as another user";
        // The game runs from a copy in the temporary folder, which the other user must be able to enter.
        var (code, _) = Tools.Run("setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "test", "-x", Path.GetTempPath());
        return code == 0 ? null : $"user {Nobody} cannot enter the temporary folder {Path.GetTempPath()}";
    }

    /// <summary>How wide (as a share of the window) the dark digits in the menu's best score box run.</summary>
    private static double BestDigitsWidth(Screenshot shot)
    {
        int y0 = (int)(0.47 * shot.Height), y1 = (int)(0.51 * shot.Height);
        int x0 = (int)(0.3 * shot.Width), x1 = (int)(0.7 * shot.Width);
        int left = int.MaxValue, right = int.MinValue;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (r + g + b < 250)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        return right < left ? 0 : (right - left) / (double)shot.Width;
    }

    /// <summary>What an earlier run stored: the tutorial done, three plays, 7 coins, a best of 120.</summary>
    private static readonly (string, string, object)[] StoredProgress =
        [("frp", "int", 1), ("pck", "int", 3), ("coin", "int", 7), ("scr", "int", 120)];

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
