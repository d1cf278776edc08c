using Vardelle.Engine;

namespace vardelle;

/// <summary>Registers the device's push token with the backend while a player is signed in.</summary>
public class NotificationManager : Component, IInjectable
{
    [Inject] private UserManager userManager = null!;

    private INotifications? notifications;

    public void OnBindComplete()
    {
        this.Inject();
        notifications = new Notifications(World.App.Settings, PlatformServices.Push);
        userManager.OnUserLoginChanged += OnUserLoginChanged;
    }

    private void OnUserLoginChanged(bool loggedIn)
    {
        if (loggedIn) Register();
        else Unregister();
    }

    public void Register() => notifications?.Register();

    public void Unregister() => notifications?.Unregister();

    public void SetBadgeCount(int count) => notifications?.SetBadgeCount(count);

    protected override void OnUpdate() => notifications?.Tick();
}
