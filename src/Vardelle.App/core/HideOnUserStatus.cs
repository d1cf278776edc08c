using Vardelle.Engine;

namespace vardelle;

/// <summary>Hides its object by sign-in state, as it is when the object is created.</summary>
public class HideOnUserStatus : Component
{
    public bool hideOnLoggedOut;
    public bool hideOnLoggedIn;

    [Inject] private UserManager userManager = null!;

    protected override void OnCreated()
    {
        this.Inject();
        bool loggedIn = userManager.IsLoggedIn;
        if ((hideOnLoggedOut && !loggedIn) || (hideOnLoggedIn && loggedIn)) Owner.SetActive(false);
    }
}
