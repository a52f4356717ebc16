using Platform.Device;

namespace Services;

/// <summary>The attribution collector's settings: the "attribution" section of the config file.</summary>
public sealed class AttributionSettings
{
    public const string SectionName = "attribution";

    /// <summary>The collector's key (32 upper-case letters and digits).</summary>
    public string Key { get; set; } = "ZD7Q2M4K9X1B6N3V8C5T0R2W7Y4P1L6H";

    /// <summary>When true the collector is told the player opted out.</summary>
    public bool OptOut { get; set; }

    /// <summary>Builds for the other phone store; false tells the collector the store is Google Play.</summary>
    public bool IsIos { get; set; }

    public static AttributionSettings From(GameConfig? config) => config?.Section<AttributionSettings>(SectionName) ?? new AttributionSettings();
}
