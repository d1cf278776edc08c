using Vardelle.Engine;

namespace vardelle;

/// <summary>Tells the settings screen above it which of its buttons was clicked.</summary>
public class SettingsButton : Component
{
    public SettingsButtonType type;

    /// <summary>Called by the button on the same object.</summary>
    public void OnClick() => Owner.GetComponentInParent<Settings>()?.ButtonClick(type);
}
