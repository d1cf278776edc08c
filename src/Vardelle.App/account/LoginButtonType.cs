namespace vardelle;

/// <summary>What a button of the sign-in form does.</summary>
public enum LoginButtonType
{
    Invalid = 0,
    ForgotPassword = 1,
    Register = 2,
    Login = 3,
    Cancel = 4,
    PrivacyPolicy = 5,
    DeleteAccount = 6,
}
