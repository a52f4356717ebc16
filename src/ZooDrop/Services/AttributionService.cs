using Platform;
using Platform.Analytics;
using Platform.Device;
using Utilities;

namespace Services;

/// <summary>
/// Forwards event names to the attribution collector. It connects as soon as it is made, since all
/// it needs (the collector, its key, the device id) is there by then and the scene that follows may
/// forward a name in that same frame, and again each time the application resumes. A name forwarded
/// while it is not connected (no collector plugged in) is dropped with an error line.
/// </summary>
public sealed class AttributionService : ManualSingletonMono<AttributionService>
{
    public bool isIos;
    public string attributionKey = new AttributionSettings().Key;
    public IAttributionInstance? attributionInstance;

    private bool optOut;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyRequested) return;
        var settings = AttributionSettings.From(Runtime.GetFacility<GameConfig>());
        isIos = settings.IsIos;
        attributionKey = settings.Key;
        optOut = settings.OptOut;
        ConnectAttribution();
    }

    protected override void OnPause(bool paused)
    {
        if (!paused) ConnectAttribution();
    }

    public void ConnectAttribution()
    {
        var sdk = Runtime.GetFacility<IAttributionSdk>();
        if (sdk == null)
        {
            Log.Error("Attribution: no attribution collector is plugged in.");
            return;
        }
        var instance = sdk.GetInstance(attributionKey);
        attributionInstance = instance;
        if (!isIos) instance.SetAppStoreGooglePlay();
        instance.SetOptOut(optOut);
        instance.Connect();
        instance.SetCustomerUserId(Runtime.GetFacility<DeviceInfo>()?.DeviceId ?? "unknown-device");
    }

    public void SendEvent(string eventName)
    {
        if (ReplayOnScreen.IsOn(Runtime)) return;
        if (attributionInstance == null)
        {
            Log.Error("Attribution is not initialised; event " + eventName + " is dropped.");
            return;
        }
        if (attributionInstance.SendEvent(eventName)) Log.Info("Attribution event sent: " + eventName);
        else Log.Warning("Attribution event not taken: " + eventName);
    }
}
