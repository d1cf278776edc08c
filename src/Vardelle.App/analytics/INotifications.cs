namespace vardelle;

/// <summary>What the push registration needs from the platform's notification support.</summary>
public interface INotifications
{
    void Register();
    void Unregister();

    /// <summary>Called once per frame on the main thread.</summary>
    void Tick();

    /// <summary>The application badge; has no effect on this platform.</summary>
    void SetBadgeCount(int count);
}
