using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The promotional picture: a tap on it follows its address, the close control only closes.</summary>
public class InterstitialPopup : PopupBase
{
    public Button? closeButton;
    public Image? viewer;
    /// <summary>Keeps the viewer at the picture's proportions, as large as its frame allows.</summary>
    public AspectFit? viewerFit;
    /// <summary>Width over height of the picture shown.</summary>
    public float aspectRatio = 1;
    public string url = "";

    public void Setup(Picture? tex, string? clickUrl)
    {
        url = clickUrl ?? "";
        if (tex != null && tex.Height > 0) aspectRatio = tex.Width / (float)tex.Height;
        if (viewerFit != null) viewerFit.AspectRatio = aspectRatio;
        if (viewer == null) return;
        viewer.Picture = tex;
        viewer.PreserveAspect = true;
    }

    // The close control is a button of its own: its tap never reaches the popup's handler.
    protected override void OnCreated() => closeButton?.OnClick.AddListener(Close);

    /// <summary>As the close control: closed without following the address.</summary>
    public override void OnBack() => closeButton?.Press();

    public override void OnTap(PointerEvent e)
    {
        bool onClose = closeButton != null && IsWithin(e.PressHit, closeButton.Owner);
        if (!onClose && !string.IsNullOrEmpty(url)) World.App.OpenUrl(url);
        Close();
    }

    private static bool IsWithin(SceneObject? o, SceneObject ancestor)
    {
        for (; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }
}
