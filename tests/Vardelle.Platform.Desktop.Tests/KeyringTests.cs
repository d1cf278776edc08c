using System.Diagnostics;
using Tmds.DBus.Protocol;
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Tests;

/// <summary>
/// A real Secret Service of our own: a private session bus and a keyring daemon unlocked with a
/// throw-away password, both ended when the tests are done. Absent tools leave it unavailable.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    private readonly string root = Path.Combine("/tmp", "vardelle-kr-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<Process> processes = [];

    public PrivateKeyring()
    {
        if (!OperatingSystem.IsLinux() || Find("dbus-daemon") is not { } bus || Find("gnome-keyring-daemon") is not { } keyring)
        {
            Reason = "dbus-daemon or gnome-keyring-daemon is not installed";
            return;
        }
        var runtime = Path.Combine(root, "run");
        Directory.CreateDirectory(runtime);
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Address = "unix:path=" + Path.Combine(runtime, "bus");

        var daemon = new ProcessStartInfo(bus) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--session", "--nofork", "--address=" + Address }) daemon.ArgumentList.Add(a);
        processes.Add(Process.Start(daemon)!);
        WaitFor(() => File.Exists(Path.Combine(runtime, "bus")));

        var secrets = new ProcessStartInfo(keyring) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--unlock", "--components=secrets", "--foreground" }) secrets.ArgumentList.Add(a);
        secrets.Environment["HOME"] = root;
        secrets.Environment["XDG_RUNTIME_DIR"] = runtime;
        secrets.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        secrets.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        var process = Process.Start(secrets)!;
        processes.Add(process);
        process.StandardInput.Write("throw-away");
        process.StandardInput.Close();

        Available = WaitFor(() =>
        {
            using var probe = SecretServiceCredentialStore.TryOpen(Address, TimeSpan.FromSeconds(2), out _);
            return probe != null;
        });
        if (!Available) Reason = "the keyring daemon did not answer";
    }

    public bool Available { get; }
    public string Reason { get; } = "";
    public string Address { get; } = "";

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
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return false;
    }
}

public sealed class KeyringTests(PrivateKeyring keyring) : IClassFixture<PrivateKeyring>, IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vardelle-keyring-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private bool Skip()
    {
        if (keyring.Available) return false;
        Console.WriteLine("Keyring tests not run: " + keyring.Reason);
        return true;
    }

    [Fact]
    public void Secrets_round_trip_through_the_keyring_and_outlive_the_connection()
    {
        if (Skip()) return;
        var key = "UserToken-" + Guid.NewGuid().ToString("N");
        using (var store = SecretServiceCredentialStore.TryOpen(keyring.Address, TimeSpan.FromSeconds(5), out var reason))
        {
            Assert.True(store != null, reason);
            Assert.Null(store.Get(key));
            Assert.True(store.Set(key, "first"));
            Assert.True(store.Set(key, "second ✓"));
            Assert.Equal("second ✓", store.Get(key));
        }
        using (var restarted = SecretServiceCredentialStore.TryOpen(keyring.Address, TimeSpan.FromSeconds(5), out _)!)
        {
            Assert.Equal("second ✓", restarted.Get(key));
            restarted.Delete(key);
            restarted.Delete(key);
            Assert.Null(restarted.Get(key));
        }
    }

    [Fact]
    public async Task A_keyring_locked_after_opening_reports_the_secret_as_not_stored()
    {
        if (Skip()) return;
        // A keyring of its own: once locked it cannot be unlocked without a prompt.
        using var own = new PrivateKeyring();
        Assert.True(own.Available, own.Reason);
        using var store = SecretServiceCredentialStore.TryOpen(own.Address, TimeSpan.FromSeconds(5), out var reason);
        Assert.True(store != null, reason);

        using (var bus = new DBusConnection(own.Address))
        {
            await bus.ConnectAsync();
            await bus.CallMethodAsync(LockDefaultCollection(bus));
        }

        using var capture = Log.Capture();
        Assert.False(store.Set("UserToken", "never-stored"));
        Assert.Null(store.Get("UserToken"));
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("never-stored", StringComparison.Ordinal));
    }

    private static MessageBuffer LockDefaultCollection(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.secrets", "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "Lock", "ao", MessageFlags.None);
        writer.WriteArray(new ObjectPath[] { new("/org/freedesktop/secrets/aliases/default") });
        return writer.CreateMessage();
    }

    [Fact]
    public void The_keyring_is_chosen_where_it_answers_and_takes_over_the_file()
    {
        if (Skip()) return;
        var key = "UserToken-" + Guid.NewGuid().ToString("N");
        var file = Path.Combine(dataDir, DesktopCredentialStore.FileName);
        new FileCredentialStore(file).Set(key, "from-the-file");

        using var capture = Log.Capture();
        var store = DesktopCredentialStore.Open(dataDir, keyring.Address);
        try
        {
            Assert.IsType<SecretServiceCredentialStore>(store);
            Assert.Equal("from-the-file", store.Get(key));
            Assert.False(File.Exists(file));
            Assert.Contains("Credentials are kept in the system keyring (Secret Service).", capture.Lines(LogLevel.Info));
            Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("from-the-file", StringComparison.Ordinal));
            store.Delete(key);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
    }
}
