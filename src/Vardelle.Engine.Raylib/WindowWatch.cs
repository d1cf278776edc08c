using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Tells when the window may have lost its picture: the window system asked for a redraw, a resize,
/// focus gained (another window was in front), a restore from minimised or hidden, a change of
/// maximised state, a move (parts that were off the screen come back) and a move to another monitor
/// or scale. Read once per frame, after input has been polled.
/// </summary>
/// <remarks>
/// The monitor, position and scale each cost a round trip to the display server, which every frame
/// added up to a good part of the frame loop. They are asked only when the window reported an event
/// of its own, and once a second besides in case one was missed; without the event hook, every frame.
/// </remarks>
internal sealed class WindowWatch
{
    private static readonly long AskAtLeastEvery = Stopwatch.Frequency; // one second
    private bool focused, minimized, hidden, maximized;
    private int monitor = -1;
    private Vector2 position, dpi;
    private long seenEvents = -1, seenRefreshes, askedAt;

    /// <summary>Minimised or hidden: nothing drawn would be seen.</summary>
    public bool OutOfSight => minimized || hidden;

    /// <summary>How often the display server was asked; for the benchmark.</summary>
    public long Asked { get; private set; }

    /// <summary>Whether anything of the above happened since the last check.</summary>
    public bool Check()
    {
        // These are raylib's own flags, kept up to date by its callbacks: nothing is asked for them.
        bool exposed = RL.IsWindowResized();
        bool f = RL.IsWindowFocused(), m = RL.IsWindowMinimized(), h = RL.IsWindowHidden(), x = RL.IsWindowMaximized();
        exposed |= (f && !focused) || (minimized && !m) || (hidden && !h) || x != maximized;
        focused = f; minimized = m; hidden = h; maximized = x;

        long refreshes = GlfwEventHook.RefreshRequests;
        exposed |= refreshes != seenRefreshes;
        seenRefreshes = refreshes;

        long events = GlfwEventHook.WindowEvents, now = Stopwatch.GetTimestamp();
        if (GlfwEventHook.IsInstalled && events == seenEvents && now - askedAt < AskAtLeastEvery) return exposed;
        seenEvents = events;
        askedAt = now;
        Asked++;
        int mon = RL.GetCurrentMonitor();
        var pos = RL.GetWindowPosition();
        var scale = RL.GetWindowScaleDPI();
        exposed |= mon != monitor || pos != position || scale != dpi;
        monitor = mon; position = pos; dpi = scale;
        return exposed;
    }
}
