using System.Diagnostics;
using System.Globalization;
using Audio;
using Platform;
using Platform.Audio;
using Platform.Desktop.Audio;
using Platform.Storage;
using Services;

// Plays the game's audio the way the game does -- the audio service and the music player over the
// raylib device, set up as boot sets them up -- for a few seconds of real frames, so that the
// output can be recorded and checked.
//
//   AudioCheck [--music on|off] [--sound on|off] [--drop-at SECONDS] [--seconds SECONDS]
//
// Prints "device ready" or "device silent" first; exits 3 when the device is silent.
var options = new Dictionary<string, string>
{
    ["--music"] = "on",
    ["--sound"] = "on",
    ["--drop-at"] = "0.2",
    ["--seconds"] = "2",
};
for (int i = 0; i < args.Length; i++)
{
    if (!options.ContainsKey(args[i]) || i + 1 >= args.Length)
    {
        Console.Error.WriteLine("usage: AudioCheck [--music on|off] [--sound on|off] [--drop-at SECONDS] [--seconds SECONDS]");
        return 2;
    }
    options[args[i]] = args[++i];
}
bool musicOn = options["--music"] == "on";
bool soundOn = options["--sound"] == "on";
double dropAt = double.Parse(options["--drop-at"], CultureInfo.InvariantCulture);
double seconds = double.Parse(options["--seconds"], CultureInfo.InvariantCulture);

Log.Configure(null);
SoundLibrary.Preload();

using var runtime = new Runtime { Settings = new InMemorySettingsStore() };
var device = RaylibAudioDevice.Open();
runtime.UseAudio(device);
bool ready = device.IsReady;
Console.WriteLine(ready ? "device ready" : "device silent");

var musicObject = new SceneObject(runtime, "Music");
var music = musicObject.AddComponent(new Music { musics = SoundLibrary.CreateMusicTracks() });
musicObject.MakePersistent();
var soundObject = new SceneObject(runtime, "Sound");
soundObject.MakePersistent();
var audio = new AudioService(music, SoundLibrary.CreateSounds(), soundObject);
audio.ApplyStoredVolumes(1f, 1f);

// The settings popup's switches, then the menu asking for its music.
audio.MusicOn = musicOn;
audio.SoundOn = soundOn;
audio.PlayMusic();
Console.WriteLine($"music {(audio.IsMusicPlaying() ? "playing" : "silent")}");

var clock = Stopwatch.StartNew();
double last = 0;
bool dropped = false;
while (clock.Elapsed.TotalSeconds < seconds)
{
    double now = clock.Elapsed.TotalSeconds;
    if (!dropped && now >= dropAt)
    {
        audio.PlaySound(SoundType.DropFruit);
        dropped = true;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drop at {now:0.000}"));
    }
    runtime.Step(now - last);
    last = now;
    Thread.Sleep(10);
}
audio.StopMusic();
audio.StopAllSound();
runtime.Step(0.01);
device.Dispose();
return ready ? 0 : 3;
