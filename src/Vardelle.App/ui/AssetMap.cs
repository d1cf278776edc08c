using System.Runtime.CompilerServices;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A design-time table from an enumeration to a resource or record. Keys are kept as integers in
/// entry order, each at most once; lookups are linear (the maps hold a few dozen rows at most).
/// </summary>
public class AssetMap<TEnum, TValue> : AssetMapBase where TEnum : struct, Enum
{
    public List<int> keys = new();
    public List<TValue?> values = new();

    // Records (view entries, server data) answer a missing key with a fresh empty record, so callers
    // can read fields without a null check; resources (templates, pictures) answer with none.
    private static readonly bool valueIsRecord = IsPlainRecord(typeof(TValue));

    public override Type GetMapEnum() => typeof(TEnum);
    public override Type GetMapType() => typeof(TValue);

    public TValue? GetByType(TEnum key)
    {
        int value = ToInt(key);
        if (value < 0) return GetDefault();
        return (TValue?)GetMap(value);
    }

    public override object? GetMap(int key)
    {
        int i = GetKeyIndex(key);
        if (i >= 0) return values[i];
        if (valueIsRecord) return Activator.CreateInstance(typeof(TValue));
        return GetDefault();
    }

    public override void SetMap(int key, object? obj)
    {
        if (obj != null && obj is not TValue)
            throw new ArgumentException($"{GetType().Name} holds {typeof(TValue).Name}, not {obj.GetType().Name}.", nameof(obj));
        var value = (TValue?)obj;
        int i = GetKeyIndex(key);
        if (i < 0)
        {
            if (obj == null) return;
            keys.Add(key);
            values.Add(value);
            return;
        }
        if (values[i] != null && Equals(values[i], value)) return;
        values[i] = value;
    }

    /// <summary>Convenience for templates that fill a map in code.</summary>
    public AssetMap<TEnum, TValue> Set(TEnum key, TValue value)
    {
        SetMap(ToInt(key), value);
        return this;
    }

    public int GetKeyIndex(int key) => keys.IndexOf(key);

    public TValue? GetDefault() => default;

    /// <summary>A copy of the rows in stored order; changing it leaves the map alone.</summary>
    public List<KeyValuePair<TEnum, TValue?>> KeyValues()
    {
        var list = new List<KeyValuePair<TEnum, TValue?>>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            int k = keys[i];
            list.Add(new KeyValuePair<TEnum, TValue?>(Unsafe.As<int, TEnum>(ref k), values[i]));
        }
        return list;
    }

    private static int ToInt(TEnum key) => Convert.ToInt32(key);

    private static bool IsPlainRecord(Type t) =>
        t.IsClass
        && !typeof(Delegate).IsAssignableFrom(t)
        && t != typeof(string)
        && t != typeof(Picture)
        && !typeof(Component).IsAssignableFrom(t)
        && t != typeof(SceneObject)
        && t.GetConstructor(Type.EmptyTypes) != null;
}
