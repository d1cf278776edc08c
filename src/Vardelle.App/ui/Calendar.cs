using Vardelle.Engine;

namespace vardelle;

/// <summary>The smallest view: it only shows and hides itself.</summary>
public class Calendar : Component, IView
{
    public bool Hidden { set => Owner.SetActive(!value); }

    public ViewType ViewType => ViewType.Calendar;

    public void Reshow() { }

    public void CloseNow() => Owner.Destroy();
}
