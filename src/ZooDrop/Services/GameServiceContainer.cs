namespace Services;

/// <summary>
/// Type-keyed registry of the plain services. The first registration of a type wins; an
/// unregistered type answers none. The key is the type a service was registered under, which
/// need not be its most derived type.
/// </summary>
public sealed class GameServiceContainer
{
    public Dictionary<Type, object> Container { get; } = new();

    public void AddService(Type? type, object? service)
    {
        if (type == null || service == null) return;
        Container.TryAdd(type, service);
    }

    public void AddService<T>(T? service)
    {
        if (service == null) return;
        AddService(typeof(T), service);
    }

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
