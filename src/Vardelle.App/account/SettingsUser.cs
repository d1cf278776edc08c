using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The signed-in character's name on the settings screen; hidden while nobody is signed in.</summary>
public class SettingsUser : Component
{
    public TextElement? userName;

    [Inject] private UserManager userManager = null!;

    protected override void OnCreated()
    {
        this.Inject();
        if (!userManager.IsLoggedIn)
        {
            Owner.SetActive(false);
            return;
        }
        if (userName != null) userName.Content = "";
        userManager.GetUserData(model =>
        {
            if (!Exists || model == null || userName == null) return;
            userName.Content = model.FullName;
        });
    }
}
