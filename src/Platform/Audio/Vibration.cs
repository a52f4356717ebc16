namespace Platform.Audio;

/// <summary>The device's vibration motor, or whatever stands in for it.</summary>
public interface IVibration
{
    void Initialize();

    /// <summary>One short, light vibration.</summary>
    void Vibrate();
}

/// <summary>
/// Vibration for machines without a motor: every request is raised as <see cref="Requested"/>,
/// and the play camera answers it with a short screen shake.
/// </summary>
public sealed class Vibration : IVibration
{
    public event Action? Requested;

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void Vibrate() => Requested?.Invoke();
}
