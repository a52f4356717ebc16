/*
 * Exercises the verification of replay files from start to exit code: real files go into a
 * temporary folder, while the re-simulation is a delegate that returns a chosen outcome, so the
 * comparison, the report lines and the exit codes are tested without playing a game. A test builds
 * its files with File from Game(), passes AsClaimed or a variation of it as the simulation, and
 * reads what was written to a StringWriter. xUnit makes one instance per test, so each has a
 * folder of its own, which Dispose removes.
 */
using Replays;

namespace ZooDrop.Tests.Replays;

public sealed class ReplayVerificationTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zoodrop-verify-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Inside this class the name File means this helper, so the file system's class has to be
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name, Replay replay)
    {
        var path = Path.Combine(folder, name);
        System.IO.File.WriteAllBytes(path, ReplayCodec.Write(replay));
        return path;
    }

    /// <summary>
    /// Stamped with the running build, because a replay that names another one is refused and never
    /// compared.
    /// </summary>
    private static Replay Game() => ReplayCodecTests.Sample() with { Build = ReplayBuild.Current };

    private static ReplayOutcome AsClaimed(Replay r) => new(r.Claims.Score, r.Claims.Steps, r.Claims.Drops, r.Claims.Ended, r.Claims.BoardDigest);

    [Fact]
    public void Each_file_gets_its_line_and_the_exit_code_says_whether_all_matched()
    {
        var good = File("good.zdr", Game());
        var output = new StringWriter();
        Assert.Equal(0, ReplayVerification.Run([good], AsClaimed, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 20000 steps come out as 5:33 and as 333 seconds, which fits 60 steps a second: 20000 /
        // 60 = 333.3.
        Assert.StartsWith($"{good}: score 5702, steps 20000 (5:33), board 0123456789abcdef, drops 240, ended: matches (", lines[0]);
        Assert.StartsWith("1 files: 1 match, 0 mismatch, 0 refused; 333 simulated seconds", lines[1]);

        var damaged = Path.Combine(folder, "cut.zdr");
        System.IO.File.WriteAllBytes(damaged, System.IO.File.ReadAllBytes(good)[..20]);
        var other = File("other.zdr", Game() with { Build = "0.0.1+old" });
        var forged = File("forged.zdr", Game() with { Claims = Game().Claims with { Score = 50_000 } });
        output = new StringWriter();
        // The simulation now returns the good game's outcome for whatever it is given, so the
        // forged claim of 50000 meets 5702. One bad file among good ones is enough for exit code
        // 1.
        Assert.Equal(1, ReplayVerification.Run([good, damaged, other, forged], r => AsClaimed(Game()), output));
        var text = output.ToString();
        Assert.Contains($"{damaged}: REFUSED: Truncated: 20 of ", text);
        Assert.Contains($"{other}: REFUSED: This replay needs build 0.0.1+old", text);
        Assert.Contains($"{forged}: score 5702 (claims 50000), steps 20000 (5:33), board 0123456789abcdef, drops 240, ended: MISMATCH in score (", text);
        Assert.Contains("4 files: 1 match, 1 mismatch, 2 refused", text);
    }

    [Theory]
    [InlineData("board")]
    [InlineData("steps")]
    [InlineData("end")]
    public void Any_claim_that_differs_is_a_mismatch(string part)
    {
        var path = File("g.zdr", Game());
        ReplayOutcome Changed(Replay r)
        {
            var o = AsClaimed(r);
            return part switch
            {
                "board" => o with { BoardDigest = o.BoardDigest ^ 1 },
                "steps" => o with { Steps = o.Steps - 1 },
                _ => o with { Ended = !o.Ended },
            };
        }
        var v = ReplayVerification.Verify(path, Changed);
        Assert.False(v.Matches);
        // The bracket right after the part's name proves that no second claim is reported as
        // different.
        Assert.Contains(": MISMATCH in " + part + " (", ReplayVerification.Describe(v));
    }

    [Fact]
    public void A_simulation_that_throws_is_a_failure_not_a_crash()
    {
        var path = File("g.zdr", Game());
        var output = new StringWriter();
        // The exception ends up in the file's own line and the file counts as a mismatch, so Run
        // still returns its code.
        Assert.Equal(1, ReplayVerification.Run([path], _ => throw new InvalidOperationException("no scene"), output));
        Assert.Contains($"{path}: FAILED: the re-simulation stopped: InvalidOperationException: no scene", output.ToString());
        Assert.Contains("1 mismatch", output.ToString());
    }

    [Fact]
    public void A_folder_stands_for_its_replays_in_name_order_and_nothing_to_verify_is_a_usage_error()
    {
        var b = File("b.zdr", Game());
        var a = File("a.zdr", Game());
        System.IO.File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a replay");
        // The files were written b first, so the order is not that of creation. A name that is no
        // folder passes through as given, even though no x.zdr exists.
        Assert.Equal([a, b, "x.zdr"], ReplayVerification.Expand([folder, "x.zdr"]));

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ReplayVerification.Command([folder], AsClaimed, output, error));
        Assert.Contains("2 files: 2 match", output.ToString());
        var empty = Directory.CreateDirectory(Path.Combine(folder, "empty")).FullName;
        // Code 2 keeps "nothing to verify" apart from code 1, a replay that failed.
        Assert.Equal(2, ReplayVerification.Command([empty], AsClaimed, output, error));
        Assert.Contains("Name the replay files", error.ToString());
    }
}
