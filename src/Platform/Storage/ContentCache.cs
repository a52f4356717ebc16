using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Platform.Device;

namespace Platform.Storage;

/// <summary>
/// Files derived from the game's sources (rasterised art, rendered sound) kept between runs in the
/// per-user cache folder, so that a start does not make them again.
/// <para>
/// An entry is found by its key (what it is: a sprite at a size, a clip by name) and is used only
/// when the stamp it was written with equals the stamp the caller gives now: a digest of the source
/// it was made from and of the code that made it. A changed source, a new build of the maker, a
/// truncated or foreign file: each reads as a miss, never as data. Writes go to a temporary file
/// and are renamed into place, so a reader never sees half an entry. Every failure is a miss; the
/// cache never stops the game.
/// </para>
/// </summary>
public sealed class ContentCache
{
    private static ReadOnlySpan<byte> Magic => "ZDC1"u8;
    private const int HeaderFixed = 4 + 4 + 8;
    private int warned;

    public ContentCache(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>
    /// The per-user cache folder, named like the application's data folder: <c>$XDG_CACHE_HOME/name</c>
    /// (by default <c>~/.cache/name</c>) on Linux, <c>~/Library/Caches/Name</c> on macOS,
    /// <c>%LOCALAPPDATA%\Name\Cache</c> on Windows.
    /// </summary>
    public static string ResolveFolder(AppIdentity app, Func<string, string?> environment, OsFamily os, string homeFolder)
    {
        ArgumentNullException.ThrowIfNull(app);
        switch (os)
        {
            case OsFamily.Windows:
            {
                var local = environment("LOCALAPPDATA");
                if (string.IsNullOrWhiteSpace(local)) local = Path.Combine(homeFolder, "AppData", "Local");
                return Path.Combine(local, app.DataFolderName, "Cache");
            }
            case OsFamily.MacOS:
                return Path.Combine(homeFolder, "Library", "Caches", app.DataFolderName);
            default:
            {
                // As for the data folder, a relative XDG_CACHE_HOME is to be ignored.
                var xdg = environment("XDG_CACHE_HOME");
                var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(homeFolder, ".cache");
                return Path.Combine(root, app.LinuxDataFolderName);
            }
        }
    }

    /// <summary>The application's cache of this user on this machine.</summary>
    public static ContentCache ForUser(AppIdentity app) =>
        new(ResolveFolder(app, Environment.GetEnvironmentVariable, DataFolder.CurrentOs, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    /// <summary>
    /// A short hex digest of some text or bytes, for building stamps and entry names: 128 bits of
    /// XXH128, which tells changed content apart as surely as a cryptographic hash would here (the
    /// cache guards against stale files, not against an adversary) and needs no crypto library loaded
    /// in front of a start's first frame.
    /// </summary>
    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexString(XxHash128.Hash(bytes));

    public static string Digest(string text) => Digest(Encoding.UTF8.GetBytes(text));

    /// <summary>Where an entry's data of this many bytes is to be read to: a span of exactly that length, or any other to refuse it.</summary>
    public delegate Span<byte> BufferFor(long length);

    /// <summary>The entry's bytes when it exists and was written with this stamp; null otherwise.</summary>
    public byte[]? TryRead(string kind, string key, string stamp)
    {
        byte[]? data = null;
        return TryReadInto(kind, key, stamp, length => data = new byte[length]) ? data : null;
    }

    /// <summary>
    /// Reads the entry's bytes, when it exists and was written with this stamp, straight into the
    /// buffer the caller gives for its length (a typed array, say), so that large entries are not
    /// copied through a byte array of their own. False on a miss or a refused length.
    /// </summary>
    public bool TryReadInto(string kind, string key, string stamp, BufferFor buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var path = PathOf(kind, key);
        try
        {
            using var file = OpenEntry(path, key, stamp, out long length);
            if (file == null) return false;
            var target = buffer(length);
            if (target.Length != length) return false;
            file.ReadExactly(target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            WarnOnce($"The cache entry {path} could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the entry's bytes into <paramref name="destination"/> (native memory, say) when they are exactly its length.</summary>
    public bool TryReadInto(string kind, string key, string stamp, Span<byte> destination)
    {
        var path = PathOf(kind, key);
        try
        {
            using var file = OpenEntry(path, key, stamp, out long length);
            if (file == null || length != destination.Length) return false;
            file.ReadExactly(destination);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            WarnOnce($"The cache entry {path} could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>The length of the entry's data when it exists and was written with this stamp, without reading it.</summary>
    public bool TryGetLength(string kind, string key, string stamp, out long length)
    {
        var path = PathOf(kind, key);
        try
        {
            using var file = OpenEntry(path, key, stamp, out length);
            return file != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            WarnOnce($"The cache entry {path} could not be read: {e.Message}");
            length = 0;
            return false;
        }
    }

    /// <summary>The entry's file positioned at its data when it is whole and carries this key and stamp; null otherwise.</summary>
    private static FileStream? OpenEntry(string path, string key, string stamp, out long dataLength)
    {
        dataLength = 0;
        if (!File.Exists(path)) return null;
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
        try
        {
            var expected = Identity(key, stamp);
            long length = file.Length;
            if (length < HeaderFixed + expected.Length) return Close(file);
            Span<byte> head = stackalloc byte[HeaderFixed];
            file.ReadExactly(head);
            if (!head[..4].SequenceEqual(Magic)) return Close(file);
            int identityLength = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            long data = BinaryPrimitives.ReadInt64LittleEndian(head[8..]);
            if (identityLength != expected.Length || data < 0 || data > int.MaxValue || length != HeaderFixed + identityLength + data) return Close(file);
            var identity = new byte[identityLength];
            file.ReadExactly(identity);
            if (!identity.AsSpan().SequenceEqual(expected)) return Close(file);
            dataLength = data;
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }

        static FileStream? Close(FileStream f)
        {
            f.Dispose();
            return null;
        }
    }

    /// <summary>Stores the bytes under the key with this stamp, replacing what was there; false when it could not.</summary>
    public bool Write(string kind, string key, string stamp, ReadOnlySpan<byte> data)
    {
        var path = PathOf(kind, key);
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var identity = Identity(key, stamp);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> head = stackalloc byte[HeaderFixed];
                Magic.CopyTo(head);
                BinaryPrimitives.WriteInt32LittleEndian(head[4..], identity.Length);
                BinaryPrimitives.WriteInt64LittleEndian(head[8..], data.Length);
                file.Write(head);
                file.Write(identity);
                file.Write(data);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            WarnOnce($"The cache entry {path} could not be written: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException)
            {
                WarnOnce($"The cache's temporary file {temp} stays behind: {f.Message}");
            }
            return false;
        }
    }

    /// <summary>Removes the least recently written entries until the cache holds at most this many bytes.</summary>
    public void Trim(long maxBytes)
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var files = new DirectoryInfo(Folder).EnumerateFiles("*", SearchOption.AllDirectories)
                .OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            foreach (var f in files)
            {
                total += f.Length;
                if (total > maxBytes) f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce($"The cache {Folder} could not be trimmed: {e.Message}");
        }
    }

    // A cache that cannot be used says so once, then the game goes on without it.
    private void WarnOnce(string message)
    {
        if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning(message + " (further cache failures are not logged)");
    }

    /// <summary>Whether any entry of this kind has been written (false for a first start).</summary>
    public bool HoldsAny(string kind)
    {
        try
        {
            var folder = Path.Combine(Folder, kind);
            return Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.bin").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string PathOf(string kind, string key) => Path.Combine(Folder, kind, Digest(key) + ".bin");

    private static byte[] Identity(string key, string stamp) => Encoding.UTF8.GetBytes(key + "\n" + stamp);
}
