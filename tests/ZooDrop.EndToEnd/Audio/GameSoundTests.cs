using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Audio;

/// <summary>The real game, heard through the null sink: music in the menu, the drop in play, silence when switched off.</summary>
public class GameSoundTests
{
    [SkippableFact]
    public void The_game_is_heard_in_the_menu_and_in_play_and_silent_with_both_switches_off()
    {
        var why = GameProcess.WhyNoDisplay() ?? MonitorRecording.WhyNoAudioServer();
        Skip.If(why != null, why);

        // The menu starts the music.
        using (var game = GameProcess.Start())
        {
            ToMenu(game);
            var music = Listen(1.5);
            Assert.True(music.SoxRms > 0.02 && music.SoundingSeconds > 1.2, $"menu music: {music}\n{game.Output}");
        }

        // With the music turned all the way down, what is heard in play is the drop.
        using (var folder = TestFolder.Create().Seed(("mvl", "float", 0.0)))
        using (var game = GameProcess.Start(folder.Path))
        {
            ToMenu(game);
            // The effects of reaching the menu (the daily reward's close click) die away first:
            // only the music is listened for here.
            Thread.Sleep(3000);
            var quiet = Listen(0.8);
            Assert.True(quiet.SoxRms < 1e-4, $"music at volume 0: {quiet}");
            var drop = PlayAndDrop(game);
            Assert.True(drop.SoxRms > 0.003, $"drop: {drop}\n{game.Output}");
            Assert.InRange(drop.SoundingSeconds, 0.05, 1.0);
        }

        // Sound and music switched off: nothing at all.
        using (var folder = TestFolder.Create().Seed(("sok", "int", 0L), ("mok", "int", 0L)))
        using (var game = GameProcess.Start(folder.Path))
        {
            ToMenu(game);
            var menu = Listen(1.0);
            var drop = PlayAndDrop(game);
            Assert.True(menu.SoxRms < 1e-4 && menu.SoundingSeconds == 0, $"menu with switches off: {menu}");
            Assert.True(drop.SoxRms < 1e-4 && drop.SoundingSeconds == 0, $"play with switches off: {drop}");
            Assert.False(game.HasExited, game.Output);
        }
    }

    private static void ToMenu(GameProcess game)
    {
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
    }

    private static Heard Listen(double seconds)
    {
        using var recording = MonitorRecording.Start();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return recording.Stop();
    }

    private static Heard PlayAndDrop(GameProcess game)
    {
        game.StartPlay();
        using var recording = MonitorRecording.Start();
        game.MouseMoveTo(0.5, 0.2);
        Thread.Sleep(100);
        game.MouseDown();
        Thread.Sleep(80);
        game.MouseUp();
        Thread.Sleep(1200);
        return recording.Stop();
    }
}
