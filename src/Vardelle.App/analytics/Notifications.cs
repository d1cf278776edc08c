using System.Globalization;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Forwards the device's push token to the backend: a new token at once, an unchanged one at most
/// once per UTC day, and only while subscribed (that is, while someone is signed in).
/// </summary>
public sealed class Notifications : INotifications
{
    /// <summary>An unreadable stored date counts as long ago, so the token is sent.</summary>
    private static readonly DateTime UnreadableDate = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Inject] private APIManager apiManager = null!;

    private readonly SettingsStore settings;
    private readonly IPushMessaging? push;
    private readonly Func<DateTime> utcNow;
    private bool registered;

    public Notifications(SettingsStore settings, IPushMessaging? push, Func<DateTime>? utcNow = null)
    {
        this.settings = settings;
        this.push = push;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.Inject();
    }

    public void Register()
    {
        if (registered || push == null) return;
        registered = true;
        push.TokenReceived += OnTokenReceived;
    }

    public void Unregister()
    {
        if (!registered || push == null) return;
        registered = false;
        push.TokenReceived -= OnTokenReceived;
    }

    public void Tick() => push?.Pump();

    public void SetBadgeCount(int count) { }

    private void OnTokenReceived(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        var encoded = Base64.Encode(token, urlsafe: true);
        var stored = settings.GetString(SettingsKeys.DevicePushToken, "");
        var today = utcNow().Date;

        string alreadyRegistered = "";
        if (settings.HasKey(SettingsKeys.DevicePushTokenDate))
        {
            var sentOn = ParseDate(settings.GetString(SettingsKeys.DevicePushTokenDate, ""));
            if (sentOn.Date == today) alreadyRegistered = stored;
        }
        if (encoded == alreadyRegistered) return;

        var request = new APIRequestRegisterPush { platform_type = (int)PushPlatformType.Android, push_token = encoded };
        apiManager.Request<APIRequestRegisterPush, APIResponseRegisterPush>(Urls.RegisterPush, request,
            _ =>
            {
                settings.SetString(SettingsKeys.DevicePushToken, encoded);
                settings.SetString(SettingsKeys.DevicePushTokenDate, FormatDate(today));
                settings.Save();
            },
            (_, _) => { });
    }

    // The general date-and-time form, in one culture so a change of the device language still reads it.
    internal static string FormatDate(DateTime date) => date.ToString("G", CultureInfo.InvariantCulture);

    internal static DateTime ParseDate(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d
            : UnreadableDate;
}
