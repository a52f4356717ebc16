using Platform.Device;

namespace Platform.Analytics;

/// <summary>Where the remote settings come from: the "remoteSettings" section of the config file.</summary>
public sealed class RemoteSettingsConfig
{
    public const string SectionName = "remoteSettings";

    /// <summary>
    /// Empty for <see cref="RemoteSettingsSource.FileName"/> in the data folder, or an http, https or
    /// file address of a JSON object of keys to texts.
    /// </summary>
    public string Url { get; set; } = "";

    /// <summary>Longest wait for the remote settings, in seconds.</summary>
    public double TimeoutSeconds { get; set; } = 10;

    public static RemoteSettingsConfig From(GameConfig? config) => config?.Section<RemoteSettingsConfig>(SectionName) ?? new RemoteSettingsConfig();
}
