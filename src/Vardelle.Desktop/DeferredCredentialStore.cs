using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// A credential store opened on a worker thread, so the first frame does not wait for the keyring
/// (connecting to it takes a tenth of a second or more); the first use waits for the opening.
/// </summary>
internal sealed class DeferredCredentialStore(Func<ICredentialStore> open) : ICredentialStore
{
    private readonly Task<ICredentialStore> opening = Task.Run(open);

    private ICredentialStore Store => opening.GetAwaiter().GetResult();

    public string? Get(string key) => Store.Get(key);

    public bool Set(string key, string value) => Store.Set(key, value);

    public void Delete(string key) => Store.Delete(key);
}
