/*
 * Tests the folder of kept replays on a real temporary directory: which files survive, how they
 * are named, and how loading and saving report failure. Replays are the codec tests' sample with
 * another time, score and build, and the file names are built from that time and score. Failures
 * must come back as a problem or a message and not as an exception.
 */
using Replays;

namespace ZooDrop.Tests.Replays;

public sealed class ReplayStoreTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zoodrop-replays-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static readonly DateTimeOffset Day = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The minute i sets the time in the file name, so games sort by i and can be told apart
    /// afterwards. The current build is needed because loading refuses replays of another.
    /// </summary>
    private static Replay Game(int i, int score) => ReplayCodecTests.Sample() with
    {
        Build = ReplayBuild.Current,
        PlayedAt = Day.AddMinutes(i),
        Claims = ReplayCodecTests.Sample().Claims with { Score = score },
    };

    [Fact]
    public void The_last_fifty_and_every_best_are_kept_and_nothing_the_store_did_not_name_is_touched()
    {
        var store = ReplayStore.In(data);
        Directory.CreateDirectory(store.Folder);
        // Near misses of the store's own naming: a missing pattern, a further extension and a
        // month 13. Clearing out old replays must leave them alone, and listing must skip them.
        string[] foreign = ["notes.txt", "mine.zdr", "2027-01-01_00-00-00_score-1.zdr.bak", "2027-13-01_00-00-00_score-5.zdr"];
        foreach (var f in foreign) File.WriteAllText(Path.Combine(store.Folder, f), "not ours");

        int[] bests = [0, 3, 9, 57];
        for (int i = 0; i < 60; i++)
        {
            Assert.NotNull(store.Save(Game(i, 100 + i), bests.Contains(i), out var error));
            Assert.Null(error);
        }

        var kept = store.List();
        // Of 60 games the last fifty are 10 to 59. The bests 0, 3 and 9 are older and stay on top
        // of that, while 57 is among the fifty already, which makes 53 files.
        var expected = Enumerable.Range(10, 50).Concat([0, 3, 9]).Order().ToArray();
        Assert.Equal(expected, kept.Select(r => (int)(r.PlayedAt - Day).TotalMinutes).ToArray());
        Assert.Equal(expected.Select(i => 100 + i), kept.Select(r => r.Score));
        Assert.Equal(bests, kept.Where(r => r.Best).Select(r => (int)(r.PlayedAt - Day).TotalMinutes));
        // The list runs from oldest to newest: 0, 3, 9, 10 and so on. Index 1 is therefore the
        // best of minute 3, and index 3 the plain game of minute 10.
        Assert.Equal("2027-01-04_12-03-00_score-103_best.zdr", kept[1].Name);
        Assert.Equal("2027-01-04_12-10-00_score-110.zdr", kept[3].Name);
        foreach (var f in foreign) Assert.True(File.Exists(Path.Combine(store.Folder, f)), f);
        Assert.Empty(Directory.EnumerateFiles(store.Folder, "*.part"));
    }

    [Fact]
    public void Two_games_of_one_second_keep_two_files_that_read_back()
    {
        var store = ReplayStore.In(data);
        var a = store.Save(Game(0, 10), false, out _)!;
        // Same time and score as the first, so the names would collide and the second gets _2. The
        // other seed shows below that the file holds the second game and not a copy of the first.
        var b = store.Save(Game(0, 10) with { Seed = 99 }, false, out _)!;
        Assert.NotEqual(a, b);
        Assert.EndsWith("_score-10_2.zdr", b);
        Assert.Equal(2, store.List().Count);
        var read = ReplayStore.Load(b);
        Assert.True(read.Ok, read.Message);
        Assert.Equal(99, read.Replay!.Seed);
    }

    [Fact]
    public void A_damaged_or_foreign_file_is_refused_with_a_message()
    {
        var store = ReplayStore.In(data);
        var path = store.Save(Game(0, 10), false, out _)!;
        var bytes = File.ReadAllBytes(path);
        // Half a file still starts with a whole header, so it is recognised as a replay and
        // reported as cut short.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        var damaged = ReplayStore.Load(path);
        Assert.Equal(ReplayProblem.Truncated, damaged.Problem);

        // The name fits the store's pattern, so only the content can give the file away.
        var foreign = Path.Combine(store.Folder, "2027-01-04_12-05-00_score-1.zdr");
        File.WriteAllText(foreign, "{\"json\": true}");
        Assert.Equal(ReplayProblem.NotAReplay, ReplayStore.Load(foreign).Problem);
        Assert.Equal(ReplayProblem.NotAReplay, ReplayStore.Load(Path.Combine(store.Folder, "missing.zdr")).Problem);
        Assert.Equal(ReplayProblem.NotAReplay, ReplayStore.Load(store.Folder).Problem); // a folder, not a file

        // Saving does not compare builds; the refusal comes from Load, which holds a file to the
        // running build.
        var other = store.Save(Game(1, 10) with { Build = "0.1.0+elsewhere" }, false, out _)!;
        var refused = ReplayStore.Load(other);
        Assert.Equal(ReplayProblem.OtherBuild, refused.Problem);
        Assert.Contains("needs build 0.1.0+elsewhere", refused.Message);
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_why_instead_of_throwing()
    {
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(data, ReplayStore.FolderName), "in the way");
        var store = ReplayStore.In(data);
        // With a file in its place the folder cannot be made, so Save returns null and a message.
        // List has to cope with the same state and gives an empty list.
        Assert.Null(store.Save(Game(0, 10), true, out var error));
        Assert.Contains("could not be kept", error);
        Assert.Empty(store.List());
    }
}
