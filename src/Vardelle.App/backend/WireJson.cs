using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// JSON of the wire records: public fields by their declared names, extra keys ignored, absent
/// fields left at their initial values. A null where a field holds a number, a boolean or a text
/// reads like an absent key. Properties are not part of a record's wire form. Written as UTF-8 with
/// letters as they are; only what JSON requires is escaped.
/// </summary>
public static class WireJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(static info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            for (int i = info.Properties.Count - 1; i >= 0; i--)
            {
                if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
                else info.Properties[i] = NullKeepsInitialValue(info, info.Properties[i]);
            }
        });
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            TypeInfoResolver = resolver,
            Encoder = MinimalJsonEncoder.Instance,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// A backend may send null for a value it does not have. For a text the null is simply not
    /// assigned; a number or boolean field is read through its nullable form, so null is accepted
    /// and then not assigned. Nested records and arrays keep the serializer's own reading.
    /// </summary>
    private static JsonPropertyInfo NullKeepsInitialValue(JsonTypeInfo owner, JsonPropertyInfo property)
    {
        if (property.Set is not { } set) return property;
        var type = property.PropertyType;
        if (type == typeof(string))
        {
            property.Set = (record, value) => { if (value != null) set(record, value); };
            return property;
        }
        if (!IsScalar(type)) return property;
        var nullable = owner.CreateJsonPropertyInfo(typeof(Nullable<>).MakeGenericType(type), property.Name);
        nullable.AttributeProvider = property.AttributeProvider;
        nullable.Get = property.Get;
        nullable.Set = (record, value) => { if (value != null) set(record, value); };
        return nullable;
    }

    private static bool IsScalar(Type type) =>
        type.IsEnum || type == typeof(decimal) || (type.IsPrimitive && type != typeof(nint) && type != typeof(nuint));

    public static string Serialize(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);

    public static byte[] SerializeToUtf8(object record) => JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), Options);

    /// <summary>Reads a record from UTF-8; null when the text does not fit it.</summary>
    public static T? TryDeserialize<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(utf8, Options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Reads a record; null when the text does not fit it.</summary>
    public static T? TryDeserialize<T>(string json) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (InvalidOperationException) { return null; }
    }
}
