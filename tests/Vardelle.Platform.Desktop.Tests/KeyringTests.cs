/*
 * Tests the Secret Service credential store against a real keyring daemon on a private session
 * bus. PrivateKeyring starts the bus and then the daemon, polls until the daemon owns its bus name
 * and a store opens, and tells the outcome through Installed, Available and Reason. KeyringTests
 * shares one such keyring among its tests, which call RequireKeyring first. Because the keyring is
 * shared, tests that store secrets in it use keys with a random part, and the test that locks the
 * collection starts a keyring of its own.
 */
using System.Diagnostics;
using System.Text;
using Tmds.DBus.Protocol;
using vardelle;
using Vardelle.Engine;
using Vardelle.Tests.Shared;
using Message = Tmds.DBus.Protocol.Message;

namespace Vardelle.Platform.Desktop.Tests;

/// <summary>
/// A real Secret Service of our own: a private session bus and a keyring daemon unlocked with a
/// throw-away password, both ended when the tests are done. Missing tools leave it not installed;
/// installed tools that do not come up leave it unavailable, with the daemons' own words as the reason.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    private const string SecretsName = "org.freedesktop.secrets";

    // Generous: on a loaded machine the daemons start slowly, and a slow start is not a fault.
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The daemon's home, runtime, data, config and cache folders all lie in or below this one, so
    /// deleting it in Dispose clears them together. The random part keeps two instances on one
    /// machine apart.
    /// </summary>
    private readonly string root = Path.Combine("/tmp", "vardelle-kr-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<Process> processes = [];
    /// <summary>
    /// Filled from the callbacks that read the daemon's output and read by the constructor's
    /// thread, so both sides lock the builder itself.
    /// </summary>
    private readonly StringBuilder output = new();
    private readonly PrivateSessionBus? bus;

    /// <summary>
    /// An early return leaves Available false and Reason set, and Dispose copes with whatever had
    /// been started by then.
    /// </summary>
    public PrivateKeyring()
    {
        if (!OperatingSystem.IsLinux() || Find("dbus-daemon") is null || Find("gnome-keyring-daemon") is not { } keyring)
        {
            Reason = "dbus-daemon or gnome-keyring-daemon is not installed";
            return;
        }
        Installed = true;
        // One deadline covers everything up to the opened store: if the name takes 40 s to appear,
        // about 20 s remain for the collection.
        var deadline = DateTime.UtcNow + StartBound;
        var runtime = Path.Combine(root, "run");
        Directory.CreateDirectory(runtime);
        // Creating the runtime folder made the root as well. Both are opened to the owner alone,
        // as the XDG rules ask of a runtime folder.
        File.SetUnixFileMode(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // A bus that activates nothing: the stock session one would start a second, unprepared keyring with the
        // user's real home for a call that reached it before our daemon owned its name.
        bus = new PrivateSessionBus();
        if (!bus.Available)
        {
            Reason = bus.Reason;
            return;
        }
        Address = bus.Address;

        // Redirected streams and a changed environment both need UseShellExecute to be off.
        var secrets = new ProcessStartInfo(keyring) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--unlock", "--components=secrets", "--foreground" }) secrets.ArgumentList.Add(a);
        // Without these the daemon would work on the keyring files of the user who runs the tests.
        secrets.Environment["HOME"] = root;
        secrets.Environment["XDG_RUNTIME_DIR"] = runtime;
        secrets.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        secrets.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        secrets.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        secrets.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        var keyringProcess = Start(secrets, "gnome-keyring-daemon");
        // With --unlock the daemon reads the password from standard input up to its end, so the
        // stream must be closed before it goes on. Write adds no line break, which could count as
        // part of the password.
        keyringProcess.StandardInput.Write("throw-away");
        keyringProcess.StandardInput.Close();

        if (!WaitFor(() => NameHasOwner(Address, SecretsName), keyringProcess, deadline))
        {
            Reason = $"the keyring daemon did not take the name {SecretsName} within {StartBound.TotalSeconds:0} s" + Said();
            return;
        }
        // The name comes before the unlocked login collection; wait until a store opens.
        Available = WaitFor(() =>
        {
            // The store is closed again after each try, also after the one that succeeds; tests
            // open their own.
            using var probe = SecretServiceCredentialStore.TryOpen(Address, TimeSpan.FromSeconds(5), out _);
            return probe != null;
        }, keyringProcess, deadline);
        if (!Available) Reason = $"the keyring daemon did not open its unlocked collection within {StartBound.TotalSeconds:0} s" + Said();
    }

    /// <summary>Both daemons are on this machine.</summary>
    public bool Installed { get; }
    /// <summary>The keyring answers on <see cref="Address"/>.</summary>
    public bool Available { get; }
    public string Reason { get; } = "";
    /// <summary>
    /// Stays empty unless the private bus came up.
    /// </summary>
    public string Address { get; } = "";

    /// <summary>
    /// The daemon is ended first, then the bus it is connected to, and the folder goes last, when
    /// nothing should write there any more. After an early return the list may be empty, the bus
    /// null and the folder missing; a missing folder raises a DirectoryNotFoundException, which is
    /// an IOException and is ignored.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(processes))
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        bus?.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Starts a daemon and keeps what it says on both outputs for the reason of a failed start.</summary>
    private Process Start(ProcessStartInfo info, string name)
    {
        var process = Process.Start(info)!;
        processes.Add(process);
        void Keep(object _, DataReceivedEventArgs e)
        {
            // A null line marks the end of the stream.
            if (e.Data is not { Length: > 0 } line) return;
            lock (output) output.Append(name).Append(": ").AppendLine(line);
        }
        process.ErrorDataReceived += Keep;
        // Both streams are read all the time, since a daemon that fills an unread pipe would
        // block. Handlers are attached before reading starts, so the first lines are kept.
        process.BeginErrorReadLine();
        process.OutputDataReceived += Keep;
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>
    /// Begins with a line break so that it can be appended to a reason, and is empty when the
    /// daemon said nothing.
    /// </summary>
    private string Said()
    {
        lock (output) return output.Length == 0 ? "" : "\n" + output.ToString().TrimEnd();
    }

    /// <summary>
    /// Asks the bus itself rather than the keyring, so a name without an owner gives a plain false.
    /// Every call makes its own connection; an error or an answer slower than 5 s counts as "not
    /// yet", and WaitFor asks again.
    /// </summary>
    private static bool NameHasOwner(string address, string name)
    {
        try
        {
            using var bus = new DBusConnection(address);
            // Runs on the thread pool, so the blocking wait below cannot hold up the continuations
            // it waits for. Wait wraps a failure in an AggregateException, hence that type in the
            // filter.
            var call = Task.Run(async () =>
            {
                await bus.ConnectAsync();
                return await bus.CallMethodAsync(NameHasOwnerCall(bus, name), static (Message m, object? _) => m.GetBodyReader().ReadBool());
            });
            return call.Wait(TimeSpan.FromSeconds(5)) && call.Result;
        }
        catch (Exception e) when (e is AggregateException or DBusExceptionBase or IOException)
        {
            return false;
        }
    }

    private static MessageBuffer NameHasOwnerCall(DBusConnection bus, string name)
    {
        using var writer = bus.GetMessageWriter();
        // The signature "s" must match what is written after the header: one string.
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
        writer.WriteString(name);
        return writer.CreateMessage();
    }

    /// <summary>
    /// Gives the first match in the order of PATH, or null when there is none or PATH is not set.
    /// </summary>
    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);


    /// <summary>Polls until the condition holds, the daemon has exited or the deadline has passed.</summary>
    private static bool WaitFor(Func<bool> condition, Process daemon, DateTime deadline)
    {
        while (true)
        {
            // Tested before the exit and the deadline, so the condition gets at least one try. A
            // try that itself takes seconds can carry the wait past the deadline.
            if (condition()) return true;
            if (daemon.HasExited || DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(50);
        }
    }
}

public sealed class KeyringTests(PrivateKeyring keyring) : IClassFixture<PrivateKeyring>, IDisposable
{
    /// <summary>
    /// The runner makes a new instance for every test, so each has its own folder name. Tests that
    /// never create the folder make Dispose meet a missing one, which it ignores.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vardelle-keyring-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    // Skipped where the tools are missing; installed tools that do not answer are a failure.
    private void RequireKeyring()
    {
        Skip.IfNot(keyring.Installed, "Keyring tests not run: " + keyring.Reason);
        Assert.True(keyring.Available, keyring.Reason);
    }

    [SkippableFact]
    public void Secrets_round_trip_through_the_keyring_and_outlive_the_connection()
    {
        RequireKeyring();
        var key = "UserToken-" + Guid.NewGuid().ToString("N");
        using (var store = SecretServiceCredentialStore.TryOpen(keyring.Address, TimeSpan.FromSeconds(5), out var reason))
        {
            Assert.True(store != null, reason);
            Assert.Null(store.Get(key));
            Assert.True(store.Set(key, "first"));
            // Setting a key that exists replaces its value, and the check mark shows that text
            // beyond ASCII survives the trip.
            Assert.True(store.Set(key, "second ✓"));
            Assert.Equal("second ✓", store.Get(key));
        }
        // A second connection, opened after the first has closed, finds the secret, so it is held
        // by the daemon and not by the store object.
        using (var restarted = SecretServiceCredentialStore.TryOpen(keyring.Address, TimeSpan.FromSeconds(5), out _)!)
        {
            Assert.Equal("second ✓", restarted.Get(key));
            restarted.Delete(key);
            // Deleting a key that is already gone must not throw.
            restarted.Delete(key);
            Assert.Null(restarted.Get(key));
        }
    }

    [SkippableFact]
    public async Task A_keyring_locked_after_opening_reports_the_secret_as_not_stored()
    {
        RequireKeyring();
        // A keyring of its own: once locked it cannot be unlocked without a prompt.
        using var own = new PrivateKeyring();
        // Asserted rather than skipped: RequireKeyring has already shown that the tools are here.
        Assert.True(own.Available, own.Reason);
        using var store = SecretServiceCredentialStore.TryOpen(own.Address, TimeSpan.FromSeconds(5), out var reason);
        Assert.True(store != null, reason);

        // The lock is sent over a connection of its own, behind the back of the store that was
        // opened while the collection was unlocked.
        using (var bus = new DBusConnection(own.Address))
        {
            await bus.ConnectAsync();
            await bus.CallMethodAsync(LockDefaultCollection(bus));
        }

        using var capture = Log.Capture();
        // The refusal comes back as false and the read as null, without an exception and without
        // the secret in the log.
        Assert.False(store.Set("UserToken", "never-stored"));
        Assert.Null(store.Get("UserToken"));
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("never-stored", StringComparison.Ordinal));
    }

    private static MessageBuffer LockDefaultCollection(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        // The signature "ao" stands for an array of object paths, here with the default
        // collection's alias as its single entry.
        writer.WriteMethodCallHeader("org.freedesktop.secrets", "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "Lock", "ao", MessageFlags.None);
        writer.WriteArray(new ObjectPath[] { new("/org/freedesktop/secrets/aliases/default") });
        return writer.CreateMessage();
    }

    [SkippableFact]
    public void The_keyring_is_chosen_where_it_answers_and_takes_over_the_file()
    {
        RequireKeyring();
        var key = "UserToken-" + Guid.NewGuid().ToString("N");
        var file = Path.Combine(dataDir, DesktopCredentialStore.FileName);
        // Puts the secret in the file before the store is opened, so that opening has something to
        // take over.
        new FileCredentialStore(file).Set(key, "from-the-file");

        using var capture = Log.Capture();
        var store = DesktopCredentialStore.Open(dataDir, keyring.Address);
        try
        {
            Assert.IsType<SecretServiceCredentialStore>(store);
            // The value is read through the keyring store while the file is gone, which together
            // show that it was moved and not copied.
            Assert.Equal("from-the-file", store.Get(key));
            Assert.False(File.Exists(file));
            Assert.Contains("Credentials are kept in the system keyring (Secret Service).", capture.Lines(LogLevel.Info));
            Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("from-the-file", StringComparison.Ordinal));
            // The keyring is shared with the other tests, so the secret is taken out again.
            store.Delete(key);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
    }
}
