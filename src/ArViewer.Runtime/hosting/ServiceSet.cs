using System.Collections.Concurrent;

namespace ArViewer.Runtime;

/// <summary>
/// One object per type: the services an engine or an engine context holds. Thread-safe, so a
/// worker may read a setting while the main thread registers another.
/// </summary>
public sealed class ServiceSet
{
    private readonly ConcurrentDictionary<Type, object> _services = new();

    /// <summary>The service of type <typeparamref name="T"/>, made with its defaults on first use.</summary>
    public T Get<T>() where T : class, new() => (T)_services.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The registered service of type <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Registers <paramref name="service"/> as the one of its type; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) _services.TryRemove(typeof(T), out _);
        else _services[typeof(T)] = service;
    }
}
