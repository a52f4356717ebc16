using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Audio;

/// <summary>
/// The game's audio path for real -- the audio service and music player over the raylib device --
/// played into a PulseAudio null sink while its monitor is recorded, then measured.
/// </summary>
public class RealAudioTests
{
    [SkippableFact]
    public void The_drop_sound_and_the_music_are_heard_and_nothing_is_with_both_switches_off()
    {
        string? why = WhyNoAudioServer();
        Skip.If(why != null, why);

        var drop = Record("--music", "off", "--sound", "on", "--drop-at", "0.2", "--seconds", "1.5");
        Assert.Contains("device ready", drop.Output);
        Assert.True(drop.SoxRms > 0.003, $"drop: sox RMS {drop.SoxRms}\n{drop.Output}");
        // One short thud: sound for a fraction of a second, silence around it.
        Assert.InRange(drop.SoundingSeconds, 0.1, 0.8);

        var music = Record("--music", "on", "--sound", "off", "--seconds", "2.5");
        Assert.Contains("music playing", music.Output);
        Assert.True(music.SoxRms > 0.02, $"music: sox RMS {music.SoxRms}\n{music.Output}");
        // The track plays throughout, without gaps.
        Assert.True(music.SoundingSeconds > 2.0, $"music heard for {music.SoundingSeconds:0.00} s");

        var off = Record("--music", "off", "--sound", "off", "--drop-at", "0.2", "--seconds", "1.5");
        Assert.Contains("device ready", off.Output);
        Assert.True(off.SoxRms < 1e-4, $"switched off: sox RMS {off.SoxRms}");
        Assert.Equal(0, off.SoundingSeconds);
    }

    private sealed record Recording(string Output, double SoxRms, double SoundingSeconds);

    private static string? WhyNoAudioServer() => MonitorRecording.WhyNoAudioServer();

    private static Recording Record(params string[] checkArgs)
    {
        using var recording = MonitorRecording.Start();
        var (code, output) = Tools.Run("dotnet", [AudioCheckDll(), .. checkArgs]);
        Assert.True(code == 0, $"the audio check exited {code}:\n{output}");
        Thread.Sleep(300);
        var heard = recording.Stop();
        return new Recording(output, heard.SoxRms, heard.SoundingSeconds);
    }

    private static string AudioCheckDll() => ReferencedBuild.Path("ZooDrop.AudioCheckDll", "the audio check");
}
