using Microsoft.Data.Sqlite;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Desktop;

/// <summary>An error the game cannot go on from: the player is told on screen, the log has it, the store survives.</summary>
public class CrashScreenTests
{
    [SkippableFact]
    public void A_forced_error_shows_the_closing_screen_logs_its_stack_and_leaves_the_store_intact()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-crash-");
        var dataDir = folder.Path;
        using var game = GameProcess.Start(dataDir, new Dictionary<string, string> { ["ZOODROP_TEST_CRASH_AFTER"] = "10" });
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        // A game that vanishes instead fails here at once.
        game.WaitForLog("The closing screen is shown.", TimeSpan.FromSeconds(120));
        Thread.Sleep(1500);
        var shot = game.Capture();
        Assert.False(game.HasExited, game.Output);
        // The cream card over the sky, with its orange title band.
        Assert.True(shot.ShareNear(0xFFF6E6, 0.2, 0.42, 0.8, 0.6) > 0.5, "no card on " + shot.Path);
        Assert.True(shot.ShareNear(0xFF9F43, 0.2, 0.29, 0.8, 0.35) > 0.4, "no title band on " + shot.Path);

        // A key closes it, and the game exits with the status of a failure.
        game.Key("Return");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the closing screen did not close:\n" + game.Output);
        Assert.Equal(1, game.ExitCode);

        var log = File.ReadAllText(Path.Combine(dataDir, "zoodrop.log"));
        Assert.Contains("stopped on an unexpected error and must close", log, StringComparison.Ordinal);
        Assert.Contains("ForcedCrashException", log, StringComparison.Ordinal);
        Assert.Matches(@"\n\s+at Platform\.Desktop\.", log);
        Assert.Contains("The settings were saved after the error.", log, StringComparison.Ordinal);

        using var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "settings.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM settings";
        Assert.True(Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0, "the store is empty");
    }
}
