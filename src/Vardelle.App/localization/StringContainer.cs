using System.Text.Json;

namespace vardelle;

/// <summary>One language's string table: entry i is the text of the key whose value is i.</summary>
public sealed class StringContainer
{
    public string[] data = [];

    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    /// <summary>Reads a table; null when the text is not a table.</summary>
    public static StringContainer? FromJson(string json)
    {
        try
        {
            var container = JsonSerializer.Deserialize<StringContainer>(json, options);
            if (container == null) return null;
            container.data ??= [];
            return container;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
