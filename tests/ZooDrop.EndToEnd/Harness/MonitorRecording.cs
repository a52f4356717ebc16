/*
 * Records what a test plays into the "ci" null sink and measures it in two ways. A caller first
 * asks WhyNoAudioServer, then calls Start, which runs parec as a child process writing a WAV into
 * a fresh temporary folder. Stop ends parec before reading the file, takes the overall RMS from
 * sox and scans the samples itself for the sounding span. Dispose deletes the folder, so Stop has
 * to come first.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>What was heard on the null sink: sox's RMS of the whole recording and how long it sounded.</summary>
public sealed record Heard(double SoxRms, double SoundingSeconds);

/// <summary>A recording of the PulseAudio null sink's monitor, from start to <see cref="Stop"/>.</summary>
public sealed partial class MonitorRecording : IDisposable
{
    /// <summary>RMS of a 10 ms window that counts as heard.</summary>
    public const double Sounding = 0.003;

    private readonly Process recorder;
    private readonly string file;

    private MonitorRecording(Process recorder, string file)
    {
        this.recorder = recorder;
        this.file = file;
    }

    /// <summary>Why real-audio tests cannot run here, or null when they can.</summary>
    public static string? WhyNoAudioServer()
    {
        // The tools are looked for first because the checks below run pactl themselves.
        foreach (var tool in new[] { "pactl", "parec", "sox" })
        {
            if (Tools.Find(tool) == null) return $"'{tool}' is not installed; .ci/start-audio.sh installs it";
        }
        var (code, _) = Tools.Run("pactl", "info");
        if (code != 0) return "no PulseAudio server answers; run the tests through .ci/run, which starts one with .ci/start-audio.sh";
        var (_, sinks) = Tools.Run("pactl", "list", "short", "sinks");
        // The sink's name is the second tab-separated column; a blank line has no such column and
        // gives null, which matches nothing.
        if (!sinks.Split('\n').Any(l => l.Split('\t').ElementAtOrDefault(1) == "ci"))
            return "the PulseAudio server has no null sink named 'ci'; .ci/start-audio.sh makes one";
        return null;
    }

    public static MonitorRecording Start()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("zoodrop-audio-").FullName, "monitor.wav");
        var recorder = Process.Start(new ProcessStartInfo("parec")
        {
            ArgumentList = { "-d", "ci.monitor", "--file-format=wav", file },
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        // Gives parec time to begin capturing, since sound played before then would be missing
        // from the file.
        Thread.Sleep(300);
        return new MonitorRecording(recorder, file);
    }

    /// <summary>Ends the recording and measures it.</summary>
    public Heard Stop()
    {
        StopRecorder();
        var (_, stat) = Tools.Run("sox", file, "-n", "stat");
        var match = RmsLine().Match(stat);
        if (!match.Success) throw new InvalidDataException("sox gave no RMS:\n" + stat);
        // The invariant culture keeps the decimal point readable on a machine whose locale uses a
        // comma.
        double rms = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        return new Heard(rms, SoundingSeconds(File.ReadAllBytes(file)));
    }

    /// <summary>
    /// Works after Stop as well as without it, since an exited recorder is not signalled again. A
    /// folder that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        StopRecorder();
        try
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void StopRecorder()
    {
        // parec closes its file properly on SIGTERM.
        if (!recorder.HasExited) Posix.kill(recorder.Id, 15);
        // Waits up to five seconds for the file to be finished, then ends parec by force.
        if (!recorder.WaitForExit(5000)) recorder.Kill();
    }

    /// <summary>Seconds from the first to the last 10 ms window of a 16-bit WAV that is heard.</summary>
    private static double SoundingSeconds(byte[] wav)
    {
        // Chunks start at byte 12, after the RIFF header; each has a 4-byte id, a 4-byte size and
        // then its content.
        int channels = 2, rate = 44100, pos = 12, dataStart = -1;
        while (pos + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 12));
                if (BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 22)) != 16)
                    throw new InvalidDataException("the recording is not 16-bit");
            }
            if (id == "data")
            {
                dataStart = pos + 8;
                break;
            }
            pos += 8 + size;
        }
        if (dataStart < 0) throw new InvalidDataException("the recording has no data chunk");
        // The data size may be a placeholder in a streamed file: read to the end.
        int frames = (wav.Length - dataStart) / (2 * channels);
        // A window is 10 ms of frames, 441 at 44100 Hz; a shorter remainder at the end is not
        // measured.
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
            // The mean is over all channels' samples together, scaled to the range -1 to 1.
            if (Math.Sqrt(sum / (window * channels)) > Sounding)
            {
                if (first < 0) first = w;
                last = w;
            }
        }
        // Silence between the two windows counts too: first 20 and last 69 give 50 windows, or 0.5
        // seconds.
        return first < 0 ? 0 : (last - first + 1) / 100.0;
    }

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.eE+-]+)")]
    private static partial Regex RmsLine();

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int signal);
    }
}
