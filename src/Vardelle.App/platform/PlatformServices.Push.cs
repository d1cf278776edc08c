namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>The push-messaging service; none means the device gets no push token.</summary>
    public static IPushMessaging? Push
    {
        get => Current.Push;
        set => Current.Push = value;
    }
}
