using Platform;

namespace Services;

/// <summary>The component on the persistent services object that owns the service registry.</summary>
public sealed class GameServices : Component
{
    public readonly GameServiceContainer gameServiceContainer = new();

    /// <summary>Raised when the services object is destroyed.</summary>
    public event Action? OnDestroyAction;

    public void AddService<T>(T? service) => gameServiceContainer.AddService(service);

    public T? GetService<T>() where T : class => gameServiceContainer.GetService<T>();

    /// <summary>The registry of the services object of the running game, or none when boot has not run.</summary>
    public static GameServices? Find() => SceneObject.FindWithTag(Utilities.Constants.ServicesTag)?.GetComponent<GameServices>();

    protected override void OnStart() => SceneObject.MakePersistent();

    protected override void OnDestroy() => OnDestroyAction?.Invoke();
}
