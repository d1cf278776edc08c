namespace vardelle;

/// <summary>Marks a text field that holds the name of a member of <see cref="EnumType"/>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class StringAsEnum : Attribute
{
    public StringAsEnum(Type enumType) => EnumType = enumType;

    public Type EnumType { get; }

    /// <summary>The member named exactly <paramref name="value"/>; an empty name gives the zero member.</summary>
    public static T? ToEnum<T>(string? value)
    {
        if (string.IsNullOrEmpty(value) || !typeof(T).IsEnum) return default;
        foreach (var name in Enum.GetNames(typeof(T)))
            if (string.Equals(name, value, StringComparison.Ordinal))
                return (T)Enum.Parse(typeof(T), name);
        throw new ArgumentException($"\"{value}\" is not a member of {typeof(T).Name}.", nameof(value));
    }
}
