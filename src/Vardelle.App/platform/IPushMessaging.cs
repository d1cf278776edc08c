namespace vardelle;

/// <summary>
/// The platform's push-messaging service as the app sees it: it hands out the device's push token.
/// A new subscriber is told the current token shortly afterwards, and every subscriber hears of a
/// new one. Events are raised only from <see cref="Pump"/>, so they arrive on the caller's thread.
/// </summary>
public interface IPushMessaging
{
    event Action<string>? TokenReceived;

    /// <summary>Delivers waiting token events; the app calls it once per frame on the main thread.</summary>
    void Pump();
}
