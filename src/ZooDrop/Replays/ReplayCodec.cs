/*
 * Turns a recorded game into a checksummed byte array and back, and refuses input that breaks the
 * format's rules. Write runs Check, lays out header, claims, starting state and actions through
 * Writer, then patches in the payload length and the CRC-32. Read tests magic, version, length and
 * checksum in that order, and then ReadPayload takes the fields through Reader in the order Write
 * put them. Both directions carry the previous step and a PositionState from action to action, so
 * a change to one side's field order or state updates must be mirrored in the other. Inside the
 * payload, failures travel as ReplayDamage, which Read turns into a refusal.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Replays;

/// <summary>Why a replay file was refused.</summary>
public enum ReplayProblem
{
    /// <summary>
    /// The problem a successful result carries; Success is where it is set.
    /// </summary>
    None = 0,
    /// <summary>It does not start as a replay file does.</summary>
    NotAReplay,
    /// <summary>Shorter than its header says.</summary>
    Truncated,
    /// <summary>A format version this game does not read.</summary>
    OtherVersion,
    /// <summary>The checksum does not match the bytes.</summary>
    Checksum,
    /// <summary>Played by another build, which alone can play it again.</summary>
    OtherBuild,
    /// <summary>More actions, bodies, steps or bytes than any game has.</summary>
    TooLarge,
    /// <summary>An action's step is before the one of the action ahead of it.</summary>
    StepBackwards,
    /// <summary>An action comes after the step the file says the game ended at.</summary>
    ActionAfterEnd,
    /// <summary>The checksum holds but the contents do not make a replay (a writer's fault or a forgery).</summary>
    Damaged,
}

/// <summary>What reading a replay file gave: the replay, or why it was refused.</summary>
public sealed record ReplayReadResult(Replay? Replay, ReplayProblem Problem, string Message)
{
    /// <summary>
    /// Decided by the replay being there, not by Problem; Success and Refused keep the two in
    /// agreement.
    /// </summary>
    public bool Ok => Replay != null;

    public static ReplayReadResult Success(Replay replay) => new(replay, ReplayProblem.None, "");

    public static ReplayReadResult Refused(ReplayProblem problem, string message) => new(null, problem, message);
}

/// <summary>
/// The <c>.zdr</c> file: a compact binary record of one game, laid out byte by byte in
/// docs/replay-format.md. Writing takes a replay the game made and refuses one that breaks the
/// format's rules (a fault of the game); reading takes any bytes at all and answers with the replay
/// or a clear reason, never an exception.
/// </summary>
public static class ReplayCodec
{
    /// <summary>The file's first four bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "ZDRP"u8;

    /// <summary>The layout this code writes and reads.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>Magic, version and payload length.</summary>
    public const int HeaderBytes = 10;

    /// <summary>
    /// The CRC-32 at the end of the file. It covers the header and payload before it and is not
    /// counted in the stored payload length.
    /// </summary>
    public const int ChecksumBytes = 4;

    /// <summary>More actions than any game could have: an hour of play records about 40,000.</summary>
    public const int MaxActions = 1_000_000;

    /// <summary>More bodies than the box holds.</summary>
    public const int MaxBoardBodies = 1_000;

    /// <summary>A day of play at the fixed step.</summary>
    public const int MaxSteps = ReplayBuild.StepsPerSecond * 60 * 60 * 24;

    /// <summary>
    /// Counted in UTF-8 bytes, not characters, by both Check and ReadPayload.
    /// </summary>
    public const int MaxBuildBytes = 256;

    /// <summary>Larger than a file of <see cref="MaxActions"/> actions can be.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Drop point positions on this grid (1/1024 world unit, a tenth of a reference pixel) take two bytes or less.</summary>
    public const float PositionGrid = 1024f;

    /// <summary>
    /// 2^24 = 16,777,216 grid steps, so grid positions lie strictly within ±16,384 world units.
    /// Whole numbers below this limit are exact as floats, which lets k / 1024 give back the very
    /// same float.
    /// </summary>
    private const int GridLimit = 1 << 24;

    // ---- writing ----

    /// <summary>The file's bytes. Throws <see cref="ArgumentException"/> for a replay no file may hold.</summary>
    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // Must come before the casts to unsigned below: a negative count would otherwise be
        // written as a huge number without any error.
        Check(replay);
        var w = new Writer();
        w.Bytes(Magic);
        w.UInt16(FormatVersion);
        // Holds the place at offset 6, after four bytes of magic and two of version.
        w.UInt32(0); // payload length, filled in below
        var build = Encoding.UTF8.GetBytes(replay.Build);
        w.VarUInt((uint)build.Length);
        w.Bytes(build);
        w.VarUInt((uint)replay.RulesVersion);
        w.VarInt(replay.Seed);
        // Whole seconds since 1970 are stored, without fraction or offset. A replay whose PlayedAt
        // has a fraction of a second therefore reads back with a different time and fails SameAs.
        w.VarULong((ulong)replay.PlayedAt.ToUnixTimeSeconds());

        var c = replay.Claims;
        w.Byte((byte)(c.Ended ? 1 : 0));
        w.VarUInt((uint)c.Steps);
        w.VarUInt((uint)c.Score);
        w.VarUInt((uint)c.Drops);
        w.UInt64(c.BoardDigest);

        var s = replay.Start;
        // Bit 0 is the revive and bit 1 the first play, so 3 means both.
        w.Byte((byte)((s.ReviveAllowed ? 1 : 0) | (s.FirstPlay ? 2 : 0)));
        w.VarUInt((uint)s.Coins);
        // No count goes in front of the boosters or the large counters; the reader takes exactly
        // four of each, and Check has made sure there are four.
        foreach (var b in s.Boosters) w.VarUInt((uint)b);
        w.VarUInt((uint)s.DropCounter);
        foreach (var n in s.LargeCounters) w.VarUInt((uint)n);
        w.VarUInt((uint)s.Score);
        w.VarUInt((uint)s.Board.Count);
        foreach (var body in s.Board)
        {
            w.VarUInt((uint)body.Level);
            // Board poses are stored as the floats' raw four bytes, with no grid, so they come
            // back bit for bit.
            w.Single(body.X);
            w.Single(body.Y);
            w.Single(body.RotationDegrees);
        }

        w.VarUInt((uint)replay.Actions.Count);
        // Steps are stored as differences from the action before, the first one from step 0.
        int step = 0;
        var positions = new PositionState();
        foreach (var a in replay.Actions)
        {
            int delta = a.Step - step;
            step = a.Step;
            byte kind = (byte)a.Kind;
            // The tag byte has the kind in its low four bits and the step difference in its high
            // four. A Drop 3 steps later is 0x31. The high value 15 is an escape: a Drop 20 steps
            // later is 0xF1 followed by the zigzag number 40 (0x28). Check has ruled out negative
            // differences, which would spill into the wrong bits here.
            if (delta < 15)
            {
                w.Byte((byte)(kind | (delta << 4)));
            }
            else
            {
                w.Byte((byte)(kind | 0xF0));
                w.VarInt(delta);
            }
            // BoosterCancel, Revive and EndGame have no case because their tag byte, with its
            // step, is all they store.
            switch (a.Kind)
            {
                case ReplayActionKind.Move:
                case ReplayActionKind.Drop:
                    WritePosition(w, a.X, ref positions);
                    break;
                case ReplayActionKind.BoosterStart:
                    // The booster takes the low two bits and the payment the bits above: booster 2
                    // paid with a coin (1) is 2 | 4 = 6.
                    w.VarUInt((uint)(a.A | (a.B << 2)));
                    break;
                case ReplayActionKind.BoosterTarget:
                    w.VarUInt((uint)a.A);
                    break;
                case ReplayActionKind.Popup:
                    w.VarUInt((uint)a.A);
                    // Written signed because Invalid puts no limit on a popup's value, so it may
                    // be negative.
                    w.VarInt(a.B);
                    break;
            }
        }

        var bytes = w.ToArrayWithChecksum();
        // The array already includes the checksum's room, hence both sizes are taken off. The
        // length has to be in place before the next line, since the checksum covers the header
        // too.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(6), (uint)(bytes.Length - HeaderBytes - ChecksumBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - ChecksumBytes), Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - ChecksumBytes)));
        return bytes;
    }

    /// <summary>What the positions written so far leave behind: the last one, and the last one on the grid.</summary>
    private struct PositionState
    {
        /// <summary>
        /// The last grid position in steps of 1/1024, starting at 0. Raw and repeated positions
        /// leave it as it is.
        /// </summary>
        public int GridK;
        /// <summary>
        /// False until the first position, when LastBits does not yet mean anything.
        /// </summary>
        public bool Any;
        /// <summary>
        /// The last position's float bits, whichever form it was stored in.
        /// </summary>
        public int LastBits;
    }

    /// <summary>
    /// Both markers are odd. Grid steps are shifted left by one and so are even, which lets the
    /// lowest bit tell the forms apart.
    /// </summary>
    private const uint RawPosition = 1;
    private const uint SamePosition = 3;

    /// <summary>
    /// The same float as the position before: one byte (a drop where the last move left the drop
    /// point). Else on the grid: a step from the last one on it; any other float: its four bytes.
    /// </summary>
    private static void WritePosition(Writer w, float x, ref PositionState p)
    {
        int bits = BitConverter.SingleToInt32Bits(x);
        // Compares bits, so 0 and −0 count as different. Testing this before the grid lets a
        // repeated off-grid float take one byte instead of five.
        if (p.Any && bits == p.LastBits)
        {
            w.VarUInt(SamePosition);
        }
        else if (OnGrid(x, out int k))
        {
            // From 0, a move to 0.5 is k = 512: zigzag 1024, shifted 2048, two bytes. A further
            // move to 0.515625 is k = 528, a step of 16: zigzag 32, shifted 64, one byte. Steps
            // from −4096 to 4095, about 4 world units either way, fit in two bytes.
            w.VarUInt(Zigzag(k - p.GridK) << 1);
            p.GridK = k;
        }
        else
        {
            w.VarUInt(RawPosition);
            w.Single(x);
        }
        // Updated after all three forms, exactly as ReadPosition does; if the two differed, later
        // positions would decode wrongly.
        p.Any = true;
        p.LastBits = bits;
    }

    /// <summary>True when <paramref name="x"/> is exactly k/1024 for a k of 24 bits (not −0).</summary>
    public static bool OnGrid(float x, out int k)
    {
        k = 0;
        if (!float.IsFinite(x)) return false;
        // Multiplying by 1024 in double is exact for a float, so the whole-number test below is
        // not disturbed by rounding.
        double scaled = (double)x * PositionGrid;
        if (Math.Abs(scaled) >= GridLimit || scaled != Math.Floor(scaled)) return false;
        k = (int)scaled;
        // Rebuilds the float as the reader will and compares bits. This is what turns −0 away: it
        // scales to k = 0, which gives back +0, so −0 is stored raw.
        return BitConverter.SingleToInt32Bits(k / PositionGrid) == BitConverter.SingleToInt32Bits(x);
    }

    /// <summary>The rules a file holds to, checked before writing so the game never writes what it would refuse to read.</summary>
    private static void Check(Replay r)
    {
        // The length is measured in encoded bytes, as the reader limits it; an empty name is
        // refused as well.
        if (Encoding.UTF8.GetByteCount(r.Build) is 0 or > MaxBuildBytes) throw new ArgumentException($"The build name must be 1 to {MaxBuildBytes} bytes.", nameof(r));
        if (r.RulesVersion < 0) throw new ArgumentException("The rules version is negative.", nameof(r));
        if (r.PlayedAt.ToUnixTimeSeconds() < 0) throw new ArgumentException("The date is before 1970.", nameof(r));
        var c = r.Claims;
        if (c.Steps < 0 || c.Steps > MaxSteps || c.Score < 0 || c.Drops < 0) throw new ArgumentException($"The claims are out of range: {c}.", nameof(r));
        var s = r.Start;
        if (s.Boosters.Count != 4 || s.LargeCounters.Count != 4) throw new ArgumentException("The starting state needs four booster counts and four large-level counters.", nameof(r));
        if (s.Coins < 0 || s.Score < 0 || s.DropCounter < 0 || s.Boosters.Any(b => b < 0) || s.LargeCounters.Any(n => n < 0))
            throw new ArgumentException("The starting state has a negative count.", nameof(r));
        if (s.Board.Count > MaxBoardBodies) throw new ArgumentException($"The board has {s.Board.Count} bodies; at most {MaxBoardBodies}.", nameof(r));
        foreach (var b in s.Board)
        {
            if (b.Level < 0 || !float.IsFinite(b.X) || !float.IsFinite(b.Y) || !float.IsFinite(b.RotationDegrees))
                throw new ArgumentException($"A body of the board is not a body: {b}.", nameof(r));
        }
        if (r.Actions.Count > MaxActions) throw new ArgumentException($"{r.Actions.Count} actions; at most {MaxActions}.", nameof(r));
        // Starting from 0 also refuses a first action with a negative step.
        int step = 0;
        for (int i = 0; i < r.Actions.Count; i++)
        {
            var a = r.Actions[i];
            if (a.Step < step) throw new ArgumentException($"Action {i} goes back from step {step} to step {a.Step}.", nameof(r));
            // An action at the very last step is allowed.
            if (a.Step > c.Steps) throw new ArgumentException($"Action {i} at step {a.Step} comes after the end at step {c.Steps}.", nameof(r));
            if (Invalid(a) is string why) throw new ArgumentException($"Action {i} ({a}): {why}", nameof(r));
            step = a.Step;
        }
    }

    /// <summary>Why an action's values are not ones its kind can take, or null.</summary>
    private static string? Invalid(ReplayAction a) => a.Kind switch
    {
        ReplayActionKind.Move or ReplayActionKind.Drop => float.IsFinite(a.X) ? null : "the position is not a number",
        ReplayActionKind.BoosterStart => a.A is < 0 or > 3 ? $"there is no booster {a.A}" : a.B is < 0 or > 2 ? $"there is no payment {a.B}" : null,
        ReplayActionKind.BoosterTarget => a.A < 0 ? "a body's number is never negative" : null,
        ReplayActionKind.BoosterCancel or ReplayActionKind.Revive or ReplayActionKind.EndGame => null,
        ReplayActionKind.Popup => Enum.IsDefined((PopupChoice)a.A) ? null : $"there is no popup choice {a.A}",
        _ => $"there is no action kind {(int)a.Kind}",
    };

    // ---- reading ----

    /// <summary>Reads a file, refusing one of another build when <paramref name="requiredBuild"/> is given.</summary>
    public static ReplayReadResult Read(ReadOnlySpan<byte> bytes, string? requiredBuild = null)
    {
        // Compares just the bytes that are there, so an empty file or one cut off after "ZD" goes
        // on to be reported as truncated rather than as not a replay.
        if (!bytes[..Math.Min(bytes.Length, Magic.Length)].SequenceEqual(Magic[..Math.Min(bytes.Length, Magic.Length)]))
            return ReplayReadResult.Refused(ReplayProblem.NotAReplay, "Not a Zoo Drop replay: it does not start with \"ZDRP\".");
        // The fixed-offset reads of version and length below rely on these 14 bytes being present.
        if (bytes.Length < HeaderBytes + ChecksumBytes)
            return ReplayReadResult.Refused(ReplayProblem.Truncated, $"Truncated: {bytes.Length} bytes, fewer than a replay's header and checksum ({HeaderBytes + ChecksumBytes}).");
        // Tested before length and checksum, so a file of another version is named as such
        // whatever the rest of it holds.
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion)
            return ReplayReadResult.Refused(ReplayProblem.OtherVersion, $"Replay format version {version}; this game reads version {FormatVersion}.");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[6..]);
        // This bound also keeps the casts of the length to int below from overflowing.
        if (length > MaxFileBytes)
            return ReplayReadResult.Refused(ReplayProblem.TooLarge, $"The replay says it holds {length} bytes; at most {MaxFileBytes}.");
        // The file must have exactly this size: fewer bytes are truncated, more are damaged.
        long expected = HeaderBytes + (long)length + ChecksumBytes;
        if (bytes.Length < expected)
            return ReplayReadResult.Refused(ReplayProblem.Truncated, $"Truncated: {bytes.Length} of {expected} bytes.");
        if (bytes.Length > expected)
            return ReplayReadResult.Refused(ReplayProblem.Damaged, $"Damaged: {bytes.Length - expected} bytes after the end of the replay.");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)(expected - ChecksumBytes)..]);
        // The same range Write sums: everything but the last four bytes.
        uint computed = Crc32.HashToUInt32(bytes[..(int)(expected - ChecksumBytes)]);
        if (stored != computed)
            return ReplayReadResult.Refused(ReplayProblem.Checksum, $"Damaged: the checksum is {stored:x8} but the contents give {computed:x8}.");
        try
        {
            return ReadPayload(new Reader(bytes.Slice(HeaderBytes, (int)length)), requiredBuild);
        }
        catch (ReplayDamage d)
        {
            // The one place ReplayDamage is caught; the problem and message chosen where reading
            // stopped pass through unchanged.
            return ReplayReadResult.Refused(d.Problem, d.Message);
        }
    }

    /// <summary>Reads a file from disk the same way; a file that cannot be read or is too large is refused, not thrown.</summary>
    public static ReplayReadResult ReadFile(string path, string? requiredBuild = null)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ReplayReadResult.Refused(ReplayProblem.NotAReplay, $"No such file: {path}.");
            // Looks at the size before loading the file into memory. The limit in Read is on the
            // payload alone, so header and checksum are added here.
            if (info.Length > MaxFileBytes + HeaderBytes + ChecksumBytes)
                return ReplayReadResult.Refused(ReplayProblem.TooLarge, $"{info.Length} bytes; a replay is at most {MaxFileBytes}.");
            return Read(File.ReadAllBytes(path), requiredBuild);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ReplayReadResult.Refused(ReplayProblem.NotAReplay, $"Cannot read {path}: {e.Message}");
        }
    }

    private static ReplayReadResult ReadPayload(Reader r, string? requiredBuild)
    {
        int buildLength = r.Int("the build's length", MaxBuildBytes);
        string build = r.Utf8(buildLength);
        int rules = r.Int("the rules version", int.MaxValue);
        // Build and rules come first in the payload, so another build's replay is refused here
        // with both named and the rest left unread. A null requiredBuild accepts whatever build
        // the file names.
        if (requiredBuild != null && build != requiredBuild)
        {
            string rulesNote = rules == ReplayBuild.RulesVersion ? $"rules {rules} as here" : $"rules {rules}; here rules {ReplayBuild.RulesVersion}";
            return ReplayReadResult.Refused(ReplayProblem.OtherBuild, $"This replay needs build {build} ({rulesNote}); this is build {requiredBuild}.");
        }
        int seed = r.SignedInt("the seed");
        ulong seconds = r.VarULong("the date");
        // FromUnixTimeSeconds throws beyond this range, and that exception would not be caught as
        // ReplayDamage.
        if (seconds > (ulong)DateTimeOffset.MaxValue.ToUnixTimeSeconds()) throw Damage("the date is out of range");

        int claimFlags = r.Byte("the claims");
        if (claimFlags > 1) throw Damage($"unknown claim flags {claimFlags}");
        // Read with the widest limit so that an overlong game is refused below as too large
        // instead of as damaged; the board's size and the action count do the same.
        int steps = r.Int("the steps", int.MaxValue);
        if (steps > MaxSteps) throw new ReplayDamage(ReplayProblem.TooLarge, $"Too long: {steps} steps; at most {MaxSteps} (a day of play).");
        // Arguments are evaluated left to right, so score, drops and digest are read in the order
        // they were written. Reordering them would change what is read.
        var claims = new ReplayClaims(steps, (claimFlags & 1) != 0, r.Int("the score", int.MaxValue), r.Int("the drops", int.MaxValue), r.UInt64("the board digest"));

        int startFlags = r.Byte("the starting state");
        if (startFlags > 3) throw Damage($"unknown starting flags {startFlags}");
        int coins = r.Int("the coins", int.MaxValue);
        var boosters = new int[4];
        for (int i = 0; i < 4; i++) boosters[i] = r.Int("a booster count", int.MaxValue);
        int dropCounter = r.Int("the drop counter", int.MaxValue);
        var large = new int[4];
        for (int i = 0; i < 4; i++) large[i] = r.Int("a large-level counter", int.MaxValue);
        int startScore = r.Int("the starting score", int.MaxValue);
        int bodies = r.Int("the board's size", int.MaxValue);
        // Checked before the array is allocated from a number the file supplied.
        if (bodies > MaxBoardBodies) throw new ReplayDamage(ReplayProblem.TooLarge, $"Too large: a board of {bodies} bodies; at most {MaxBoardBodies}.");
        var board = new ReplayBody[bodies];
        for (int i = 0; i < bodies; i++)
        {
            var body = new ReplayBody(r.Int("a body's level", int.MaxValue), r.Single("a body's x"), r.Single("a body's y"), r.Single("a body's rotation"));
            if (!float.IsFinite(body.X) || !float.IsFinite(body.Y) || !float.IsFinite(body.RotationDegrees)) throw Damage($"body {i} of the board is not at a place");
            board[i] = body;
        }
        var start = new ReplayStart
        {
            ReviveAllowed = (startFlags & 1) != 0,
            FirstPlay = (startFlags & 2) != 0,
            Coins = coins,
            Boosters = boosters,
            DropCounter = dropCounter,
            LargeCounters = large,
            Score = startScore,
            Board = board,
        };

        int count = r.Int("the number of actions", int.MaxValue);
        if (count > MaxActions) throw new ReplayDamage(ReplayProblem.TooLarge, $"Too large: {count} actions; at most {MaxActions}.");
        // An action takes at least its tag byte, so a count above the bytes left is impossible and
        // is refused before the array is allocated.
        if (count > r.Remaining) throw new ReplayDamage(ReplayProblem.Damaged, $"Damaged: {count} actions cannot fit in the {r.Remaining} bytes left.");
        var actions = new ReplayAction[count];
        int step = 0;
        var positions = new PositionState();
        for (int i = 0; i < count; i++)
        {
            int tag = r.Byte("an action");
            // Four bits can give 8 to 15, which are no kinds; those fall to the default case and
            // Invalid refuses them.
            var kind = (ReplayActionKind)(tag & 0x0F);
            int delta = tag >> 4;
            if (delta == 15) delta = r.SignedInt("an action's step");
            // A negative difference can come only from the escaped form, as the tag's own four
            // bits give 0 to 15.
            if (delta < 0) throw new ReplayDamage(ReplayProblem.StepBackwards, $"Refused: action {i} goes back from step {step} to step {(long)step + delta}.");
            // Added as long because an escaped difference can be near int.MaxValue and would wrap.
            // Once past this test, step is at most MaxSteps.
            if ((long)step + delta > steps)
                throw new ReplayDamage(ReplayProblem.ActionAfterEnd, $"Refused: action {i} at step {(long)step + delta} comes after the end of the game at step {steps}.");
            step += delta;
            ReplayAction a;
            switch (kind)
            {
                case ReplayActionKind.Move:
                case ReplayActionKind.Drop:
                    // The reader is a struct, so it goes by reference; a copy would advance and
                    // leave this one's place unchanged.
                    a = new ReplayAction(step, kind, X: ReadPosition(ref r, ref positions, i));
                    break;
                case ReplayActionKind.BoosterStart:
                    int packed = r.Int("a booster", int.MaxValue);
                    // Undoes the packing in Write: 6 gives booster 6 & 3 = 2 and payment 6 >> 2 =
                    // 1. Payments above 2 are refused by Invalid below.
                    a = new ReplayAction(step, kind, packed & 3, packed >> 2);
                    break;
                case ReplayActionKind.BoosterTarget:
                    a = new ReplayAction(step, kind, r.Int("a body's number", int.MaxValue));
                    break;
                case ReplayActionKind.Popup:
                    a = new ReplayAction(step, kind, r.Int("a popup choice", int.MaxValue), r.SignedInt("a popup choice's value"));
                    break;
                default:
                    a = new ReplayAction(step, kind);
                    break;
            }
            // The same rules Check applies before writing, so both directions accept the same
            // action values.
            if (Invalid(a) is string why) throw Damage($"action {i}: {why}");
            actions[i] = a;
        }
        // Bytes left over mean the contents and the stored length disagree, even though the
        // checksum matched.
        if (r.Remaining != 0) throw Damage($"{r.Remaining} bytes after the last action");

        return ReplayReadResult.Success(new Replay
        {
            Build = build,
            RulesVersion = rules,
            Seed = seed,
            PlayedAt = DateTimeOffset.FromUnixTimeSeconds((long)seconds),
            Claims = claims,
            Start = start,
            Actions = actions,
        });
    }

    private static float ReadPosition(ref Reader r, ref PositionState p, int action)
    {
        uint v = r.VarUInt("a position");
        float x;
        if ((v & 1) == 0)
        {
            // The inverse of WritePosition: 64 halves to 32, which is a step of 16, so from k =
            // 512 it reaches 528, or 0.515625.
            long k = (long)p.GridK + Unzigzag(v >> 1);
            if (Math.Abs(k) >= GridLimit) throw Damage($"action {action}'s position is off the grid's range");
            p.GridK = (int)k;
            x = p.GridK / PositionGrid;
        }
        else if (v == SamePosition)
        {
            // Without a position before it there is nothing to repeat, and LastBits would still be
            // its default.
            if (!p.Any) throw Damage($"action {action} repeats a position before any");
            x = BitConverter.Int32BitsToSingle(p.LastBits);
        }
        else if (v == RawPosition)
        {
            // GridK stays put, as in WritePosition, so the next grid step counts from the last
            // grid position and not from this one.
            x = r.Single("a position");
            if (!float.IsFinite(x)) throw Damage($"action {action}'s position is not a number");
        }
        else
        {
            // Reached by odd values other than 1 and 3.
            throw Damage($"action {action}'s position has an unknown form {v}");
        }
        p.Any = true;
        p.LastBits = BitConverter.SingleToInt32Bits(x);
        return x;
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write the throw, so the compiler sees that
    /// the path ends there.
    /// </summary>
    private static ReplayDamage Damage(string what) => new(ReplayProblem.Damaged, "Damaged: " + what + ".");

    /// <summary>
    /// Folds the sign into the lowest bit so small numbers of either sign stay short: 0, −1, 1, −2
    /// become 0, 1, 2, 3.
    /// </summary>
    private static uint Zigzag(int v) => (uint)((v << 1) ^ (v >> 31));

    /// <summary>
    /// For 5: 5 &gt;&gt; 1 is 2, and the odd bit gives −1 to combine with, so 2 ^ −1 = −3.
    /// </summary>
    private static int Unzigzag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private sealed class ReplayDamage(ReplayProblem problem, string message) : Exception(message)
    {
        public ReplayProblem Problem { get; } = problem;
    }

    private sealed class Writer
    {
        private byte[] buffer = new byte[1024];
        private int length;

        /// <summary>
        /// Reserves n bytes at the end and returns them for filling. The span must be filled before
        /// the next Take, which may move the contents to a larger array.
        /// </summary>
        private Span<byte> Take(int n)
        {
            // Doubling keeps repeated small writes cheap; the other bound covers a single write
            // larger than that.
            if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            var span = buffer.AsSpan(length, n);
            length += n;
            return span;
        }

        public void Byte(byte b) => Take(1)[0] = b;

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        public void UInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

        public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

        public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

        public void Single(float v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), BitConverter.SingleToInt32Bits(v));

        public void VarUInt(uint v) => VarULong(v);

        public void VarInt(int v) => VarULong(Zigzag(v));

        /// <summary>
        /// Seven bits to a byte, lowest first, with the top bit set while more follow. 300 becomes
        /// 0xAC 0x02: its low seven bits 0x2C with 0x80 added, then 300 &gt;&gt; 7 = 2. Zero takes
        /// one byte.
        /// </summary>
        public void VarULong(ulong v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        /// <summary>
        /// Reserves the checksum's four bytes without computing it; Write does that after it has
        /// patched the length, which the checksum covers.
        /// </summary>
        public byte[] ToArrayWithChecksum()
        {
            Take(ChecksumBytes);
            return buffer.AsSpan(0, length).ToArray();
        }
    }

    /// <summary>Reads the payload; running out of bytes or an overlong number is damage, reported with what was being read.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly int Remaining => data.Length - at;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            // Tested before slicing, so running out of bytes becomes a ReplayDamage that names the
            // field instead of an exception Read does not catch.
            if (n > Remaining) throw Damage($"the contents end inside {what}");
            var span = data.Slice(at, n);
            at += n;
            return span;
        }

        public byte Byte(string what) => Take(1, what)[0];

        public ulong UInt64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

        public float Single(string what) => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4, what)));

        public string Utf8(int n) => Encoding.UTF8.GetString(Take(n, "the build"));

        public ulong VarULong(string what)
        {
            ulong v = 0;
            // Shifts run from 0 to 63 by sevens, so a number has at most ten bytes; if the tenth
            // still says more follow, it is refused.
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte(what);
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw Damage($"{what} is longer than any number");
        }

        public uint VarUInt(string what)
        {
            ulong v = VarULong(what);
            if (v > uint.MaxValue) throw Damage($"{what} is out of range");
            return (uint)v;
        }

        /// <summary>A count or other non-negative number up to <paramref name="max"/>.</summary>
        public int Int(string what, int max)
        {
            ulong v = VarULong(what);
            // Compared as unsigned 64-bit before the cast, so a value too big for int is refused
            // rather than wrapped to a negative count.
            if (v > (ulong)max) throw Damage($"{what} is out of range ({v}, at most {max})");
            return (int)v;
        }

        /// <summary>
        /// Covers the whole int range, since the zigzag form of an int fits 32 unsigned bits;
        /// anything larger is refused by VarUInt.
        /// </summary>
        public int SignedInt(string what) => Unzigzag(VarUInt(what));
    }
}
