using Platform.Storage;

namespace Platform.Testing;

/// <summary>
/// A settings store that hands every call to another one (an in-memory store when none is given):
/// a test double overrides the calls it watches or changes and keeps the rest real.
/// </summary>
public class ForwardingSettingsStore(ISettingsStore? inner = null) : ISettingsStore
{
    private readonly ISettingsStore inner = inner ?? new InMemorySettingsStore();

    public virtual int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public virtual float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public virtual string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public virtual void SetInt(string key, int value) => inner.SetInt(key, value);
    public virtual void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public virtual void SetString(string key, string value) => inner.SetString(key, value);
    public virtual bool HasKey(string key) => inner.HasKey(key);
    public virtual void DeleteKey(string key) => inner.DeleteKey(key);
    public virtual void DeleteAll() => inner.DeleteAll();
    public virtual void Save() => inner.Save();
    public virtual void EndFrame() => inner.EndFrame();
    public virtual StoreStatus Status => inner.Status;
}
