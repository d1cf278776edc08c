using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The bar above the views: the current view's title and up to two icon buttons that the view sets
/// each time it is shown. A left button with the Back icon also answers the device's back key.
/// </summary>
public class TopMenu : Component
{
    public delegate void OnZoneClick();

    public TextElement? topic;
    public SceneObject? background;
    public Image? imageLeft;
    public Image? imageRight;
    public TopMenuItemZone? zoneLeft;
    public TopMenuItemZone? zoneRight;

    [Inject] private TopMenuMap map = null!;

    private OnZoneClick? cbLeft;
    private OnZoneClick? cbRight;
    private bool leftBack;

    /// <summary>The left button was last set with the Back icon.</summary>
    public bool LeftBack => leftBack;

    public string Topic => topic != null && topic.Owner.ActiveSelf ? topic.Content : "";

    protected override void OnCreated()
    {
        this.Inject();
        Clear();
    }

    public void Clear()
    {
        Show(zoneLeft, false);
        Show(zoneRight, false);
        if (topic != null) topic.Owner.SetActive(false);
        background?.SetActive(false);
        cbLeft = null;
        cbRight = null;
    }

    public void SetTopic(string text)
    {
        if (topic != null)
        {
            topic.Content = text;
            topic.Owner.SetActive(true);
        }
        background?.SetActive(true);
    }

    public void SetLeftButton(TopMenuType icon, OnZoneClick? onClick)
    {
        leftBack = icon == TopMenuType.Back;
        cbLeft = onClick;
        if (imageLeft != null) imageLeft.Picture = Icon(icon);
        Show(zoneLeft, true);
    }

    public void SetRightButton(TopMenuType icon, OnZoneClick? onClick)
    {
        if (imageRight != null) imageRight.Picture = Icon(icon);
        cbRight = onClick;
        Show(zoneRight, true);
    }

    public void HideLeftButton()
    {
        Show(zoneLeft, false);
        cbLeft = null;
    }

    public void HideRightButton()
    {
        Show(zoneRight, false);
        cbRight = null;
    }

    public void OnClickZone(TopMenuItemZone zone)
    {
        if (zone == zoneLeft) cbLeft?.Invoke();
        else cbRight?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (cbLeft != null && leftBack && World.Input.BackPressed) cbLeft();
    }

    private Picture? Icon(TopMenuType icon) => map.GetByType(icon);

    private static void Show(TopMenuItemZone? zone, bool shown) => zone?.Owner.SetActive(shown);
}
