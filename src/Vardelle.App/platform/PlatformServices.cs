namespace vardelle;

/// <summary>
/// The platform facilities the app uses, one property per seam (each declared in its own file).
/// The host sets them on its world before it loads the first scene; each world keeps its own.
/// </summary>
public static partial class PlatformServices
{
    private static Seams Current => WorldState.Of<Seams>();

    private sealed class Seams
    {
        public IAnalyticsService? Analytics;
        public ICredentialStore? Credentials;
        public IDeviceIdSource? DeviceId;
        public ILocaleSource? Locale;
        public IPageEngine? PageEngine;
        public IPushMessaging? Push;
        public IImagePicker? ImagePicker;
        public IMediaControls? MediaControls;
        public IPurchaseService? Purchase;
    }
}
