/*
 * On creation, marks the current world as having its root, then finds the services on its own
 * object and registers each under its type. Afterwards it arbitrates two settings of the running
 * app: a set of users decides the frame rate, and a counter decides whether the screen may sleep.
 * Callers pair every request with its release.
 */
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The persistent root: created once, kept across scenes, registers the long-lived services and
/// owns the frame-rate and stay-awake policies.
/// </summary>
public sealed class Core : MonoDependencyInstaller
{
    private sealed class Created
    {
        public bool Value;
    }

    public AppSettings appSettings = AppSettings.Shipped();

    private HashSet<object> highFPSUsers = new();
    private int counterStayAwake;

    /// <summary>Whether the current world's app has its root.</summary>
    public static bool IsCreated => WorldState.Of<Created>().Value;

    public AppSettings AppSettings => appSettings;

    protected override void OnCreated()
    {
        // The main scene reads this flag and builds its own root only while it is false.
        WorldState.Of<Created>().Value = true;
        Owner.KeepAcrossScenes();
        highFPSUsers = new HashSet<object>();

        Create();
        RegisterDependency<Core>(this);
        Register<TopMenuMap>();
        Register<ViewMap>();
        Register<PopupMap>();
        Register<UserManager>();
        Register<APIManager>();
        Register<NewsManager>();
        Register<ImageManager>();
        Register<LocalizationManager>();
        Register<MessagesManager>();
        Register<FriendsManager>();
        Register<ShopManager>();
        Register<StableCareManager>();
        Register<NotificationManager>();
        Register<InterstitialManager>();
        Register<MusicManager>();
        Build();
    }

    private void Register<T>() where T : class => RegisterDependency(Owner.GetComponentInChildren<T>(includeInactive: true));

    /// <summary>
    /// Users form a set, so registering one twice still takes a single unregister.
    /// </summary>
    public void RegisterHighFPSUser(object user)
    {
        highFPSUsers.Add(user);
        World.App.TargetFrameRate = appSettings.HighFPS;
    }

    public void UnregisterHighFPSUser(object user)
    {
        highFPSUsers.Remove(user);
        // With two users at 60, the first to leave changes nothing; the second empties the set and
        // drops the rate to 30.
        if (highFPSUsers.Count == 0) World.App.TargetFrameRate = appSettings.LowFPS;
    }

    /// <summary>
    /// Calls are counted, not tied to a caller: two calls need two releases before the system
    /// setting returns.
    /// </summary>
    public void ScreenStayAwake()
    {
        if (counterStayAwake == 0) World.App.SleepTimeout = SleepTimeout.NeverSleep;
        counterStayAwake++;
    }

    public void ScreenDoNotStayAwake()
    {
        if (counterStayAwake == 1) World.App.SleepTimeout = SleepTimeout.SystemSetting;
        counterStayAwake--;
    }
}
