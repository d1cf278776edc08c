namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>Where the device identifier comes from; none means the app draws a random one per run.</summary>
    public static IDeviceIdSource? DeviceId
    {
        get => Current.DeviceId;
        set => Current.DeviceId = value;
    }
}
