using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A page that cannot be shown for now (it was stopped, or its browser is started again) has the
/// notice in its place: with the button to the system browser when only a new load would bring it back.
/// </summary>
public sealed partial class PageView
{
    private PageOutage? shownOutage;

    private void ShowOutage()
    {
        var outage = session?.Outage;
        if (outage == shownOutage) return;
        shownOutage = outage;
        if (outage == null)
        {
            notice?.SetActive(false);
            return;
        }
        Log.Warning($"The page is not shown: {outage.Reason}");
        if (noticeReason != null)
        {
            noticeReason.Content = outage.Reason;
            noticeReason.Owner.SetActive(true);
        }
        notice?.SetActive(true);
        noticeButton?.Owner.SetActive(browserAddress != null && !outage.Recovering);
    }
}
