using System.Diagnostics.CodeAnalysis;

namespace Tessera.Engine;

/// <summary>
/// The services of one run, by type. The host adds them before the first scene loads; components
/// read them through <see cref="Component.Runtime"/> in their Awake or Start. Nothing here is static,
/// so two runs in one process never share a service.
/// </summary>
public sealed class RuntimeServices
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>Adds the run's <typeparamref name="T"/>; a second one for the same type is a host error.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_byType.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"This run already has a {typeof(T).Name}.");
    }

    /// <summary>The run's <typeparamref name="T"/>; its absence means the host did not compose the run.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"This run has no {typeof(T).Name}: the host adds one before the first scene loads.");

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null;
        return false;
    }
}
