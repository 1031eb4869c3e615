namespace Engine;

/// <summary>Typed registry of the services a world offers to its components (store, physics, platform layers...).</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered in this world");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IEnumerable<object> All => _services.Values;
}
