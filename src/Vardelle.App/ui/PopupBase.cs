using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A popup button's callback.</summary>
public delegate void OnSelect();

/// <summary>Base of every popup: the close operation and its event.</summary>
public abstract class PopupBase : Component, ITapHandler
{
    public delegate void OnCloseHandler();

    public event OnCloseHandler? OnClose;

    /// <summary>Removes the popup at the end of the frame, then tells the close listeners.</summary>
    public virtual void Close()
    {
        SceneObject.Destroy(Owner);
        OnClose?.Invoke();
    }

    /// <summary>
    /// The back key while this popup is on top: what its cancel or close button does; a popup with
    /// neither ignores it. The view beneath never sees the key.
    /// </summary>
    public virtual void OnBack() { }

    /// <summary>Taps on the popup's own area; message popups ignore them so the screen below stays untouched.</summary>
    public virtual void OnTap(PointerEvent e) { }
}
