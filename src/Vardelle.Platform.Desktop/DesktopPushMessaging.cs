using System.Security.Cryptography;
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The desktop push service: one token per installation, kept in the file "push-token" of the data
/// folder. A new subscriber hears the current token at the next pump; a token handed in at start
/// (the executable's --push-token) or issued later replaces the stored one and reaches every
/// subscriber, as a token refresh would.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessaging
{
    public const string FileName = "push-token";

    private readonly object gate = new();
    private readonly string filePath;
    private readonly List<Action<string>> subscribers = new();
    private readonly List<Action<string>> toTell = new();
    private string token;

    public DesktopPushMessaging(string dataDir, string? newToken = null)
    {
        Directory.CreateDirectory(dataDir);
        filePath = Path.Combine(dataDir, FileName);
        var stored = File.Exists(filePath) ? File.ReadAllText(filePath).Trim() : "";
        token = !string.IsNullOrWhiteSpace(newToken) ? newToken.Trim() : stored.Length > 0 ? stored : NewToken();
        if (token != stored) Save(token);
    }

    public string Token
    {
        get { lock (gate) return token; }
    }

    public event Action<string>? TokenReceived
    {
        add
        {
            if (value == null) return;
            lock (gate)
            {
                subscribers.Add(value);
                toTell.Add(value);
            }
        }
        remove
        {
            if (value == null) return;
            lock (gate)
            {
                subscribers.Remove(value);
                toTell.Remove(value);
            }
        }
    }

    /// <summary>Replaces the installation's token (a fresh random one when none is given) and tells every subscriber.</summary>
    public string IssueToken(string? newToken = null)
    {
        lock (gate)
        {
            token = string.IsNullOrWhiteSpace(newToken) ? NewToken() : newToken.Trim();
            Save(token);
            foreach (var s in subscribers)
                if (!toTell.Contains(s)) toTell.Add(s);
            return token;
        }
    }

    public void Pump()
    {
        Action<string>[] due;
        string current;
        lock (gate)
        {
            if (toTell.Count == 0) return;
            due = toTell.ToArray();
            toTell.Clear();
            current = token;
        }
        foreach (var handler in due) handler(current);
    }

    private void Save(string value)
    {
        var temp = filePath + ".tmp";
        File.WriteAllText(temp, value);
        File.Move(temp, filePath, overwrite: true);
        Log.Info("Push token of this installation saved.");
    }

    private static string NewToken() =>
        "desk-" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
