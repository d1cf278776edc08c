using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Sets the event system's drag threshold by the screen's density: a tenth of an inch, at least 5 pixels.</summary>
public class EventSystemScaler : Component
{
    protected override void OnCreated()
    {
        var events = GetComponent<EventSystem>();
        if (events == null)
        {
            Log.Warning($"EventSystemScaler on '{Owner.Path}' has no event system beside it.");
            return;
        }
        events.DragThreshold = DragThresholdFor(World.Screen.Dpi);
    }

    public static int DragThresholdFor(float dpi) => Math.Max(5, (int)Math.Floor(dpi * 0.1));
}
