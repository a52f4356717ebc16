/*
 * Plays automated games and prints a table of their results with medians. Main checks the
 * arguments first, then takes one of three paths: a single inspected game, a worker's run of
 * consecutive seeds, or the full report. The report gets its results from PlayOne in this process,
 * or from RunWorkers, which starts this same program again with --worker and reads one line of
 * text per game. Both paths give each game the seed "first seed plus index", so the way games are
 * split does not change which seeds are played.
 */
using System.Diagnostics;
using System.Globalization;
using Game;
using Replays;
using Platform;
using Scenes;

namespace ZooDrop.Bot;

/// <summary>
/// Plays whole games headless and reports their length (drops and simulated seconds), score and the
/// largest level reached, with the medians: the tool the level table and the box were tuned with.
/// <code>dotnet run -c Release --project tools/Bot -- --games 50 --seed 1 [--workers 8] [--seconds 3600] [--lose 4.5] [--warning 3.5] [--drop 6] [--think 6] [--drag 12] [--record DIR]</code>
/// --think and --drag are the frames (60 a second) the bot looks before aiming and takes to drag; --inspect --seed N plays one game and prints the top of the pile.
/// Each worker is a process of its own (the game's singletons and some engine settings are process-wide).
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here (50, 1, 3600, 900, 6, 12) are typed again where Main and PlayOne
    /// read the options, so change both together.
    /// </summary>
    public const string Usage =
        "Usage: Bot [--games N] [--seed N] [--workers N] [--seconds S] [--lose Y] [--warning Y] [--drop Y] [--think F] [--drag F] [--record DIR]\n" +
        "       Bot --inspect [--seed N] [--seconds S]\n" +
        "  --games N     games to play (50)             --seed N     seed of the first game (1)\n" +
        "  --workers N   processes to play them in      --seconds S  simulated seconds a game may last (3600; 900 with --inspect)\n" +
        "  --lose, --warning, --drop Y   the box's lose line, warning line and drop height in world units\n" +
        "  --think, --drag F             frames the bot looks before aiming and takes to drag (6, 12)\n" +
        "  --record DIR  keep each game as a replay, DIR/bot-SEED.zdr (declines the revive, so each game ends; not with --lose, --warning, --drop)\n" +
        "  --inspect     play one game and print the top of the pile\n" +
        "  --help        show this help\n" +
        "Warnings and errors of the games go to standard error, each text once.";

    /// <summary>
    /// Each of these takes a following value that CheckArgs requires to parse as a number. A new
    /// option must be in one of these three lists or the command line is refused.
    /// </summary>
    private static readonly string[] ValueOptions = ["--games", "--seed", "--workers", "--seconds", "--lose", "--warning", "--drop", "--think", "--drag"];
    /// <summary>
    /// Options whose following value is taken as text, without a number check.
    /// </summary>
    private static readonly string[] TextOptions = ["--record"];
    /// <summary>
    /// Options that stand alone. --worker is accepted here but left out of Usage, as RunWorkers is
    /// what passes it.
    /// </summary>
    private static readonly string[] Switches = ["--inspect", "--worker", "--help", "-h"];

    /// <summary>
    /// Returns 2 when the command line is refused and 0 on every other path that runs to its end,
    /// including when games hit the time limit.
    /// </summary>
    public static int Main(string[] args)
    {
        if (CheckArgs(args) is string error)
        {
            Console.Error.WriteLine($"{error} Run with --help to see the options.");
            return 2;
        }
        // Comes after the check, so a bad option next to --help still gives the error and not the
        // help.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        int games = IntArg(args, "--games", 50);
        int seed = IntArg(args, "--seed", 1);
        // Two processors are left free by default: 8 give 6 workers. With 3 or fewer the result is
        // 1, which plays the games in this process.
        int workers = IntArg(args, "--workers", Math.Max(1, Environment.ProcessorCount - 2));
        // The report is standard output; what went wrong in the games is standard error, each text once.
        Log.Configure(null, console: false);
        // The set belongs to one process, so with several workers the same text can appear once
        // from each.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Subscribed before any game is made, so warnings raised while a game is being set up are
        // caught too.
        Log.Written += (level, text) =>
        {
            if (level == LogLevel.Info) return;
            // HashSet does not support concurrent writes; the lock also keeps the test and the
            // print together if messages come from several threads.
            lock (seen)
            {
                if (seen.Add(text)) Console.Error.WriteLine((level == LogLevel.Warning ? "[WRN] " : "[ERR] ") + text);
            }
        };

        // This path uses default scene options and bot frames; it reads only --seed and --seconds.
        if (args.Contains("--inspect"))
        {
            var options = new GamePlaySceneOptions();
            using var g = new BotHarness(seed, options);
            var bot = new BotPlayer { MaxSeconds = FloatArg(args, "--seconds") ?? 900 };
            var r0 = bot.Play(g, seed);
            Console.WriteLine($"drops {r0.Drops} score {r0.Score} ended {r0.Ended}");
            // Lists bodies that are not frozen or lie beyond the limits -6.5 in y or 4.6 in x,
            // then the three highest. The two lists are simply joined, so one body can be printed
            // twice.
            foreach (var a in g.Controller.animalList.Where(a => !a.IsFreeze || a.Transform.Position.Y < -6.5f || MathF.Abs(a.Transform.Position.X) > 4.6f).Concat(g.Controller.animalList.OrderByDescending(a => a.Transform.Position.Y).Take(3)))
            {
                Console.WriteLine($"level {a.animalLevel} at {a.Transform.Position} freeze {a.IsFreeze} lose {a.heighToLose} awake {a.rigidbody2d!.IsAwake} dropped {a.IsDropped} active {a.IsAnimalActive}");
            }
            // Counts the bodies per level, lowest level first: four of level 0 and two of level 1
            // print as "0:4,1:2".
            Console.WriteLine($"bodies {g.Controller.animalList.Count}, levels " + string.Join(",", g.Controller.animalList.GroupBy(a => a.animalLevel).OrderBy(x => x.Key).Select(x => $"{x.Key}:{x.Count()}")));
            return 0;
        }

        if (args.Contains("--worker"))
        {
            // One game per line on standard output.
            for (int i = 0; i < games; i++)
            {
                var r = PlayOne(seed + i, args);
                // RunWorkers reads these six fields by position, so their order and the single
                // spaces must match its parsing. Seconds keep one decimal, so 812.34 reaches the
                // report as 812.3; games played in the parent process are not rounded this way.
                Console.WriteLine(string.Join(' ', r.Seed, r.Drops, r.Seconds.ToString("F1", CultureInfo.InvariantCulture), r.Score, r.LargestLevel, r.Ended));
            }
            return 0;
        }

        var watch = Stopwatch.StartNew();
        var results = new List<GameResult>();
        if (workers <= 1)
        {
            for (int i = 0; i < games; i++) results.Add(PlayOne(seed + i, args));
        }
        else
        {
            results.AddRange(RunWorkers(games, seed, workers, args));
        }
        results.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        Report(results, watch.Elapsed);
        return 0;
    }

    /// <summary>
    /// Plays one game with the tuning from the command line. It runs the same way in a worker and
    /// in the parent, and reads the options again for each game.
    /// </summary>
    private static GameResult PlayOne(int seed, string[] args)
    {
        var options = new GamePlaySceneOptions
        {
            ConfigureModel = m =>
            {
                // Only values that were given are written, so a missing option leaves the model's
                // own setting in place.
                if (FloatArg(args, "--lose") is float lose) m.loseHeight = lose;
                if (FloatArg(args, "--warning") is float warning) m.warningHeight = warning;
                if (FloatArg(args, "--drop") is float drop) m.limitMoveY = drop;
            },
        };
        using var game = new BotHarness(seed, options);
        var record = TextArg(args, "--record");
        var bot = new BotPlayer
        {
            ThinkFrames = IntArg(args, "--think", 6),
            DragFrames = IntArg(args, "--drag", 12),
            MaxSeconds = FloatArg(args, "--seconds") ?? 3600,
            DeclineRevive = record != null,
        };
        var result = bot.Play(game, seed);
        // Ended is also true for a bare loss, so this warns only when the time ran out first.
        if (!result.Ended) Log.Warning($"Game {seed} did not end within {bot.MaxSeconds:F0} simulated seconds.");
        if (record != null)
        {
            Directory.CreateDirectory(record);
            // The seed is padded to five digits so that files sort by name in seed order: seed 7
            // gives bot-00007. Playing the same seed into the same folder again overwrites its
            // file.
            var path = Path.Combine(record, $"bot-{seed.ToString("D5", CultureInfo.InvariantCulture)}{ReplayStore.Extension}");
            File.WriteAllBytes(path, ReplayCodec.Write(game.Replay(DateTimeOffset.UtcNow)));
        }
        return result;
    }

    /// <summary>
    /// Splits the games into consecutive blocks, one process each, and gathers the results from
    /// their standard output. Standard error is not redirected, so the workers' warnings reach the
    /// console directly.
    /// </summary>
    private static IEnumerable<GameResult> RunWorkers(int games, int seed, int workers, string[] args)
    {
        var exe = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        // When started through the dotnet host, the process path is dotnet itself, and the
        // program's dll must then be its first argument.
        bool viaDotnet = Path.GetFileNameWithoutExtension(exe) == "dotnet";
        var passOn = string.Join(' ', Tuning(args).Select(a => "\"" + a + "\""));
        var procs = new List<Process>();
        // Rounds up so that no game is left over. 50 games on 8 workers give 7 each: seven workers
        // play 49 and the last plays 1. 10 games on 8 workers give 2 each, so the loop stops after
        // five processes.
        int per = (games + workers - 1) / workers;
        for (int w = 0, first = 0; w < workers && first < games; w++, first += per)
        {
            int count = Math.Min(per, games - first);
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
                Arguments = (viaDotnet ? $"\"{dll}\" " : "") + $"--worker --games {count} --seed {seed + first} {passOn}",
            };
            procs.Add(Process.Start(psi)!);
        }
        var all = new List<GameResult>();
        foreach (var p in procs)
        {
            string? line;
            // Output is read to its end before waiting for the exit; the other way round, a worker
            // blocked on a full pipe would never finish. Workers later in the list keep playing
            // meanwhile.
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var f = line.Split(' ');
                // Skips lines with too few fields to be a result.
                if (f.Length < 6) continue;
                all.Add(new GameResult(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture),
                    double.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture),
                    int.Parse(f[4], CultureInfo.InvariantCulture), bool.Parse(f[5])));
            }
            p.WaitForExit();
        }
        return all;
    }

    /// <summary>
    /// Yields the options a worker needs as name and value pairs. --games, --seed and --workers are
    /// left out because RunWorkers sets the first two for each block and a worker starts no others.
    /// A new tuning option must be added here, or it would have no effect in workers.
    /// </summary>
    private static IEnumerable<string> Tuning(string[] args)
    {
        foreach (var key in new[] { "--lose", "--warning", "--drop", "--think", "--drag", "--seconds", "--record" })
        {
            int i = Array.IndexOf(args, key);
            if (i >= 0 && i + 1 < args.Length)
            {
                yield return key;
                yield return key == "--record" ? Path.GetFullPath(args[i + 1]) : args[i + 1];
            }
        }
    }

    private static void Report(List<GameResult> results, TimeSpan elapsed)
    {
        Console.WriteLine("seed  drops  seconds  score  largest  ended");
        foreach (var r in results)
        {
            Console.WriteLine($"{r.Seed,4}  {r.Drops,5}  {r.Seconds,7:F1}  {r.Score,5}  {r.LargestLevel,7}  {r.Ended}");
        }
        // With no games only the heading is printed; Min and Max below would throw on an empty
        // list.
        if (results.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine($"games {results.Count}, all ended: {results.All(r => r.Ended)}, wall time {elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"median drops {Median(results.Select(r => (double)r.Drops)):F0}  (min {results.Min(r => r.Drops)}, max {results.Max(r => r.Drops)})");
        Console.WriteLine($"median simulated seconds {Median(results.Select(r => r.Seconds)):F0}  ({Median(results.Select(r => r.Seconds)) / 60:F1} min; min {results.Min(r => r.Seconds):F0}, max {results.Max(r => r.Seconds):F0})");
        Console.WriteLine($"median score {Median(results.Select(r => (double)r.Score)):F0}  (min {results.Min(r => r.Score)}, max {results.Max(r => r.Score)})");
        Console.WriteLine($"median largest level {Median(results.Select(r => (double)r.LargestLevel)):F0}  (max {results.Max(r => r.LargestLevel)}); " +
                          string.Join(", ", results.GroupBy(r => r.LargestLevel).OrderBy(g => g.Key).Select(g => $"level {g.Key}: {g.Count()}")));
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the two middle ones: 3, 9, 4, 10
    /// sorts to 3, 4, 9, 10 and gives 6.5. Empty input gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5;
    }

    /// <summary>Why the command line is refused, or null: unknown options and values that are not numbers are.</summary>
    private static string? CheckArgs(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (Switches.Contains(args[i])) continue;
            if (TextOptions.Contains(args[i]))
            {
                if (i + 1 >= args.Length) return $"{args[i]} needs a value.";
                // Steps over the value so that it is not checked as an option itself.
                i++;
                continue;
            }
            if (!ValueOptions.Contains(args[i])) return $"Unknown option '{args[i]}'.";
            if (i + 1 >= args.Length) return $"{args[i]} needs a value.";
            // The index moves on to the value inside the call, so the option's name is at i - 1 in
            // the message.
            if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return $"{args[i - 1]} needs a number, not '{args[i]}'.";
        }
        if (args.Contains("--record") && (args.Contains("--lose") || args.Contains("--warning") || args.Contains("--drop")))
            return "--record keeps games of the game's own box; leave out --lose, --warning and --drop.";
        return null;
    }

    /// <summary>
    /// Gives the argument after the first occurrence of the name, or null when the name is absent
    /// or last.
    /// </summary>
    private static string? TextArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>
    /// Null means "not given", which lets PlayOne leave a setting alone and lets callers choose
    /// their own default with ??.
    /// </summary>
    private static float? FloatArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : null;
    }
}
