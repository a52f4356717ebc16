/*
 * Checks the ways a replay file reaches the game: ReplayPlayback.Open on good and bad files, a
 * request at start through AskAtStart and WatchAsked, and TakeReplayOption on the command line.
 * Small and ReplayCodec.Write make a valid file, from which most of the bad ones are derived by
 * spoiling one thing. Reasons are worded in the runtime's language, so the calls expected to give
 * one run through InFrame. The files live in a temporary folder made for each test and deleted by
 * Dispose.
 */
using System.Buffers.Binary;
using Platform;
using Replays;
using Scenes;

namespace ZooDrop.Tests.Playback;

/// <summary>
/// A replay file the player hands the game: every kind of bad file is refused with the reason in the
/// player's language, never an exception; the command line's <c>--replay</c> is taken apart from the
/// host's options.
/// </summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zoodrop-replay-file-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Everything but the build is fixed, so two calls with the same build give replays equal under
    /// SameAs. The actions are in step order and end at step 300.
    /// </summary>
    private static Replay Small(string build) => new()
    {
        Build = build,
        RulesVersion = ReplayBuild.RulesVersion,
        Seed = 7,
        PlayedAt = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
        Claims = new ReplayClaims(300, true, 12, 2, 0x1234),
        Actions = [ReplayAction.Move(10, 1.5f), ReplayAction.Drop(40, 1.5f), ReplayAction.Drop(120, -2f), ReplayAction.EndGame(300)],
    };

    /// <summary>
    /// Recomputes the CRC-32 over everything before the trailing checksum and writes it back
    /// little-endian, into the same array it was given. A test that edits the header needs this, or
    /// the stale checksum would be a second reason to refuse the file.
    /// </summary>
    private static byte[] WithChecksum(byte[] bytes)
    {
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - ReplayCodec.ChecksumBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - ReplayCodec.ChecksumBytes), crc);
        return bytes;
    }

    /// <summary>
    /// Pairs a kind, which the test's switch turns into something on disk, with the text key of the
    /// expected reason. A kind added here needs a case there too; without one nothing is written
    /// and the file is simply missing.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "missing", "replay.problem.missing" },
        { "not a replay", "replay.problem.not_a_replay" },
        { "truncated", "replay.problem.damaged" },
        { "checksum", "replay.problem.damaged" },
        { "other version", "replay.problem.other_version" },
        { "other build", "replay.problem.other_build" },
        { "folder", "replay.problem.unreadable" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason_in_the_players_language(string kind, string key)
    {
        var good = ReplayCodec.Write(Small(ReplayBuild.Current));
        string path = Path.Combine(folder, "game.zdr");
        switch (kind)
        {
            case "missing": break;
            case "not a replay": File.WriteAllText(path, "a picture of a cat"); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "checksum":
                // XOR with a value other than zero is sure to change the byte. The stored checksum
                // stays as it was, so the two no longer agree.
                good[ReplayCodec.HeaderBytes + 3] ^= 0x5A;
                File.WriteAllBytes(path, good);
                break;
            case "other version":
                // The version is a 16-bit little-endian number at offset 4. It is set one above
                // the current one and the checksum is made good again, so that the version is all
                // that is wrong.
                BinaryPrimitives.WriteUInt16LittleEndian(good.AsSpan(4), ReplayCodec.FormatVersion + 1);
                File.WriteAllBytes(path, WithChecksum(good));
                break;
            // Written whole by the codec, so only the build string differs from
            // ReplayBuild.Current.
            case "other build": File.WriteAllBytes(path, ReplayCodec.Write(Small("0.9.0+0ldc0mm1t"))); break;
            // The path exists but cannot be read as a file, which has a reason of its own apart
            // from the missing one.
            case "folder": Directory.CreateDirectory(path); break;
        }

        using var runtime = new Runtime();
        Utilities.Texts.UseSystemLanguage(runtime, "de");
        var (replay, problem) = InFrame(runtime, () => ReplayPlayback.Open(path));

        Assert.Null(replay);
        string expected = Utilities.Texts.Get(runtime, key);
        // This text has places to fill: first the build named in the file, then the running one.
        if (key == "replay.problem.other_build") expected = Platform.Localization.TextTable.Format(expected, ["0.9.0+0ldc0mm1t", ReplayBuild.Current]);
        Assert.Equal(expected, problem);
        // In German, not in the English every table falls back on.
        Assert.True(Platform.Localization.TextTable.Load(Path.Combine(ZooDropGame.AssetsRoot, "lang", "en.json")).TryGet(key, out var english));
        Assert.NotEqual(english, problem);
    }

    /// <summary>Runs <paramref name="work"/> in a frame of <paramref name="runtime"/>, where the game's texts speak its language.</summary>
    private static T InFrame<T>(Runtime runtime, Func<T> work)
    {
        T result = default!;
        // Post queues the work and the single Step below runs it, so the result is set by the time
        // the method returns.
        runtime.MainThread.Post(() => result = work());
        runtime.Step(1.0 / 60);
        return result;
    }

    [Fact]
    public void A_good_file_of_this_build_is_read()
    {
        string path = Path.Combine(folder, "game.zdr");
        File.WriteAllBytes(path, ReplayCodec.Write(Small(ReplayBuild.Current)));
        var (replay, problem) = ReplayPlayback.Open(path);
        Assert.Null(problem);
        Assert.True(replay!.SameAs(Small(ReplayBuild.Current)));
    }

    [Fact]
    public void A_refused_file_asked_for_at_start_leaves_the_menu_where_it_is_with_the_reason()
    {
        using var runtime = new Runtime();
        string path = Path.Combine(folder, "broken.zdr");
        File.WriteAllBytes(path, ReplayCodec.Write(Small(ReplayBuild.Current))[..20]);
        // Only leaves the request with the runtime; the file's problem is told when WatchAsked
        // takes the request up.
        ReplayPlayback.AskAtStart(runtime, path);
        var told = new List<string>();
        Assert.False(InFrame(runtime, () => ReplayPlayback.WatchAsked(runtime, runtime.Scenes.ActiveScene!, told.Add)));
        // The message is the reason, a line break and the file's name without its folder.
        // Assert.Single also checks that the player was told once.
        Assert.Equal(Utilities.Texts.Get(runtime, "replay.problem.damaged") + "\nbroken.zdr", Assert.Single(told));
        Assert.Null(ReplayPlayback.Of(runtime));
        // Asked once: the menu's next start is a menu.
        Assert.False(InFrame(runtime, () => ReplayPlayback.WatchAsked(runtime, runtime.Scenes.ActiveScene!, told.Add)));
        // Still the one message from the first call: a refused file uses up the request as well.
        Assert.Single(told);
    }

    /// <summary>
    /// Covers both spellings, with a space and with =, among host options that have to come out in
    /// their order. On an error neither a file nor any host argument is handed back, and a
    /// following option such as --data-dir is not taken for the file's name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay", "a.zdr" }, "a.zdr", new string[0], null)]
    [InlineData(new[] { "--data-dir", "d", "--replay=b.zdr", "--quit-after", "3" }, "b.zdr", new[] { "--data-dir", "d", "--quit-after", "3" }, null)]
    [InlineData(new[] { "--quit-after", "3" }, null, new[] { "--quit-after", "3" }, null)]
    [InlineData(new[] { "--replay" }, null, new string[0], "--replay needs a replay file.")]
    [InlineData(new[] { "--replay", "--data-dir", "d" }, null, new string[0], "--replay needs a replay file.")]
    [InlineData(new[] { "--replay=" }, null, new string[0], "--replay needs a replay file.")]
    [InlineData(new[] { "--replay", "a.zdr", "--replay", "b.zdr" }, null, new string[0], "--replay is given twice; one replay is watched at a time.")]
    public void The_replay_option_is_taken_off_the_command_line(string[] args, string? file, string[] rest, string? error)
    {
        var (replay, hostArgs, problem) = ZooDrop.Program.TakeReplayOption(args);
        // The file comes back as a full path, so a.zdr is expected resolved against the current
        // folder.
        Assert.Equal(file == null ? null : Path.GetFullPath(file), replay);
        Assert.Equal(rest, hostArgs);
        Assert.Equal(error, problem);
        // The host reads what is left as it always has.
        if (error == null) Assert.Null(Platform.Desktop.HostOptions.Parse(hostArgs).Error);
    }

    [Fact]
    public void The_help_names_the_replay_option()
    {
        Assert.Contains("--replay FILE", Platform.Desktop.HostOptions.Usage(ZooDrop.Program.Identity, "zoodrop"));
    }
}
