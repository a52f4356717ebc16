using System.Text.Json;

namespace Platform.Device;

/// <summary>
/// The configuration: every setting has its default here in code and may be overridden in
/// <see cref="FileName"/> in the data folder. The engine's settings are plain init properties (camel
/// case in the file); a group of settings is a nested class marked <see cref="ConfigGroupAttribute"/>
/// with a parameterless constructor, read setting by setting the same way.
/// <para>
/// A group the engine does not know (a JSON object under a name of its own) is kept as a section, and
/// the game reads it into a settings class of its own with <see cref="Section{T}"/>, so the engine
/// carries no game setting.
/// </para>
/// <para>
/// Reading never fails: a file that is not JSON, a setting nobody knows, or a value of the wrong type
/// gives a log line, and the default stands for that setting alone.
/// </para>
/// </summary>
public sealed record GameConfig
{
    public const string FileName = "config.json";

    private IReadOnlyDictionary<string, JsonElement> sections =
        new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Open the window fullscreen (F11 toggles it either way).</summary>
    public bool StartFullscreen { get; init; }

    public const int DefaultFrameRate = 60;
    public const int MinFrameRate = 10;
    public const int MaxFrameRate = 1000;

    /// <summary>Frames a second the window aims for, <see cref="MinFrameRate"/> to <see cref="MaxFrameRate"/>.</summary>
    public int FrameRate { get; init; } = DefaultFrameRate;

    public bool FrameRateInRange => FrameRate is >= MinFrameRate and <= MaxFrameRate;

    /// <summary>The game backend of the leaderboard and its statistic.</summary>
    public Ranking.RankingSettings Ranking { get; init; } = new();

    /// <summary>The names of the sections the file holds beside the engine's settings.</summary>
    public IReadOnlyCollection<string> SectionNames => sections.Keys.ToArray();

    /// <summary>
    /// Reads the section <paramref name="name"/> (any letter case) into a fresh <typeparamref name="T"/>
    /// setting by setting; a missing section gives every default. Bad and unknown settings in it are
    /// logged under <c>name.setting</c> and keep their defaults.
    /// </summary>
    public T Section<T>(string name) where T : class, new() =>
        sections.TryGetValue(name, out var element) ? ConfigReader.ReadSection<T>(element, name) : new T();

    /// <summary>Reads <see cref="FileName"/> from the folder; a missing file means every default.</summary>
    public static GameConfig Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        string text;
        try
        {
            if (Directory.Exists(path))
            {
                Log.Warning($"The config file {path} is a folder; the defaults are used.");
                return new GameConfig();
            }
            if (!File.Exists(path)) return new GameConfig();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The config file could not be read; the defaults are used. {e.Message}");
            return new GameConfig();
        }
        return Parse(text);
    }

    /// <summary>Reads a config from its JSON text.</summary>
    public static GameConfig Parse(string json)
    {
        var kept = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        var config = ConfigReader.Parse<GameConfig>(json, (name, value) =>
        {
            if (value.ValueKind != JsonValueKind.Object) return false;
            kept[name] = value.Clone();
            return true;
        });
        return config with { sections = kept };
    }
}
