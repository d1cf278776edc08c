using Vardelle.Engine;

namespace vardelle;

/// <summary>Removes its object for users below the legal age of their country.</summary>
public class HideOnBelowThirteen : Component
{
    [Inject] private UserManager userManager = null!;

    protected override void OnCreated()
    {
        this.Inject();
        if (userManager.IsUserBelowAge) SceneObject.Destroy(Owner);
    }
}
