/*
 * Runs the audio start script through bash and judges it from outside: by its exit code, the
 * export lines it prints, the pid files it leaves and the entries in /proc. Script runs it once,
 * Exports turns its output into variables, and Alive tells whether a process still exists. The
 * first test needs the PulseAudio tools and is skipped without them, while the stop test on a
 * foreign folder needs none of them.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Platform.Testing;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Audio;

/// <summary>
/// .ci/start-audio.sh: each call starts its PulseAudio server and monitor reader in a folder of its
/// own, so two runs never share a sink, and its --stop leaves nothing of them behind.
/// </summary>
public class AudioServerScriptTests
{
    /// <summary>
    /// Runs the script to its end and returns its exit code and both outputs. Reading ends only
    /// when the pipes are closed, so background processes the script starts must not keep its
    /// output open, or this call would hang.
    /// </summary>
    private static (int Code, string Out, string Err) Script(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Checkout.Path(".ci", "start-audio.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Taken out of the inherited environment so that audio settings of the surrounding test
        // run do not steer the script.
        foreach (var name in new[] { "AUDIO_STATE_DIR", "AUDIO_ENV_FILE", "PULSE_SERVER", "XDG_RUNTIME_DIR" }) psi.Environment.Remove(name);
        using var p = Process.Start(psi)!;
        // Standard error is drained alongside standard output; read one after the other, a full
        // error pipe could block the script while this side waits for output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// Takes only lines of the exact form export NAME='value', and a name exported twice would
    /// throw.
    /// </summary>
    private static Dictionary<string, string> Exports(string output) =>
        Regex.Matches(output, "^export ([A-Z_]+)='([^']*)'$", RegexOptions.Multiline).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);

    private static bool Alive(int pid) => Directory.Exists($"/proc/{pid}");

    [SkippableFact]
    public void Two_starts_get_servers_of_their_own_and_stop_leaves_no_process_or_folder()
    {
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
            Skip.If(Tools.Find(tool) == null, $"'{tool}' is not installed; .ci/start-audio.sh installs it as root");
        var started = new List<(string Dir, int[] Pids)>();
        try
        {
            // Both servers are started before either is stopped, so a shared folder or process
            // would show up.
            for (int i = 0; i < 2; i++)
            {
                var (code, output, err) = Script();
                Assert.True(code == 0, err);
                var env = Exports(output);
                var dir = env["ZOODROP_AUDIO_DIR"];
                Assert.True(Directory.Exists(dir), dir);
                Assert.Equal($"unix:{dir}/run/pulse.sock", env["PULSE_SERVER"]);
                var pids = new[] { Path.Combine(dir, "parec.pid"), Path.Combine(dir, "run", "pulse", "pid") }
                    .Select(f => int.Parse(File.ReadAllText(f).Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                Assert.All(pids, pid => Assert.True(Alive(pid), $"process {pid} of {dir} is not running"));
                started.Add((dir, pids));
            }
            Assert.NotEqual(started[0].Dir, started[1].Dir);
            Assert.Empty(started[0].Pids.Intersect(started[1].Pids));

            foreach (var (dir, pids) in started)
            {
                var (code, _, err) = Script("--stop", dir);
                Assert.True(code == 0, err);
                // Polled because a process may take a moment to vanish after the script has
                // returned.
                Assert.True(Poll.Until(() => pids.All(pid => !Alive(pid)), TimeSpan.FromSeconds(10)), $"left running: {string.Join(", ", pids.Where(Alive))}");
                Assert.False(Directory.Exists(dir), dir);
            }
        }
        finally
        {
            // Does something only when an assertion failed earlier, since a successful stop has
            // already removed the folder.
            foreach (var (dir, _) in started) if (Directory.Exists(dir)) Script("--stop", dir);
        }
    }

    [Fact]
    public void Stop_leaves_a_folder_it_did_not_start_alone()
    {
        using var folder = TestFolder.Create("zoodrop-audio-not-ours-");
        // The folder holds a pid file with the name the script uses, but naming process 1, which
        // the script did not start. Stopping must still succeed and leave the file in place.
        File.WriteAllText(folder.File("parec.pid"), "1");
        var (code, _, _) = Script("--stop", folder.Path);
        Assert.Equal(0, code);
        Assert.True(File.Exists(folder.File("parec.pid")));
    }
}
