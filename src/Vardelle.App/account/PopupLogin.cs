using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The sign-in view that the navigation pushes before a view that needs a signed-in player. For now it
/// offers only Cancel; it raises its close event whenever it is hidden, as the navigation expects.
/// </summary>
public class PopupLogin : Component, IView
{
    public delegate void OnCloseHandler();

    public event OnCloseHandler? OnClose;

    [Inject] private ViewManager? viewManager = null;
    [Inject] private TopMenu? topMenu = null;

    public ViewType ViewType => ViewType.Login;

    protected override void OnCreated() => this.Inject();

    public bool Hidden
    {
        set
        {
            Owner.SetActive(!value);
            if (value)
            {
                OnClose?.Invoke();
                return;
            }
            topMenu?.Clear();
            FAHelper.SetScreen(FAConstants.Screens.Login);
        }
    }

    public void Cancel()
    {
        FAHelper.Event(FAConstants.Events.Login.Cancel);
        viewManager?.PopView(this);
    }

    public void Reshow() { }

    public void CloseNow() => Owner.Destroy();
}
