namespace Platform.Storage;

/// <summary>
/// Persistent key-value settings: 32-bit integers, 32-bit floats and strings by string key.
/// Reading a key stored with another type answers the default, as a settings store does.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes everything set so far to disk now.</summary>
    void Save();

    /// <summary>Commits what this frame wrote; the runtime calls it at the end of every frame.</summary>
    void EndFrame();

    /// <summary>Whether the stored values could be read and whether changes can be saved.</summary>
    StoreStatus Status => StoreStatus.Ok;
}
