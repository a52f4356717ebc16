/*
 * Renders the game's music and effects, writes each clip as a WAV file into the given folder and
 * prints a table of levels. The music must stay first in the list, since every clip is compared
 * with clips[0].
 */
using System.Globalization;
using Audio;
using Platform.Audio;

// Writes every synthesised clip of the game to 16-bit WAV files so that anyone can listen to
// them, and prints the levels the mix is balanced by.
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: SoundExport OUTPUT_FOLDER");
    // Asking for help exits with 0, a wrong number of arguments with 2.
    return args.Length == 1 ? 0 : 2;
}

string folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);

var watch = System.Diagnostics.Stopwatch.StartNew();
var clips = new List<AudioClip> { SoundRecipes.CreateMusic() };
double musicMs = watch.Elapsed.TotalMilliseconds;
// AddRange runs the lazy Select at once, so the time read next includes the effects.
clips.AddRange(SoundRecipes.EffectNames.Select(SoundRecipes.CreateEffect));
double allMs = watch.Elapsed.TotalMilliseconds;

var inv = CultureInfo.InvariantCulture;
var music = ClipLevels.Measure(clips[0]);
Console.WriteLine(string.Format(inv, "{0,-11} {1,8} {2,9} {3,9} {4,10} {5,9} {6,10} {7,10}",
    "clip", "length s", "peak dB", "rms dB", "loud dB", "vs music", "first", "last"));
foreach (var clip in clips)
{
    WavFile.Write(clip, Path.Combine(folder, clip.Name + ".wav"));
    var m = ClipLevels.Measure(clip);
    // Music is rated by its RMS and effects by their loudness, so the music's own "vs music" is
    // 0.0. An effect at -14 against music at -20 shows +6.0.
    double loud = clip == clips[0] ? m.RmsDb : m.LoudnessDb;
    Console.WriteLine(string.Format(inv, "{0,-11} {1,8:0.000} {2,9:0.0} {3,9:0.0} {4,10:0.0} {5,9:+0.0;-0.0;0.0} {6,10:0.00000} {7,10:0.00000}",
        clip.Name, m.LengthSeconds, m.PeakDb, m.RmsDb, loud, loud - music.RmsDb, m.FirstSample, m.LastSample));
}
// A jump at the loop point far above the mean step between samples would be heard as a click.
Console.WriteLine(string.Format(inv,
    "music loop join: |last - first| = {0:0.00000} (mean step {1:0.00000}), DC {2:0.000000}",
    music.LoopJump, music.TypicalStep, music.DcOffset));
Console.WriteLine(string.Format(inv, "rendered in {0:0} ms (music {1:0} ms, effects {2:0} ms)", allMs, musicMs, allMs - musicMs));
Console.WriteLine($"wrote {clips.Count} files to {folder}");
return 0;
