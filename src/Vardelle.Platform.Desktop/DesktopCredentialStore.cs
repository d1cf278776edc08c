using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop;

/// <summary>Chooses the desktop's protected storage once: the keyring where one answers, else an owner-only file.</summary>
public static class DesktopCredentialStore
{
    public const string FileName = "credentials.json";

    /// <summary>How long the keyring may take to answer one call.</summary>
    public static TimeSpan KeyringTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <param name="dataPath">The app's data folder, where the fallback file lives.</param>
    /// <param name="sessionBusAddress">The session bus; by default the one of the environment.</param>
    public static ICredentialStore Open(string dataPath, string? sessionBusAddress = null)
    {
        sessionBusAddress ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        var filePath = Path.Combine(dataPath, FileName);
        var keyring = SecretServiceCredentialStore.TryOpen(sessionBusAddress, KeyringTimeout, out var reason);
        if (keyring != null)
        {
            Log.Info("Credentials are kept in the system keyring (Secret Service).");
            MoveFileIntoKeyring(filePath, keyring);
            return keyring;
        }
        Log.Info($"Credentials are kept in the owner-only file {filePath} ({reason}).");
        return new FileCredentialStore(filePath);
    }

    // A run without a keyring may have left secrets in the file; the keyring takes them over.
    private static void MoveFileIntoKeyring(string filePath, ICredentialStore keyring)
    {
        if (!File.Exists(filePath)) return;
        var file = new FileCredentialStore(filePath);
        var moved = true;
        foreach (var (key, value) in file.All())
            moved &= keyring.Set(key, value);
        if (!moved) return;
        try
        {
            File.Delete(filePath);
            Log.Info("Moved the stored credentials from the file into the keyring.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the credential file {filePath}: {e.Message}");
        }
    }
}
