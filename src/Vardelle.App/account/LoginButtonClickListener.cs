using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Sits on a button of the sign-in form and hands its clicks to the form with the button's role.</summary>
public class LoginButtonClickListener : Component
{
    public LoginButtonType buttonType;
    public PopupLogin? login;

    protected override void OnCreated()
    {
        this.Inject();
        var button = Owner.GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"The sign-in button '{Owner.Name}' has no Button to listen to.");
            return;
        }
        button.OnClick.AddListener(OnClick);
    }

    private void OnClick() => login?.OnButtonPressed(buttonType);
}
