using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// A finger on a page, between the browser's frames: where the page's document should be scrolled by
/// now (the scroll at the press plus what the finger has moved since), so the last frame can be shown
/// shifted by what the browser has not painted yet; and, after a quick release, the page coasting on
/// as the app's lists do, step by step. Page pixels, y downwards, positive scrolls show what lies further down.
/// </summary>
public sealed class PageFling
{
    // Below this (page pixels a second) a release only lets go.
    public const float MinimumFlingSpeed = 150;
    // A page that has not scrolled this long into a drag, over frames painted since the finger moved,
    // moves by itself (a map, a carousel): no shifting then. A browser slow to paint is no such page.
    public const double FollowGrace = 0.25;
    public const int FollowFrames = 3;
    // Frames that stay this long after the motion behind what was asked are believed as they are.
    public const double CatchUpGrace = 0.3;
    private const float StillMovement = 1;

    private float pressFinger, pressScroll, finger, lastFinger, range;
    private float target, velocity;
    private double pressTime, lastTime, settledSince;
    private int framesSinceMoved;
    private bool dragging, coasting, predicting;

    /// <summary>Whether the page is coasting after a fling.</summary>
    public bool Coasting => coasting;

    /// <summary>A press at the finger's height, the newest frame's scroll, and how far the document scrolls at most.</summary>
    public void Press(float fingerY, float frameScroll, float scrollRange, double now)
    {
        pressFinger = finger = lastFinger = fingerY;
        pressScroll = target = frameScroll;
        range = Math.Max(0, scrollRange);
        pressTime = lastTime = now;
        velocity = 0;
        framesSinceMoved = 0;
        dragging = true;
        coasting = false;
        predicting = range > 0;
    }

    public void Move(float fingerY, double now)
    {
        if (!dragging) return;
        float dt = (float)(now - lastTime);
        finger = fingerY;
        target = Math.Clamp(pressScroll + pressFinger - fingerY, 0, range);
        if (dt > 0)
        {
            // As the app's lists measure a finger: the newest speed blended in by how long it was held.
            float measured = (lastFinger - fingerY) / dt;
            velocity += (measured - velocity) * Math.Min(1, dt * 10);
            lastFinger = fingerY;
            lastTime = now;
        }
    }

    /// <summary>The browser has sent a new frame.</summary>
    public void Framed()
    {
        if (dragging && FingerMoved) framesSinceMoved++;
    }

    private bool FingerMoved => Math.Abs(finger - pressFinger) > 30;

    /// <summary>Lets go; a quick release starts the page coasting.</summary>
    public void Release(double now)
    {
        if (!dragging) return;
        dragging = false;
        // A finger held still before letting go throws nothing.
        if (now - lastTime > 0.1) velocity = 0;
        coasting = predicting && Math.Abs(velocity) >= MinimumFlingSpeed;
        settledSince = now;
    }

    /// <summary>Stops any coasting and shifting (another press, a new page).</summary>
    public void Stop()
    {
        dragging = coasting = predicting = false;
        velocity = 0;
    }

    /// <summary>One frame of coasting: the distance to scroll the page by now, 0 when it is not coasting.</summary>
    public float Step(double dt, double now)
    {
        if (!coasting || dt <= 0) return 0;
        velocity *= MathF.Pow(ScrollView.DefaultDecelerationRate, (float)dt);
        float next = Math.Clamp(target + velocity * (float)dt, 0, range);
        float moved = next - target;
        target = next;
        // The end of the page, or too slow to see: the coast is over.
        if (Math.Abs(velocity) < StillMovement || next <= 0 || next >= range)
        {
            coasting = false;
            velocity = 0;
            settledSince = now;
        }
        return moved;
    }

    /// <summary>
    /// How much further down than the newest frame the page should be shown now, given that frame's
    /// scroll; 0 when the frame is to be shown as it is.
    /// </summary>
    public float Shift(float frameScroll, double now)
    {
        if (!predicting) return 0;
        if (dragging && now - pressTime > FollowGrace && framesSinceMoved >= FollowFrames && frameScroll == pressScroll && FingerMoved)
        {
            predicting = false;
            return 0;
        }
        if (!dragging && !coasting && now - settledSince > CatchUpGrace)
        {
            predicting = false;
            return 0;
        }
        // A frame already further along than the finger (the browser rounds, or coasts a little itself)
        // is shown as it is: moving it back would make the page jerk against the motion.
        float shift = target - frameScroll, motion = target - pressScroll;
        return shift * motion < 0 ? 0 : shift;
    }
}
