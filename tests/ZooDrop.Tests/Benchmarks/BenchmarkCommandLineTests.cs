/*
 * Checks the benchmark program from its argument list to its exit code, and the replay part on its
 * own. The command-line tests call the program's Run with string writers, so code, output and
 * error text can be compared without starting a process. Option parsing is also tested directly on
 * BenchOptions. The replay tests pass a callback in place of real play, which lets them decide
 * whether a game matches its claims, or fail if one is played at all.
 */
using ZooDrop.Benchmarks;

namespace ZooDrop.Tests.Benchmarks;

/// <summary>The benchmark's command line: a usage text on --help, and exit 2 for what it does not understand, before running anything.</summary>
public class BenchmarkCommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = global::ZooDrop.Benchmarks.Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The last case shows that help wins even after a valid part has been named.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("physics", "--help")]
    public void Help_prints_the_usage_and_runs_nothing(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: ", output, StringComparison.Ordinal);
        // Goes through the parts the program knows, so adding one without describing it in the
        // usage text fails here.
        foreach (var part in BenchOptions.KnownParts) Assert.Contains(part, output, StringComparison.Ordinal);
        Assert.Contains("--runs N", output, StringComparison.Ordinal);
        Assert.Empty(error);
    }

    /// <summary>
    /// In "--runs --game" the second word is taken as an option, so the value counts as missing.
    /// "-2" is still read as a value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown part or option 'fram'", "fram")]
    [InlineData("unknown part or option '--run'", "--run", "3")]
    [InlineData("--runs needs a value", "startup", "--runs")]
    [InlineData("--runs needs a value", "--runs", "--game", "x.dll")]
    [InlineData("--runs takes a whole number of at least 1, not 'five'", "--runs", "five")]
    [InlineData("--runs takes a whole number of at least 1, not '0'", "--runs", "0")]
    [InlineData("--play-runs takes a whole number of at least 1, not '-2'", "--play-runs", "-2")]
    [InlineData("--game needs a value", "--game")]
    [InlineData("--replays needs a value", "replay", "--replays")]
    public void A_word_it_does_not_understand_exits_2_with_the_reason_and_the_usage_and_runs_nothing(string reason, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        // The reason and the usage go to the error writer; an empty output shows that no part
        // began reporting.
        Assert.Empty(output);
        Assert.StartsWith("ZooDrop.Benchmarks: " + reason, error, StringComparison.Ordinal);
        Assert.Contains("Usage: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parts_and_options_are_read()
    {
        // "Startup" is written with a capital here and asked for in lower case below, so part
        // names match without regard to case.
        var o = BenchOptions.Parse(["Startup", "footprint", "--runs", "9", "--play-runs", "2", "--game", "old/ZooDrop.dll"]);
        Assert.True(o.Wants("startup"));
        Assert.True(o.Wants("footprint"));
        Assert.False(o.Wants("physics"));
        Assert.Equal(9, o.Runs);
        Assert.Equal(2, o.PlayRuns);
        // Relative paths are resolved against the current directory when parsed, so the option
        // holds a full path.
        Assert.Equal(Path.GetFullPath("old/ZooDrop.dll"), o.GameDll);
        Assert.False(o.Help);
        // Naming no part selects physics, whereas naming other parts leaves it out, as shown
        // above.
        Assert.True(BenchOptions.Parse([]).Wants("physics"));
        var replay = BenchOptions.Parse(["replay", "--replays", "games"]);
        Assert.True(replay.Wants("replay"));
        Assert.False(replay.Wants("frame"));
        Assert.Equal(Path.GetFullPath("games"), replay.Replays);
    }

    [Fact]
    public void The_replay_part_without_a_folder_says_how_to_make_one_and_plays_nothing()
    {
        var output = new StringWriter();
        // The callback throws, so the test would fail if a game were played with no folder given.
        ReplayBench.Run(output, null, _ => throw new InvalidOperationException("nothing should be played"));
        Assert.Contains("skipped: name a folder of recorded games with --replays DIR", output.ToString());
        Assert.Contains("tools/Bot -- --games 200 --record DIR", output.ToString());
    }

    [Fact]
    public void The_replay_part_counts_only_games_that_match_their_claims()
    {
        var folder = Directory.CreateTempSubdirectory("zoodrop-bench-replays-").FullName;
        try
        {
            // Carries the current build, so that a.zdr and b.zdr are judged by their outcome and
            // not by the build that recorded them.
            var game = ZooDrop.Tests.Replays.ReplayCodecTests.Sample() with { Build = global::Replays.ReplayBuild.Current };
            var bytes = global::Replays.ReplayCodec.Write(game);
            File.WriteAllBytes(Path.Combine(folder, "a.zdr"), bytes);
            File.WriteAllBytes(Path.Combine(folder, "b.zdr"), global::Replays.ReplayCodec.Write(game with { Seed = 2 }));
            // Only the first ten bytes are written, so this file cannot be read as a game and
            // counts as refused.
            File.WriteAllBytes(Path.Combine(folder, "c.zdr"), bytes[..10]);
            var output = new StringWriter();
            // Seed 2 gets an empty outcome that cannot equal its claims, which makes b.zdr the one
            // mismatch. Any other game has its own claims echoed back and so matches.
            ReplayBench.Run(output, folder, r => r.Seed == 2
                ? default
                : new global::Replays.ReplayOutcome(r.Claims.Score, r.Claims.Steps, r.Claims.Drops, r.Claims.Ended, r.Claims.BoardDigest));
            var text = output.ToString();
            Assert.Contains("3 files in " + folder + ": 1 played again and matched, 1 mismatches, 1 refused", text);
            // 20,000 steps are 5.56 minutes.
            Assert.Contains($"per minute of play median {bytes.Length / (20_000 / 3600.0):F0} B", text);
        }
        finally
        {
            // Runs even when an assertion above fails, so no recorded games stay behind in the
            // temporary directory.
            Directory.Delete(folder, recursive: true);
        }
    }
}
