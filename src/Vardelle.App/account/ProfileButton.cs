using Vardelle.Engine;

namespace vardelle;

/// <summary>Tells the profile screen above it which of its buttons was clicked.</summary>
public class ProfileButton : Component
{
    public ProfileButtonType type;

    /// <summary>Called by the button on the same object.</summary>
    public void OnClick() => Owner.GetComponentInParent<Profile>()?.ButtonClick(type);
}
