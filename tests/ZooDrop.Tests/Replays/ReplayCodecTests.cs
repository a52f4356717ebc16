/*
 * Tests the replay file format from both sides: what the codec writes must read back bit for bit,
 * and what it cannot accept must be refused with a reason and without throwing. A sample replay
 * rich in edge values feeds the round trip and most damaged files, while a hand-written encoder
 * builds files the real writer would refuse to make. Further tests hold the recorder's thinning of
 * moves and the size of a long game. A file is a header with mark, version and payload length,
 * then the payload, then a CRC-32 over everything before it.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Replays;

namespace ZooDrop.Tests.Replays;

public class ReplayCodecTests
{
    /// <summary>
    /// Used both to write the samples and as the reader's expected build, so a build mismatch
    /// appears only where a case asks for it.
    /// </summary>
    private const string Build = "1.0.0+test";

    /// <summary>
    /// Values are picked for what is hard to encode: a count of 200 that needs two bytes, negative
    /// zero, a tiny float, several actions within one step, and positions on and off the grid. The
    /// keeper and store tests derive their replays from this one too, so a change here reaches
    /// them.
    /// </summary>
    internal static Replay Sample(int seed = 7) => new()
    {
        Build = Build,
        RulesVersion = ReplayBuild.RulesVersion,
        Seed = seed,
        PlayedAt = new DateTimeOffset(2027, 1, 4, 19, 8, 12, TimeSpan.Zero),
        Start = new ReplayStart
        {
            Coins = 12,
            Boosters = [1, 0, 3, 200],
            ReviveAllowed = false,
            FirstPlay = true,
            DropCounter = 41,
            LargeCounters = [2, 1, 0, 0],
            Score = 1234,
            Board = [new ReplayBody(3, -1.25f, 3.5f, 270f), new ReplayBody(0, 0.1f, -6.2f, 359.99f), new ReplayBody(10, -0f, 1e-7f, 0f)],
        },
        Claims = new ReplayClaims(20_000, true, 5702, 240, 0x0123456789abcdefUL),
        Actions =
        [
            ReplayAction.Move(0, 0f),
            ReplayAction.Move(3, 1.5f),                 // on the grid
            ReplayAction.Move(3, -4.099609375f),        // on the grid, far away, same step
            ReplayAction.Drop(40, -4.099609375f),
            ReplayAction.Move(1000, 0.1f),              // off the grid: its four bytes
            ReplayAction.Drop(1000, -0f),               // −0 is not 0
            ReplayAction.BoosterStart(1100, 3, BoosterPayment.Advertisement),
            ReplayAction.BoosterTarget(1101, 123456),
            ReplayAction.BoosterCancel(1101),
            ReplayAction.Revive(5000),
            ReplayAction.Popup(6000, PopupChoice.NewAnimalOffer, 1),
            ReplayAction.Popup(6000, PopupChoice.NewAnimalOffer, -1),
            ReplayAction.EndGame(20_000),
        ],
    };

    [Fact]
    public void A_replay_reads_back_as_written_down_to_the_float_bits()
    {
        var replay = Sample();
        var bytes = ReplayCodec.Write(replay);
        var read = ReplayCodec.Read(bytes, Build);
        Assert.True(read.Ok, read.Message);
        // SameAs must tell 0 from -0 for this test to mean much, which is why the next line checks
        // one such position by its bits.
        Assert.True(read.Replay!.SameAs(replay), "The replay read back differs from the one written.");
        // Action 5 is the drop at -0. Assert.Equal on the floats would not do, since 0 and -0
        // compare as equal; their bits differ.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(read.Replay.Actions[5].X));
        // Reading without a build to hold it to takes any build.
        Assert.True(ReplayCodec.Read(bytes).Ok);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(-4.099609375f, true)]
    [InlineData(0.1f, false)]
    [InlineData(-0f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(20000f, false)]
    public void Only_exact_multiples_of_the_grid_are_written_as_grid_steps(float x, bool onGrid)
    {
        // -0 is off the grid because its step would be 0 and come back as +0. 20000 is off it
        // although it is a multiple of the grid, so size counts as well as exactness.
        Assert.Equal(onGrid, ReplayCodec.OnGrid(x, out int k));
        // A grid step is allowed only when dividing it by the grid gives back the very same bits;
        // otherwise a replay would steer with slightly other positions than the game did.
        if (onGrid) Assert.Equal(BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(k / ReplayCodec.PositionGrid));
    }

    /// <summary>
    /// A five-minute game as the bot plays it: 240 drops, each after a drag of twelve frames (a move
    /// every step) and a wait, positions on the grid. The recorder keeps about three moves a drag.
    /// </summary>
    [Fact]
    public void A_five_minute_game_takes_less_than_four_kilobytes()
    {
        var recorder = new ReplayRecorder(1, ReplayStart.NewGame, DateTimeOffset.UnixEpoch, Build);
        // The fixed seed gives the same game on every run, so the size checked at the end does not
        // vary.
        var random = new Random(3);
        int step = 0;
        float x = 0;
        for (int drop = 0; drop < 240; drop++)
        {
            // A drop takes 62 + 12 + 1 = 75 steps, and 240 drops take 18000, exactly the five
            // minutes of 60 steps a second demanded below. Lowering any of these numbers makes
            // that check fail.
            step += 62; // the drop wait, the pile settling, a glance
            float target = random.Next(-4000, 4000) / ReplayCodec.PositionGrid;
            float from = x;
            for (int i = 1; i <= 12; i++)
            {
                // Rounded onto the grid at each frame, so positions take the short form and not
                // four raw bytes.
                x = MathF.Round((from + (target - from) * i / 12) * ReplayCodec.PositionGrid) / ReplayCodec.PositionGrid;
                recorder.Record(ReplayAction.Move(++step, x));
            }
            recorder.Record(ReplayAction.Drop(++step, x));
        }
        Assert.True(step >= 5 * 60 * 60, $"The game is {step} steps, less than five minutes.");
        var bytes = ReplayCodec.Write(recorder.Finish(new ReplayClaims(step, true, 2500, 240, 1)));
        // 4096 bytes over 240 drops leave about 17 bytes for a drag and its drop, which the
        // recorder's thinning has to achieve.
        Assert.True(bytes.Length <= 4096, $"{bytes.Length} bytes.");
    }

    [Fact]
    public void The_recorder_thins_moves_but_leaves_the_drop_point_exact_before_any_other_action()
    {
        var recorder = new ReplayRecorder(1, ReplayStart.NewGame, DateTimeOffset.UnixEpoch, Build);
        // Of these twelve moves the first, at step 10, is kept at once and the next at step 16,
        // six steps later. Those between are replaced by newer ones, and the last, at step 21, is
        // still held when the loop ends.
        for (int s = 10; s < 22; s++) recorder.Record(ReplayAction.Move(s, s / 8f));
        recorder.Record(ReplayAction.Move(21, 9f / 8f)); // a second move within one step replaces the first
        // Any action other than a move first writes out the held move, here the one at step 21
        // with 9/8, so the aim is exact when the action happens.
        recorder.Record(ReplayAction.BoosterStart(21, 0, BoosterPayment.Owned));
        recorder.Record(ReplayAction.Move(30, 1f));
        recorder.Record(ReplayAction.Move(31, 2f));
        recorder.Record(ReplayAction.Move(32, 3f)); // the aim rests here a while...
        recorder.Record(ReplayAction.Move(50, 4f)); // ...and is kept before the next move
        recorder.Record(ReplayAction.Move(52, 5f)); // held to the end
        // Step 32 is kept although it is only two steps after 30, because the next move comes at
        // 50: without it playback would rest at the wrong place in between. Finish writes out the
        // move still held at 52.
        var kept = recorder.Finish(new ReplayClaims(60, false, 0, 0, 0)).Actions;
        Assert.Equal(
            [ReplayAction.Move(10, 10 / 8f), ReplayAction.Move(16, 2f), ReplayAction.Move(21, 9f / 8f), ReplayAction.BoosterStart(21, 0, BoosterPayment.Owned),
             ReplayAction.Move(30, 1f), ReplayAction.Move(32, 3f), ReplayAction.Move(50, 4f), ReplayAction.Move(52, 5f)],
            kept);
        // Step 20 lies behind the last recorded step, 52, and steps may not go backwards.
        Assert.Throws<ArgumentException>(() => recorder.Record(ReplayAction.Drop(20, 0f)));
    }

    /// <summary>
    /// Each row gives a name, a maker of the bytes, the expected problem and a part of the message.
    /// The rows also fix the order of the checks: a patched version or length leaves the checksum
    /// wrong, yet must be reported as such and not as a checksum failure. In the same way ten
    /// million actions are too many before anyone asks whether they fit.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, ReplayProblem, string> BadFiles()
    {
        // Shared by the rows, so Flip and Patch work on copies. Faults inside the payload come
        // from Raw, whose checksum is right; otherwise the reader would stop at the checksum.
        // Steps there are zigzag differences: 2 * 3 - 1 = 5 stands for -3, which leads from step 5
        // back to step 2.
        var good = ReplayCodec.Write(Sample());
        return new TheoryData<string, Func<byte[]>, ReplayProblem, string>
        {
            { "empty", () => [], ReplayProblem.Truncated, "Truncated: 0 bytes" },
            { "another kind of file", () => "\x89PNG\r\n\x1a\n and so on"u8.ToArray(), ReplayProblem.NotAReplay, "Not a Zoo Drop replay" },
            { "truncated", () => good[..^10], ReplayProblem.Truncated, $"Truncated: {good.Length - 10} of {good.Length} bytes" },
            { "cut inside the header", () => good[..9], ReplayProblem.Truncated, "Truncated: 9 bytes" },
            { "bytes after the end", () => [.. good, 0], ReplayProblem.Damaged, "1 bytes after the end" },
            { "wrong checksum", () => Flip(good, good.Length / 2), ReplayProblem.Checksum, "checksum" },
            { "checksum itself damaged", () => Flip(good, good.Length - 1), ReplayProblem.Checksum, "checksum" },
            { "another format version", () => Patch(good, 4, 2, 0), ReplayProblem.OtherVersion, "format version 2; this game reads version 1" },
            { "a length beyond any replay", () => Patch(good, 6, 0xFF, 0xFF, 0xFF, 0x7F), ReplayProblem.TooLarge, "at most" },
            { "another build", () => ReplayCodec.Write(Sample() with { Build = "0.9.0+abc" }), ReplayProblem.OtherBuild,
                $"This replay needs build 0.9.0+abc (rules {ReplayBuild.RulesVersion} as here); this is build {Build}." },
            { "10 million actions", () => Raw(actionCount: 10_000_000), ReplayProblem.TooLarge, "10000000 actions; at most 1000000" },
            { "more actions than bytes", () => Raw(actionCount: 500), ReplayProblem.Damaged, "500 actions cannot fit" },
            { "an action after the end", () => Raw(steps: 100, actions: [0xF1, 0xAC, 0x02, 0]), ReplayProblem.ActionAfterEnd,
                "action 0 at step 150 comes after the end of the game at step 100" },
            { "a step going backwards", () => Raw(actionCount: 2, actions: [0x51, 0, 0xF1, 2 * 3 - 1, 0]), ReplayProblem.StepBackwards,
                "action 1 goes back from step 5 to step 2" },
            { "an unknown action kind", () => Raw(actions: [0x0C]), ReplayProblem.Damaged, "no action kind 12" },
            { "a booster that does not exist", () => Raw(actions: [0x02, (byte)(2 | (3 << 2))]), ReplayProblem.Damaged, "no payment 3" },
            { "a number longer than any", () => Raw(actions: [0x03, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]), ReplayProblem.Damaged, "longer than any number" },
            { "a position that is not a number", () => Raw(actions: [0x00, 1, 0x00, 0x00, 0xC0, 0x7F]), ReplayProblem.Damaged, "not a number" },
            { "a position repeated before any", () => Raw(actions: [0x00, 3]), ReplayProblem.Damaged, "repeats a position before any" },
            { "a position of no known form", () => Raw(actions: [0x00, 5]), ReplayProblem.Damaged, "unknown form 5" },
            { "ends inside an action", () => Raw(actions: [0x00, 1, 0x00]), ReplayProblem.Damaged, "end inside a position" },
            { "a board of a million bodies", () => Raw(bodies: 1_000_000), ReplayProblem.TooLarge, "a board of 1000000 bodies" },
            { "too many steps", () => Raw(steps: ReplayCodec.MaxSteps + 1), ReplayProblem.TooLarge, "steps; at most" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string what, Func<byte[]> bytes, ReplayProblem problem, string message)
    {
        // The build is passed so that the row with another build is refused; without it the reader
        // takes any build.
        var read = ReplayCodec.Read(bytes(), Build);
        Assert.False(read.Ok, what);
        Assert.Equal(problem, read.Problem);
        Assert.Contains(message, read.Message);
    }

    /// <summary>Every cut and every changed byte, with the checksum made right again so the contents' checks run too.</summary>
    [Fact]
    public void No_cut_or_damaged_byte_makes_reading_throw()
    {
        var good = ReplayCodec.Write(Sample());
        // Each length from 0 to one byte short of the whole must be refused. No build is given, so
        // a refusal cannot come from a build mismatch.
        for (int n = 0; n < good.Length; n++) Assert.False(ReplayCodec.Read(good.AsSpan(0, n)).Ok);
        var random = new Random(5);
        // Eight tries for each byte of the file, at places drawn at random from a fixed seed, so a
        // failure repeats on the next run.
        for (int i = 0; i < good.Length * 8; i++)
        {
            var bad = (byte[])good.Clone();
            // Picks a place in the payload only, leaving out the header in front and the checksum
            // behind.
            int at = ReplayCodec.HeaderBytes + random.Next(bad.Length - ReplayCodec.HeaderBytes - ReplayCodec.ChecksumBytes);
            bad[at] = (byte)random.Next(256);
            Reframe(bad);
            var read = ReplayCodec.Read(bad); // must answer, whatever it answers
            // A changed byte may still give a valid replay, such as another score, or may get its
            // old value again. Both outcomes are allowed, but a refusal must carry a message.
            if (read.Ok) Assert.Equal(ReplayProblem.None, read.Problem);
            else Assert.NotEqual("", read.Message);
        }
    }

    /// <summary>
    /// Each change breaks one rule of the otherwise valid sample. The action after the end, for
    /// one, sits at step 20001 while the claims end at 20000.
    /// </summary>
    public static TheoryData<string, Func<Replay, Replay>> UnwritableReplays() => new()
    {
        { "a step going backwards", r => r with { Actions = [ReplayAction.Move(5, 0), ReplayAction.Drop(4, 0)] } },
        { "an action after the end", r => r with { Actions = [ReplayAction.Drop(r.Claims.Steps + 1, 0)] } },
        { "no booster 4", r => r with { Actions = [ReplayAction.BoosterStart(1, 4, BoosterPayment.Coin)] } },
        { "a position that is not a number", r => r with { Actions = [ReplayAction.Move(1, float.PositiveInfinity)] } },
        { "three booster counts", r => r with { Start = r.Start with { Boosters = [1, 2, 3] } } },
        { "no build", r => r with { Build = "" } },
    };

    [Theory]
    [MemberData(nameof(UnwritableReplays))]
    public void The_game_never_writes_a_file_it_would_refuse(string what, Func<Replay, Replay> change)
    {
        Assert.Throws<ArgumentException>(() => ReplayCodec.Write(change(Sample())));
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    // ---- hand-made files, field by field as docs/replay-format.md lays them out ----

    /// <summary>A file of the given claims' steps, board size and action count, with <paramref name="actions"/> as its encoded actions (one unless said).</summary>
    private static byte[] Raw(int steps = 1000, int actionCount = -1, int bodies = 0, byte[]? actions = null)
    {
        // The counts are written as given and need not match what follows, which is how a file can
        // claim 500 actions or a million bodies and contain none.
        actions ??= [];
        var p = new List<byte>();
        var build = Encoding.UTF8.GetBytes(Build);
        Var(p, (ulong)build.Length);
        p.AddRange(build);
        Var(p, ReplayBuild.RulesVersion);
        Var(p, 14); // seed 7, zigzag
        Var(p, 1_800_000_000);
        p.Add(1); // ended
        Var(p, (ulong)steps);
        Var(p, 100);
        Var(p, 10);
        // The claims' last field has a fixed width of eight bytes, unlike the numbers before it.
        p.AddRange(new byte[8]);
        p.Add(1); // revive allowed
        // Eleven numbers in a row: index 0 is the coins, 1 to 4 the boosters, 5 the drop counter,
        // 6 to 9 the large counters and 10 the score.
        for (int i = 0; i < 1 + 4 + 1 + 4 + 1; i++) Var(p, i == 5 ? 1UL : 0UL); // coins, boosters, drop counter 1, counters, score
        Var(p, (ulong)bodies);
        // -1 means not given: no action for empty bytes, otherwise one. A row with two actions
        // must therefore say so.
        if (actionCount < 0) actionCount = actions.Length == 0 ? 0 : 1;
        Var(p, (ulong)actionCount);
        p.AddRange(actions);
        var file = new byte[ReplayCodec.HeaderBytes + p.Count + ReplayCodec.ChecksumBytes];
        "ZDRP"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)p.Count);
        p.CopyTo(file, ReplayCodec.HeaderBytes);
        // Comes last because the checksum covers the header and the payload; a byte written after
        // it would make the file fail there first.
        Reframe(file);
        return file;
    }

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the top bit set while more follow. 300 becomes
    /// 0xAC 0x02: its low seven bits, 0x2C, with the top bit added, then 300 &gt;&gt; 7 = 2. Zero
    /// still takes one byte.
    /// </summary>
    private static void Var(List<byte> to, ulong v)
    {
        while (v >= 0x80)
        {
            to.Add((byte)(v | 0x80));
            v >>= 7;
        }
        to.Add((byte)v);
    }

    /// <summary>
    /// Recomputes the checksum in place over all but the last four bytes, so damage done on purpose
    /// gets past that check to the ones behind it.
    /// </summary>
    private static void Reframe(byte[] file) =>
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.HashToUInt32(file.AsSpan(0, file.Length - 4)));

    /// <summary>
    /// The XOR turns one bit over, so the byte is sure to change, whatever it was. The checksum is
    /// left as it is.
    /// </summary>
    private static byte[] Flip(byte[] good, int at)
    {
        var bad = (byte[])good.Clone();
        bad[at] ^= 0x10;
        return bad;
    }

    /// <summary>
    /// Overwrites bytes from the given place on a copy and keeps the length and the old checksum.
    /// </summary>
    private static byte[] Patch(byte[] good, int at, params byte[] with)
    {
        var bad = (byte[])good.Clone();
        with.CopyTo(bad, at);
        return bad;
    }
}
