using Platform.Device;

namespace Entry;

/// <summary>
/// The outside links and the platform leaderboard id, the "links" section of the config file; their
/// real values are configuration.
/// </summary>
public sealed class LinkSettings
{
    /// <summary>The config file's section these settings are read from.</summary>
    public const string SectionName = "links";

    public string TermsUrl { get; set; } = "url";
    public string PrivacyUrl { get; set; } = "url";
    public string RateUrl { get; set; } = "url";

    /// <summary>The privacy policy the settings panel links to, apart from the boot's.</summary>
    public string SettingsPrivacyUrl { get; set; } = "url";

    /// <summary>An 18-character platform leaderboard id.</summary>
    public string LeaderBoardId { get; set; } = "CgkI0000000000EAIQ";

    /// <summary>The links of a config, or every default without one.</summary>
    public static LinkSettings From(GameConfig? config) => config?.Section<LinkSettings>(SectionName) ?? new LinkSettings();
}
