namespace vardelle;

/// <summary>Keys of the values kept between runs. Each has one owner that writes it.</summary>
public static class SettingsKeys
{
    /// <summary>Integer; 0 or absent means no birthday was given.</summary>
    public const string BirthdayYear = "Birthday.Year";
    /// <summary>Integer, 1 to 12.</summary>
    public const string BirthdayMonth = "Birthday.Month";
    /// <summary>Integer, day of month.</summary>
    public const string BirthdayDay = "Birthday.Day";
    /// <summary>Text; kept in the protected credential store, never in the plain settings file.</summary>
    public const string UserToken = "UserToken";
    /// <summary>Text: Base64 of the SHA-256 digest of the signed-in e-mail address.</summary>
    public const string UserEmailSHA256 = "UserEmailSHA256";
    /// <summary>Text: the last push token sent to the backend.</summary>
    public const string DevicePushToken = "DevicePushToken";
    /// <summary>Text (date and time): when that push token was sent.</summary>
    public const string DevicePushTokenDate = "DevicePushTokenDate";
    /// <summary>Text (date and time): earliest time of the next interstitial.</summary>
    public const string Interstitials = "Interstitials";
    /// <summary>Integer: major version of the terms the user accepted.</summary>
    public const string TermsConditionsVersion = "TermsConditionsVersion";
}
