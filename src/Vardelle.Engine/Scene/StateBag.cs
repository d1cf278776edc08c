using System.Collections.Concurrent;

namespace Vardelle.Engine;

/// <summary>
/// State that belongs to one running app, one object per type, made on first use. The engine
/// does not know the types: the app keeps its registry, seams and tables here, on its world.
/// </summary>
public sealed class StateBag
{
    private readonly ConcurrentDictionary<Type, object> items = new();

    public T Get<T>() where T : class, new() => (T)items.GetOrAdd(typeof(T), static _ => new T());
}
