namespace vardelle;

/// <summary>Keeps secrets in memory only: for tests and for a run without protected storage.</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    public bool Set(string key, string value)
    {
        values[key] = value;
        return true;
    }

    public void Delete(string key) => values.Remove(key);
}
