/*
 * Keeps strings in the desktop keyring by exchanging D-Bus messages with it. TryOpen connects,
 * opens a session, looks up the default collection and checks its lock, so an instance exists only
 * once all of these have succeeded. Get, Set and Delete are synchronous: each runs private async
 * calls through Run, which blocks for a bounded time. Failures recognised by IsDBusFailure become
 * null, false or a log line. SearchItems and CreateItem share WriteAttributes, because an item is
 * found again only by the attributes it was stored with.
 */
using System.Text;
using Tmds.DBus.Protocol;
using vardelle;
using Vardelle.Engine;
// The app has a mail screen of the same name.
using Message = Tmds.DBus.Protocol.Message;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// Secrets in the user's keyring through the freedesktop Secret Service on the session bus.
/// Each key is one item of the default collection, found by its attributes.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// The root path is the protocol's way to say "no object". It is compared with prompt paths and
    /// also with the collection path that ReadAlias returns.
    /// </summary>
    private const string NoPrompt = "/";
    /// <summary>
    /// Part of the attributes items are searched by: with another value, items already stored would
    /// no longer be found.
    /// </summary>
    private const string Application = "vardelle";

    private readonly DBusConnection connection;
    /// <summary>
    /// Object path of the session opened on this connection; secrets are read and written under it,
    /// so it must not be paired with another connection.
    /// </summary>
    private readonly string session;
    private readonly string collection;
    /// <summary>
    /// Bounds each Run, not a whole sequence of them. TryOpen makes up to five, so a timeout of 2 s
    /// can add up to about 10 s there.
    /// </summary>
    private readonly TimeSpan timeout;

    private SecretServiceCredentialStore(DBusConnection connection, string session, string collection, TimeSpan timeout)
    {
        this.connection = connection;
        this.session = session;
        this.collection = collection;
        this.timeout = timeout;
    }

    /// <summary>
    /// Connects to the keyring at the bus address; null, with the reason, when none answers or its
    /// default collection is missing or locked (unlocking would need a prompt).
    /// </summary>
    public static SecretServiceCredentialStore? TryOpen(string? busAddress, TimeSpan timeout, out string reason)
    {
        if (string.IsNullOrEmpty(busAddress))
        {
            reason = "no session bus";
            return null;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(busAddress);
            // A non-null local that is never reassigned, for the lambdas below to capture; the
            // nullable variable stays visible to the catch block for clean-up.
            var c = connection;
            Run(() => c.ConnectAsync().AsTask(), timeout);
            var session = Run(() => OpenSession(c), timeout);
            var collection = Run(() => ReadDefaultAlias(c), timeout);
            if (collection == NoPrompt)
            {
                reason = "the keyring has no default collection";
                connection.Dispose();
                return null;
            }
            // The unlock request is sent only if the collection is locked, and opening goes on
            // only if that request succeeds without a prompt.
            if (Run(() => IsLocked(c, collection), timeout) && !Run(() => UnlockWithoutPrompt(c, collection), timeout))
            {
                reason = "the keyring is locked";
                connection.Dispose();
                return null;
            }
            reason = "";
            // From here the store owns the connection and closes it in Dispose; each path that
            // returns null after connecting disposes it itself.
            return new SecretServiceCredentialStore(connection, session, collection, timeout);
        }
        catch (Exception e) when (IsDBusFailure(e))
        {
            reason = Describe(e);
            connection?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Null stands for both "no such item" and "could not be read"; only the second is logged. An
    /// item that is locked counts as not found, since FindItem sees unlocked ones only. The search
    /// and the read share one timeout.
    /// </summary>
    public string? Get(string key)
    {
        try
        {
            return Run(async () =>
            {
                var item = await FindItem(key);
                return item == null ? null : await GetSecret(item);
            }, timeout);
        }
        catch (Exception e) when (IsDBusFailure(e))
        {
            Log.Warning($"Could not read \"{key}\" from the keyring: {Describe(e)}");
            return null;
        }
    }

    public bool Set(string key, string value)
    {
        // Stands outside the try because ArgumentNullException is an ArgumentException, which the
        // filter below would turn into a logged false instead of showing the caller its mistake.
        ArgumentNullException.ThrowIfNull(value);
        try
        {
            if (Run(() => CreateItem(key, value), timeout)) return true;
            // The keyring wants a prompt (it was locked since we opened it): nothing was stored.
            Log.Error($"Could not store \"{key}\" in the keyring: it is locked.");
            return false;
        }
        catch (Exception e) when (IsDBusFailure(e))
        {
            Log.Error($"Could not store \"{key}\" in the keyring: {Describe(e)}");
            return false;
        }
    }

    /// <summary>
    /// A key with no items is no error: the loop simply does nothing. The search and all deletions
    /// share one timeout, so a time-out can leave some copies behind.
    /// </summary>
    public void Delete(string key)
    {
        try
        {
            Run(async () =>
            {
                // Replacing items keeps one per key, but an older copy may linger from another writer.
                foreach (var item in await SearchItems(key))
                    await DeleteItem(item);
                return true;
            }, timeout);
        }
        catch (Exception e) when (IsDBusFailure(e))
        {
            Log.Warning($"Could not delete \"{key}\" from the keyring: {Describe(e)}");
        }
    }

    public void Dispose() => connection.Dispose();

    // ---- calls ----

    private static Task<string> OpenSession(DBusConnection c)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv", MessageFlags.None);
        // The session bus is private to the user; the plain algorithm adds no transport encryption.
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return c.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            // The reply starts with the algorithm's output. It is not used, but must be read to
            // move the reader on to the session path.
            r.ReadVariantValue();
            return r.ReadObjectPathAsString();
        });
    }

    private static Task<string> ReadDefaultAlias(DBusConnection c)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s", MessageFlags.None);
        writer.WriteString("default");
        return c.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString());
    }

    /// <summary>
    /// Sent to the collection's own path, as the property belongs to that object; the value comes
    /// back wrapped in a variant.
    /// </summary>
    private static Task<bool> IsLocked(DBusConnection c, string collection)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, collection, PropertiesInterface, "Get", "ss", MessageFlags.None);
        writer.WriteString(CollectionInterface);
        writer.WriteString("Locked");
        return c.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetBool());
    }

    /// <summary>
    /// Succeeds only if the reply lists an unlocked object and its prompt path is "/". A keyring
    /// that needs a password answers with an empty list and a real prompt path, which gives false;
    /// the prompt is never started.
    /// </summary>
    private static Task<bool> UnlockWithoutPrompt(DBusConnection c, string collection)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "Unlock", "ao", MessageFlags.None);
        writer.WriteArray(new ObjectPath[] { new(collection) });
        return c.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var unlocked = r.ReadArrayOfObjectPath();
            var prompt = r.ReadObjectPathAsString();
            return unlocked.Length > 0 && prompt == NoPrompt;
        });
    }

    /// <summary>
    /// If several items match, the first in the keyring's reply is used.
    /// </summary>
    private async Task<string?> FindItem(string key)
    {
        var items = await SearchItems(key);
        return items.Length > 0 ? items[0] : null;
    }

    private Task<string[]> SearchItems(string key)
    {
        // Not a using declaration, because such a variable is read-only and cannot be passed by
        // ref to WriteAttributes; the finally block disposes it instead.
        var writer = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "SearchItems", "a{ss}", MessageFlags.None);
            WriteAttributes(ref writer, key);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var unlocked = r.ReadArrayOfObjectPath();
            r.ReadArrayOfObjectPath(); // locked items cannot be read without a prompt
            return unlocked.Select(p => p.ToString()).ToArray();
        });
    }

    private Task<string> GetSecret(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "GetSecret", "o", MessageFlags.None);
        writer.WriteObjectPath(session);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            // The secret is a struct, which D-Bus aligns to 8 bytes. Its fields must be read in
            // order: session path, parameters, value, content type. Only the value is kept,
            // decoded as the UTF-8 that CreateItem writes.
            r.AlignStruct();
            r.ReadObjectPath();
            r.ReadArrayOfByte();
            var value = r.ReadArrayOfByte();
            r.ReadString();
            return Encoding.UTF8.GetString(value);
        });
    }

    /// <summary>
    /// Returns true if the keyring finished without a prompt. The writes below must follow the
    /// signature exactly: the properties dictionary, the secret struct, then the replace flag.
    /// </summary>
    private Task<bool> CreateItem(string key, string value)
    {
        var writer = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(Service, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", MessageFlags.None);
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            writer.WriteVariantString("Vardelle " + key);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            // Property values are variants, that is a signature followed by the value.
            // WriteAttributes writes only the dictionary, so its signature has to be written
            // first.
            writer.WriteSignature("a{ss}");
            WriteAttributes(ref writer, key);
            writer.WriteDictionaryEnd(properties);

            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(Encoding.UTF8.GetBytes(value));
            writer.WriteString("text/plain; charset=utf8");
            writer.WriteBool(true); // replace the item with the same attributes
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            // The reply holds the item's path and then the prompt's; the first is read only to
            // reach the second.
            var r = m.GetBodyReader();
            r.ReadObjectPath();
            return r.ReadObjectPathAsString() == NoPrompt;
        });
    }

    /// <summary>
    /// Delete takes no arguments, hence the null signature, and answers with just a prompt path;
    /// "/" means it was done at once.
    /// </summary>
    private Task<bool> DeleteItem(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "Delete", null, MessageFlags.None);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString() == NoPrompt);
    }

    // The writer is a struct that tracks its position: it must be passed by reference.
    private static void WriteAttributes(ref MessageWriter writer, string key)
    {
        // Key "mail" gives application=vardelle and key=mail. Replacing in CreateItem relies on
        // this pair being the same for each write of a key.
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString(Application);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("key");
        writer.WriteString(key);
        writer.WriteDictionaryEnd(attributes);
    }

    // ---- plumbing ----

    /// <summary>Runs a bus call to its end from the frame loop, with an upper bound on the wait.</summary>
    private static T Run<T>(Func<Task<T>> call, TimeSpan timeout)
    {
        // Starting on the thread pool keeps the awaits off the caller's synchronization context,
        // which could deadlock while this thread blocks. A time-out ends only the wait: the call
        // is not cancelled and may still take effect afterwards.
        var task = Task.Run(call);
        if (!task.Wait(timeout)) throw new TimeoutException("the keyring did not answer in time");
        return task.Result;
    }

    private static void Run(Func<Task> call, TimeSpan timeout) => Run(async () => { await call(); return true; }, timeout);

    /// <summary>
    /// Wait wraps whatever a call throws in an AggregateException, so any fault inside Run's task
    /// matches here. The other types cover exceptions thrown directly, such as Run's own
    /// TimeoutException or one from creating the connection.
    /// </summary>
    private static bool IsDBusFailure(Exception e) =>
        e is AggregateException or TimeoutException or DBusExceptionBase or IOException
            or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException
            or NotSupportedException or ArgumentException;

    private static string Describe(Exception e)
    {
        // Unwraps the exception from Wait, so that the log shows the cause and not the wrapper's
        // general text. For an error reply the D-Bus error name is given in place of the message.
        if (e is AggregateException { InnerException: { } inner }) e = inner;
        return e switch
        {
            DBusErrorReplyException reply => reply.ErrorName,
            _ => e.Message,
        };
    }
}
