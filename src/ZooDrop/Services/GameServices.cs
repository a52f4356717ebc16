using Platform;

namespace Services;

/// <summary>
/// The component on the persistent services object that owns the registry of the game's services
/// (not <see cref="GameService"/>, which is one of them: the links and the rating prompt). It is the
/// one way game code finds a service: <see cref="Get{T}"/>, or <see cref="Find"/> once and then
/// <see cref="GetService{T}"/>. <c>Scenes/ServiceComposition.cs</c> registers every service here,
/// the plain ones and the outside ones on the manager object alike.
/// </summary>
public sealed class GameServices : Component
{
    public readonly GameServiceContainer gameServiceContainer = new();

    /// <summary>Raised when the services object is destroyed.</summary>
    public event Action? OnDestroyAction;

    public void AddService<T>(T? service) => gameServiceContainer.AddService(service);

    /// <summary>
    /// The service registered under T, or none. A service that is a component (the outside services)
    /// answers none once it has been destroyed or the game is quitting, so code that runs at shutdown
    /// finds none rather than one that is going.
    /// </summary>
    public T? GetService<T>() where T : class
    {
        var service = gameServiceContainer.GetService<T>();
        return service is Component { IsDestroyed: true } or Component { Runtime.IsQuitting: true } ? null : service;
    }

    /// <summary>The registry of the services object of the running game, or none when boot has not run.</summary>
    public static GameServices? Find() => SceneObject.FindWithTag(Utilities.Constants.ServicesTag)?.GetComponent<GameServices>();

    /// <summary>The running game's service registered under T; none when there is none or boot has not run.</summary>
    public static T? Get<T>() where T : class => Find()?.GetService<T>();

    protected override void OnStart() => SceneObject.MakePersistent();

    protected override void OnDestroy() => OnDestroyAction?.Invoke();
}
