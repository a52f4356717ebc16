/*
 * Exercises ContentCache against real files in a scratch folder made for each test. An entry is
 * addressed by kind and key and guarded by a stamp, and Write, TryRead, TryGetLength and
 * TryReadInto are checked to agree on when it counts as present. The rule behind most tests is
 * that a wrong stamp, a damaged file or an unusable folder gives a miss rather than wrong bytes or
 * an exception. Trim and the choice of folder per platform are covered last.
 */
using Platform.Device;
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class ContentCacheTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly ContentCache cache;

    /// <summary>
    /// The "cache" subfolder is not created here, so the tests also cover a cache whose folder does
    /// not exist yet.
    /// </summary>
    public ContentCacheTests() => cache = new ContentCache(Path.Combine(folder.Path, "cache"));

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_kind_holds_entries_once_one_is_written_and_not_for_a_stray_file()
    {
        Assert.False(cache.HoldsAny("art"));
        // The kind's folder exists but holds only a leftover temporary file, so the folder's
        // existence alone must not count as an entry.
        Directory.CreateDirectory(Path.Combine(cache.Folder, "art"));
        File.WriteAllText(Path.Combine(cache.Folder, "art", "left.tmp"), "half-written");
        Assert.False(cache.HoldsAny("art"));

        // An entry of another kind must not make "art" look filled.
        Assert.True(cache.Write("sound", "beep", "v1", [1]));
        Assert.False(cache.HoldsAny("art"));
        Assert.True(cache.Write("art", "logo@64x64", "v1", [1]));
        Assert.True(cache.HoldsAny("art"));
    }

    [Fact]
    public void An_entry_is_read_back_only_under_the_stamp_it_was_written_with()
    {
        Assert.Null(cache.TryRead("art", "logo@64x64", "v1"));
        Assert.True(cache.Write("art", "logo@64x64", "v1", [1, 2, 3]));

        Assert.Equal(new byte[] { 1, 2, 3 }, cache.TryRead("art", "logo@64x64", "v1"));
        Assert.True(cache.TryGetLength("art", "logo@64x64", "v1", out long length));
        Assert.Equal(3, length);
        Assert.False(cache.TryGetLength("art", "logo@64x64", "v2", out _));
        Assert.False(cache.TryGetLength("art", "logo@64x72", "v1", out _));
        // A changed source or a new build of the maker: the old bytes are never handed out.
        Assert.Null(cache.TryRead("art", "logo@64x64", "v2"));
        // The size is part of the key, so 64x72 is a different entry from 64x64; the next line
        // shows the same for the kind.
        Assert.Null(cache.TryRead("art", "logo@64x72", "v1"));
        Assert.Null(cache.TryRead("sound", "logo@64x64", "v1"));

        // Written again under the new stamp, the new bytes replace the old.
        Assert.True(cache.Write("art", "logo@64x64", "v2", [9]));
        Assert.Equal(new byte[] { 9 }, cache.TryRead("art", "logo@64x64", "v2"));
        Assert.Null(cache.TryRead("art", "logo@64x64", "v1"));
    }

    [Fact]
    public void An_entry_is_read_into_the_callers_buffer_of_its_length_or_not_at_all()
    {
        var asked = new List<long>();
        // On a miss the callback must not run, so a caller allocates nothing for an entry that is
        // absent.
        Assert.False(cache.TryReadInto("art", "k", "s", n => { asked.Add(n); return new byte[n]; }));
        Assert.Empty(asked);

        cache.Write("art", "k", "s", [1, 2, 3, 4]);
        var into = new byte[4];
        Assert.True(cache.TryReadInto("art", "k", "s", n => { asked.Add(n); return into; }));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, into);
        // The callback ran once for the hit and was told the entry's length of 4 bytes.
        Assert.Equal([4L], asked);

        // A buffer of another length refuses the entry, as a stale stamp does.
        Assert.False(cache.TryReadInto("art", "k", "s", _ => new byte[3]));
        Assert.False(cache.TryReadInto("art", "k", "s", _ => default));
        Assert.False(cache.TryReadInto("art", "k", "t", _ => new byte[4]));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("longer")]
    [InlineData("foreign")]
    [InlineData("empty")]
    [InlineData("other identity")]
    public void A_damaged_entry_reads_as_a_miss(string damage)
    {
        // The content is 100 zero bytes, so the checks must catch damage by the file's length and
        // identity, not by odd-looking content.
        cache.Write("sound", "music", "stamp", new byte[100]);
        // Single also asserts that one Write leaves exactly one .bin file.
        var file = Directory.GetFiles(cache.Folder, "*.bin", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..^10]); break;
            case "longer": File.WriteAllBytes(file, [.. bytes, 0]); break;
            case "foreign": File.WriteAllBytes(file, "RIFF is not ours at all, just some file"u8.ToArray()); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "other identity":
                // Same length of identity, another key's text: as if two keys shared a file name.
                var other = new ContentCache(Path.Combine(folder.Path, "other"));
                // "stomp" is as long as "stamp", so the copied file has the right size and only
                // comparing the identity text can expose it.
                other.Write("sound", "music", "stomp", new byte[100]);
                File.Copy(Directory.GetFiles(other.Folder, "*.bin", SearchOption.AllDirectories).Single(), file, overwrite: true);
                break;
        }
        Assert.Null(cache.TryRead("sound", "music", "stamp"));
        // The length query must apply the same checks as the read, or a caller would be promised
        // bytes that TryRead then refuses.
        Assert.False(cache.TryGetLength("sound", "music", "stamp", out _));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_a_miss_not_a_failure()
    {
        // A file where the cache folder should be: nothing can be created under it.
        var blocked = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "a file, not a folder");
        var broken = new ContentCache(blocked);

        Assert.False(broken.Write("art", "k", "s", [1]));
        Assert.Null(broken.TryRead("art", "k", "s"));
        // Passes by not throwing: there is no folder to trim.
        broken.Trim(0);
    }

    [Fact]
    public void Trim_keeps_the_most_recently_written_entries_within_the_size()
    {
        for (int i = 0; i < 4; i++)
        {
            cache.Write("art", $"k{i}", "s", new byte[1000]);
            // The file just written is the newest, because the earlier ones were set back by
            // minutes in previous rounds.
            var file = Directory.GetFiles(cache.Folder, "*.bin", SearchOption.AllDirectories).OrderBy(File.GetLastWriteTimeUtc).Last();
            // Spaces the write times a minute apart, from 10 minutes ago for k0 to 7 for k3, so
            // the order does not hang on the file system's clock resolution.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(i - 10));
        }
        // Two entries of 1000 bytes of content fit in 2500 and three do not, so the two oldest go.
        cache.Trim(2500);

        Assert.Null(cache.TryRead("art", "k0", "s"));
        Assert.Null(cache.TryRead("art", "k1", "s"));
        Assert.NotNull(cache.TryRead("art", "k2", "s"));
        Assert.NotNull(cache.TryRead("art", "k3", "s"));
    }

    /// <summary>
    /// On Linux an absolute XDG_CACHE_HOME is used, while a relative or missing one falls back to
    /// .cache under the home folder. macOS ignores the variable and keeps the app name's capitals.
    /// </summary>
    [Theory]
    [InlineData(OsFamily.Linux, "/tmp/xdg-cache", "/tmp/xdg-cache/testgame")]
    [InlineData(OsFamily.Linux, "relative/cache", "/home/p/.cache/testgame")]
    [InlineData(OsFamily.Linux, null, "/home/p/.cache/testgame")]
    [InlineData(OsFamily.MacOS, "/tmp/xdg-cache", "/home/p/Library/Caches/TestGame")]
    public void The_folder_follows_the_platform_rules(OsFamily os, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg };
        // Environment, system and home folder are passed in, so each case gives the same answer on
        // any machine.
        Assert.Equal(expected, ContentCache.ResolveFolder(Platform.Tests.Device.TestApp.Identity, k => env.GetValueOrDefault(k), os, "/home/p"));
    }
}
