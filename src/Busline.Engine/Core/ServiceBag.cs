namespace Busline.Engine;

/// <summary>Engine services by type (one each), so behaviours can reach input, audio or physics of their runtime.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
