using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Audio;

/// <summary>
/// The game's audio path for real -- the audio service and music player over the raylib device --
/// played into a PulseAudio null sink while its monitor is recorded, then measured.
/// </summary>
public partial class RealAudioTests
{
    private const double Sounding = 0.003; // RMS of a 10 ms window that counts as heard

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

    private static string? WhyNoAudioServer()
    {
        foreach (var tool in new[] { "pactl", "parec", "sox" })
        {
            if (Tools.Find(tool) == null) return $"'{tool}' is not installed; .ci/start-audio.sh installs it";
        }
        var (code, _) = Tools.Run("pactl", "info");
        if (code != 0) return "no PulseAudio server answers; run the tests through .ci/run, which starts one with .ci/start-audio.sh";
        var (_, sinks) = Tools.Run("pactl", "list", "short", "sinks");
        if (!sinks.Split('\n').Any(l => l.Split('\t').ElementAtOrDefault(1) == "ci"))
            return "the PulseAudio server has no null sink named 'ci'; .ci/start-audio.sh makes one";
        return null;
    }

    private static Recording Record(params string[] checkArgs)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("zoodrop-audio-").FullName, "monitor.wav");
        var recorder = Process.Start(new ProcessStartInfo("parec")
        {
            ArgumentList = { "-d", "ci.monitor", "--file-format=wav", file },
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        string output;
        try
        {
            Thread.Sleep(300);
            var (code, text) = Tools.Run("dotnet", [AudioCheckDll(), .. checkArgs]);
            output = text;
            Assert.True(code == 0, $"the audio check exited {code}:\n{text}");
            Thread.Sleep(300);
        }
        finally
        {
            // parec closes its file properly on SIGTERM.
            if (!recorder.HasExited) Posix.kill(recorder.Id, 15);
            if (!recorder.WaitForExit(5000)) recorder.Kill();
        }

        var (_, stat) = Tools.Run("sox", file, "-n", "stat");
        var match = RmsLine().Match(stat);
        Assert.True(match.Success, "sox gave no RMS:\n" + stat);
        double rms = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        return new Recording(output, rms, SoundingSeconds(File.ReadAllBytes(file)));
    }

    /// <summary>Seconds from the first to the last 10 ms window of a 16-bit WAV that is heard.</summary>
    private static double SoundingSeconds(byte[] wav)
    {
        int channels = 2, rate = 44100, pos = 12, dataStart = -1;
        while (pos + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 12));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 22)));
            }
            if (id == "data")
            {
                dataStart = pos + 8;
                break;
            }
            pos += 8 + size;
        }
        Assert.True(dataStart > 0, "the recording has no data chunk");
        // The data size may be a placeholder in a streamed file: read to the end.
        int frames = (wav.Length - dataStart) / (2 * channels);
        int window = rate / 100;
        int first = -1, last = -1;
        for (int w = 0; w * window + window <= frames; w++)
        {
            double sum = 0;
            for (int i = 0; i < window; i++)
            {
                int frame = dataStart + (w * window + i) * 2 * channels;
                for (int c = 0; c < channels; c++)
                {
                    double x = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(frame + 2 * c)) / 32768.0;
                    sum += x * x;
                }
            }
            if (Math.Sqrt(sum / (window * channels)) > Sounding)
            {
                if (first < 0) first = w;
                last = w;
            }
        }
        return first < 0 ? 0 : (last - first + 1) / 100.0;
    }

    private static string AudioCheckDll()
    {
        var bin = Path.Combine(Tools.RepoRoot(), "tools", "AudioCheck", "bin");
        var dll = Directory.Exists(bin)
            ? Directory.GetFiles(bin, "AudioCheck.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        return dll ?? throw new FileNotFoundException("The audio check is not built: dotnet build ZooDrop.slnx");
    }

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.eE+-]+)")]
    private static partial Regex RmsLine();

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int signal);
    }
}
