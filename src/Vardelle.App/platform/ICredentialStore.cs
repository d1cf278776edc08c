namespace vardelle;

/// <summary>
/// Protected storage for secrets by key (the session token). Implementations never write a value
/// to a log, the settings store or a command line.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The stored value, or null when none is stored or it cannot be read.</summary>
    string? Get(string key);

    /// <summary>Stores the value; false when it could not be kept.</summary>
    bool Set(string key, string value);

    /// <summary>Removes the value; removing an absent key does nothing.</summary>
    void Delete(string key);
}
