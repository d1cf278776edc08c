using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Tells when the window may have lost its picture. Raylib reports no expose event, so these stand
/// in for it: a resize, focus gained (another window was in front), a restore from minimised or
/// hidden, a change of maximised state, a move (parts that were off the screen come back) and a
/// move to another monitor or scale. Read once per frame, after input has been polled.
/// </summary>
internal sealed class WindowWatch
{
    private bool focused, minimized, hidden, maximized;
    private int monitor = -1;
    private Vector2 position, dpi;

    /// <summary>Minimised or hidden: nothing drawn would be seen.</summary>
    public bool OutOfSight => minimized || hidden;

    /// <summary>Whether anything of the above happened since the last check.</summary>
    public bool Check()
    {
        bool exposed = RL.IsWindowResized();
        bool f = RL.IsWindowFocused(), m = RL.IsWindowMinimized(), h = RL.IsWindowHidden(), x = RL.IsWindowMaximized();
        exposed |= (f && !focused) || (minimized && !m) || (hidden && !h) || x != maximized;
        focused = f; minimized = m; hidden = h; maximized = x;

        int mon = RL.GetCurrentMonitor();
        var pos = RL.GetWindowPosition();
        var scale = RL.GetWindowScaleDPI();
        exposed |= mon != monitor || pos != position || scale != dpi;
        monitor = mon; position = pos; dpi = scale;
        return exposed;
    }
}
