namespace vardelle;

/// <summary>Identifiers of the app's views; stored as integers in the view map.</summary>
public enum ViewType
{
    None = 0,
    News = 1,
    Messages = 2,
    Calendar = 3,
    Settings = 4,
    WebView = 5,
    Social = 6,
    Youtube = 7,
    Instagram = 8,
    Message = 9,
    MessageWrite = 10,
    Friends = 11,
    Shop = 12,
    StableCare = 13,
    CameraShare = 14,
    Personal = 15,
    Profile = 16,
    Music = 17,
    Login = 18,
}
