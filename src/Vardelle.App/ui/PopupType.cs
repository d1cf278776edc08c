namespace vardelle;

/// <summary>The kinds of popup; each one the app opens has a template in the popup map.</summary>
public enum PopupType
{
    None = 0,
    Login = 1,
    YesNo = 2,
    Confirm = 3,
    Info = 4,
    Interstitial = 5,
    TermsConditions = 6,
    /// <summary>No program could open an address: `PopupCannotOpenUrl`.</summary>
    CannotOpenUrl = 7,
    /// <summary>The in-app picture picker: `PictureGallery`.</summary>
    PictureGallery = 8,
}
