namespace Platform.Analytics;

/// <summary>The attribution collector: it hears the names of events the game forwards.</summary>
public interface IAttributionSdk
{
    /// <summary>The collector's instance for <paramref name="key"/>; the same instance for the same key.</summary>
    IAttributionInstance GetInstance(string key);
}

/// <summary>One attribution instance, set up and connected by the game.</summary>
public interface IAttributionInstance
{
    void SetAppStoreGooglePlay();

    /// <summary>Opts out (true) or in (false); an opted-out instance drops what it is sent.</summary>
    void SetOptOut(bool optOut);

    void Connect();

    void SetCustomerUserId(string userId);

    /// <summary>Sends one event name; false when it was not taken (not connected, opted out, not writable).</summary>
    bool SendEvent(string name);
}
