using System.Collections.Concurrent;
using System.Reflection;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The registry of the running app: one object per type, keyed by the type named at registration.
/// One per world, so apps side by side keep their own. Used from the frame loop only. A marked field
/// declared without <c>?</c> is required: if nothing (or null) is bound under its type, applying the
/// registry logs an error naming the type and the field and throws, so a wiring fault stops the start
/// instead of leaving a silent no-op behind. A field declared with <c>?</c> is optional and only draws a warning.
/// </summary>
public sealed class DependencyManager
{
    private const BindingFlags FieldFlags =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // Marked fields per class, found once: screens are injected every time they open.
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, bool Required)[]> injectFields = new();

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
        foreach (var (field, required) in FieldsOf(obj.GetType()))
        {
            bool found = binds.TryGetValue(field.FieldType, out var bound);
            if (found && (bound != null || !required))
                field.SetValue(field.IsStatic ? null : obj, bound);
            else if (!required)
                Log.Warning("Could not bind type: " + field.FieldType.Name);
            else
                throw Unbound(field, found);
        }
    }

    private static Exception Unbound(FieldInfo field, bool boundToNull)
    {
        var message = "Could not bind type: " + field.FieldType.Name + (boundToNull ? " (bound to null)" : "") +
                      ", needed by " + field.DeclaringType?.Name + "." + field.Name;
        Log.Error(message);
        return new InvalidOperationException(message);
    }

    // The class's own and visible inherited fields; of a base class's private fields only the required
    // ones, which a subclass must not leave unset without a word.
    private static (FieldInfo, bool)[] FieldsOf(Type type) =>
        injectFields.GetOrAdd(type, static t =>
        {
            var nullability = new NullabilityInfoContext();
            bool Required(FieldInfo f) => nullability.Create(f).WriteState != NullabilityState.Nullable;
            var fields = t.GetFields(FieldFlags)
                .Where(f => f.IsDefined(typeof(Inject), inherit: true))
                .Select(f => (f, Required(f)))
                .ToList();
            for (var b = t.BaseType; b != null; b = b.BaseType)
                fields.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => f.IsPrivate && f.IsDefined(typeof(Inject), inherit: true) && Required(f))
                    .Select(f => (f, true)));
            return fields.ToArray();
        });
}
