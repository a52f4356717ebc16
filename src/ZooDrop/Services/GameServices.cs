using Platform;

namespace Services;

/// <summary>
/// The component on the persistent services object that owns the registry of the plain services
/// (not <see cref="GameService"/>, which is one of them: the links and the rating prompt). Game code
/// finds a plain service only here: <see cref="Find"/> once and then <see cref="GetService{T}"/>, or
/// <see cref="Get{T}"/> when it needs one. <c>Scenes/ServiceComposition.cs</c> registers them. The
/// outside services on the manager object are not here: each is reached through its singleton's
/// <c>Instance</c>.
/// </summary>
public sealed class GameServices : Component
{
    public readonly GameServiceContainer gameServiceContainer = new();

    /// <summary>Raised when the services object is destroyed.</summary>
    public event Action? OnDestroyAction;

    public void AddService<T>(T? service) => gameServiceContainer.AddService(service);

    /// <summary>The service registered under T, or none.</summary>
    public T? GetService<T>() where T : class => gameServiceContainer.GetService<T>();

    /// <summary>The registry of the services object of the running game, or none when boot has not run.</summary>
    public static GameServices? Find() => SceneObject.FindWithTag(Utilities.Constants.ServicesTag)?.GetComponent<GameServices>();

    /// <summary>The running game's service registered under T; none when there is none or boot has not run.</summary>
    public static T? Get<T>() where T : class => Find()?.GetService<T>();

    protected override void OnStart() => SceneObject.MakePersistent();

    protected override void OnDestroy() => OnDestroyAction?.Invoke();
}
