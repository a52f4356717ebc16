namespace Services;

/// <summary>
/// Type-keyed registry of the plain services (not <see cref="GameService"/>, which is one of them:
/// the links and the rating prompt). Each type has one service for the whole run: registering none,
/// or a second one under a type already there, is a fault of the composition and throws, naming the
/// type. An unregistered type answers none. The key is the type a service was registered under,
/// which need not be its most derived type.
/// </summary>
public sealed class GameServiceContainer
{
    public Dictionary<Type, object> Container { get; } = new();

    /// <exception cref="ArgumentNullException">No type, or no service, was given.</exception>
    /// <exception cref="InvalidOperationException">A service is already registered under <paramref name="type"/>.</exception>
    public void AddService(Type? type, object? service)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (service == null) throw new ArgumentNullException(nameof(service), $"No {type.Name} was given to register.");
        if (!Container.TryAdd(type, service))
        {
            throw new InvalidOperationException($"A {type.Name} is already registered; each type has one service for the whole run.");
        }
    }

    /// <inheritdoc cref="AddService(Type?, object?)"/>
    public void AddService<T>(T? service) => AddService(typeof(T), service);

    public object? GetService(Type? type)
    {
        if (type == null) return null;
        return Container.TryGetValue(type, out var service) ? service : null;
    }

    /// <summary>The service registered under T; an object of another type under that key is an invalid cast.</summary>
    public T? GetService<T>() where T : class => (T?)GetService(typeof(T));

    public void RemoveService(Type? type)
    {
        if (type == null) return;
        Container.Remove(type);
    }

    public void RemoveService<T>() => RemoveService(typeof(T));
}
