namespace Fernmill.Engine;

/// <summary>
/// The services one system of a running game provides to another, by the interface callers ask for. Each
/// <see cref="EngineHost"/> owns one (<see cref="EngineHost.Services"/>); the game's composition root fills it at
/// start-up, so a new host starts with none.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing what was there.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>What is registered under <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>What is registered under <typeparamref name="T"/>; throws when nothing is.</summary>
    public T Require<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered: the game's composition root provides it at start-up");

    /// <summary>The interfaces registered, for the boot check.</summary>
    public IReadOnlyCollection<Type> Registered => _services.Keys;
}
