namespace QEX.Engine;

public sealed partial class EngineWorld
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The world's service of this type, or null when it has none.</summary>
    public T? GetService<T>() where T : class
    {
        lock (_services) return _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
    }

    /// <summary>
    /// The world's service of this type, made and added on first use. A service that is also a loop
    /// system joins the world's loop when it is added.
    /// </summary>
    public T GetOrAddService<T>(Func<EngineWorld, T> create) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
            var service = create(this);
            AddServiceLocked(service);
            return service;
        }
    }

    /// <summary>Makes this the world's service of its type, replacing the one before.</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var before))
            {
                if (ReferenceEquals(before, service)) return;
                if (before is ILoopSystem system) RemoveSystem(system);
            }
            AddServiceLocked(service);
        }
    }

    /// <summary>Removes the service when it is still the world's service of its type; true when it was.</summary>
    public bool RemoveService<T>(T service) where T : class
    {
        lock (_services)
        {
            if (!_services.TryGetValue(typeof(T), out var current) || !ReferenceEquals(current, service)) return false;
            _services.Remove(typeof(T));
        }
        if (service is ILoopSystem system) RemoveSystem(system);
        return true;
    }

    private void AddServiceLocked<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is ILoopSystem system) AddSystem(system);
    }
}
