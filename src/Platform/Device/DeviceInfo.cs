namespace Platform.Device;

/// <summary>Facts about this machine and user that the game may ask for.</summary>
public sealed record DeviceInfo(string DeviceId, string DataFolder, OsFamily Os);
