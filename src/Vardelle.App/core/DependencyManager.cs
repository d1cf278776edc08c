using System.Collections.Concurrent;
using System.Reflection;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The registry of the running app: one object per type, keyed by the type named at registration.
/// One per world, so apps side by side keep their own. Used from the frame loop only.
/// </summary>
public sealed class DependencyManager
{
    private const BindingFlags FieldFlags =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // Marked fields per class, found once: screens are injected every time they open.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> injectFields = new();

    private readonly Dictionary<Type, object?> binds = new();

    private sealed class Slot
    {
        public DependencyManager? Instance;
    }

    /// <summary>A new registry becomes the current world's.</summary>
    public DependencyManager()
    {
        WorldState.Of<Slot>().Instance = this;
    }

    public static DependencyManager Instance => WorldState.Of<Slot>().Instance ?? new DependencyManager();

    public void Bind<T>(T? obj) where T : class => Bind(typeof(T), obj);

    public void Bind(Type type, object? obj)
    {
        if (obj == null) Log.Error("Trying to bind null: " + type.Name);
        if (!binds.TryAdd(type, obj))
            throw new ArgumentException($"The type {type.Name} is already bound.", nameof(type));
    }

    public T? Get<T>() where T : class
    {
        if (binds.TryGetValue(typeof(T), out var obj)) return (T?)obj;
        Log.Warning("Could not find type: " + typeof(T).Name);
        return null;
    }

    public bool IsBound(Type type) => binds.ContainsKey(type);

    public void Unbind<T>() => Unbind(typeof(T));

    public void Unbind(Type type) => binds.Remove(type);

    /// <summary>Fills every field of obj marked <see cref="Inject"/> by its exact declared type.</summary>
    public void Apply(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var field in FieldsOf(obj.GetType()))
        {
            if (binds.TryGetValue(field.FieldType, out var bound))
                field.SetValue(field.IsStatic ? null : obj, bound);
            else
                Log.Warning("Could not bind type: " + field.FieldType.Name);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) =>
        injectFields.GetOrAdd(type, static t =>
            t.GetFields(FieldFlags).Where(f => f.IsDefined(typeof(Inject), inherit: true)).ToArray());
}
