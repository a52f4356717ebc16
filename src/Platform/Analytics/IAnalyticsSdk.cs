using System.Globalization;

namespace Platform.Analytics;

/// <summary>The value types an analytics event's parameter can carry.</summary>
public enum AnalyticsParameterType { String, Int, Float }

/// <summary>One typed parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Key, AnalyticsParameterType Type, string? Text, long Integer, double Floating)
{
    public static AnalyticsParameter Of(string key, string value) => new(key, AnalyticsParameterType.String, value, 0, 0);
    public static AnalyticsParameter Of(string key, long value) => new(key, AnalyticsParameterType.Int, null, value, 0);
    public static AnalyticsParameter Of(string key, double value) => new(key, AnalyticsParameterType.Float, null, 0, value);

    /// <summary>The value as the log shows it.</summary>
    public string ValueText => Type switch
    {
        AnalyticsParameterType.String => Text ?? "",
        AnalyticsParameterType.Int => Integer.ToString(CultureInfo.InvariantCulture),
        _ => Floating.ToString("R", CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The analytics collector. Events are handed over on the main thread and kept in the order sent.
/// The dependency check answers through the runtime's main-thread queue on a later frame.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Turns collection on or off; events sent while off are dropped.</summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>Checks what the collector needs; the answer is true when it is available.</summary>
    void CheckDependencies(Action<bool> onChecked);

    /// <summary>Records one event with its parameters in order. Throws when it cannot be recorded.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
