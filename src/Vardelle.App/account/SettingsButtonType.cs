namespace vardelle;

public enum SettingsButtonType
{
    Terms = 0,
    Privacy = 1,
    LogOut = 2,
    KestrixDataPrivacy = 3,
    DeleteAccount = 4,
}
