using System.Globalization;
using System.Text.RegularExpressions;

namespace Replays;

/// <summary>One replay file of the store, as its name tells it.</summary>
public sealed record StoredReplay(string Path, DateTimeOffset PlayedAt, int Score, bool Best)
{
    public string Name => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The finished games kept in the data folder's <c>replays/</c>: the last <see cref="KeepLast"/> and every
/// game that set a new best, each named after its date and score
/// (<c>2027-01-04_19-08-12_score-2576_best.zdr</c>, UTC), so the folder reads in the order the games
/// were played. Files whose names the store did not give are never touched. Saving and pruning
/// report failures as text and never throw: losing a replay must not stop a game.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";

    public const string Extension = ".zdr";

    /// <summary>How many of the latest games are kept, bests aside.</summary>
    public const int KeepLast = 50;

    // A plain regex rather than a generated one: the generator's types would sit outside the game's folders.
    private static readonly Regex Names = new(@"^(\d{4})-(\d{2})-(\d{2})_(\d{2})-(\d{2})-(\d{2})_score-(\d{1,10})(_best)?(?:_(\d{1,4}))?\.zdr$", RegexOptions.CultureInvariant);

    public ReplayStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = System.IO.Path.GetFullPath(folder);
    }

    /// <summary>The store of a data folder: its <c>replays/</c>.</summary>
    public static ReplayStore In(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FolderName));

    public string Folder { get; }

    /// <summary>The file name for a game (without a number to tell two games of the same second apart).</summary>
    public static string NameFor(DateTimeOffset playedAt, int score, bool best) =>
        playedAt.UtcDateTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) +
        "_score-" + score.ToString(CultureInfo.InvariantCulture) + (best ? "_best" : "") + Extension;

    /// <summary>What a name of this store says, or null for a file the store did not name.</summary>
    public static StoredReplay? Parse(string path)
    {
        var m = Names.Match(System.IO.Path.GetFileName(path));
        if (!m.Success) return null;
        int Part(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        if (!long.TryParse(m.Groups[7].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long score) || score > int.MaxValue) return null;
        try
        {
            var at = new DateTimeOffset(Part(1), Part(2), Part(3), Part(4), Part(5), Part(6), TimeSpan.Zero);
            return new StoredReplay(path, at, (int)score, m.Groups[8].Success);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // a month 13 and the like: not a name the store gave
        }
    }

    /// <summary>The store's replays, oldest first (a missing or unreadable folder has none).</summary>
    public IReadOnlyList<StoredReplay> List()
    {
        try
        {
            if (!Directory.Exists(Folder)) return [];
            return Directory.EnumerateFiles(Folder, "*" + Extension)
                .Select(Parse)
                .OfType<StoredReplay>()
                .OrderBy(r => r.PlayedAt)
                .ThenBy(r => r.Name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Writes a finished game's replay (<paramref name="best"/>: it set a new best score) and prunes the
    /// store. The path written, or null with the reason in <paramref name="error"/>.
    /// </summary>
    public string? Save(Replay replay, bool best, out string? error)
    {
        ArgumentNullException.ThrowIfNull(replay);
        error = null;
        string? temp = null;
        try
        {
            var bytes = ReplayCodec.Write(replay);
            Directory.CreateDirectory(Folder);
            string name = NameFor(replay.PlayedAt, replay.Claims.Score, best);
            string path = System.IO.Path.Combine(Folder, name);
            for (int n = 2; File.Exists(path); n++)
            {
                path = System.IO.Path.Combine(Folder, name[..^Extension.Length] + "_" + n.ToString(CultureInfo.InvariantCulture) + Extension);
            }
            // Written beside and moved into place, so a crash never leaves half a replay under a store name.
            temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path);
            temp = null;
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"The replay could not be kept in {Folder}: {e.Message}";
            if (temp != null) TryDelete(temp);
            return null;
        }
    }

    /// <summary>Reads one of the store's replays (or any file) for this build; a damaged or foreign file is refused.</summary>
    public static ReplayReadResult Load(string path) => ReplayCodec.ReadFile(path, ReplayBuild.Current);

    /// <summary>Deletes what is neither among the last <see cref="KeepLast"/> games nor a best. The files deleted.</summary>
    public IReadOnlyList<string> Prune()
    {
        var all = List();
        var deleted = new List<string>();
        int keepFrom = all.Count - KeepLast;
        for (int i = 0; i < keepFrom; i++)
        {
            if (all[i].Best) continue;
            if (TryDelete(all[i].Path)) deleted.Add(all[i].Path);
        }
        return deleted;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
