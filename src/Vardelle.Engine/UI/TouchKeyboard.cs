using System.Runtime.CompilerServices;

namespace Vardelle.Engine.UI;

/// <summary>
/// The on-screen keyboard as the platform reports it. A desktop has none: not supported, and its area
/// is an empty rectangle. A host or a test may simulate one for a world.
/// </summary>
public static class TouchKeyboard
{
    private sealed class State
    {
        public bool Supported;
        public RectF Area;
    }

    private static readonly ConditionalWeakTable<World, State> states = new();

    private static State? Current => World.Current is { } w && states.TryGetValue(w, out var s) ? s : null;

    /// <summary>Whether this device shows a keyboard on the screen when a text box has the focus.</summary>
    public static bool IsSupported => Current?.Supported ?? false;

    /// <summary>The keyboard's area in screen pixels; empty while no keyboard is shown.</summary>
    public static RectF Area => Current?.Area ?? default;

    public static bool IsVisible => !Area.IsEmpty;

    /// <summary>Makes the world report an on-screen keyboard (area empty when hidden).</summary>
    public static void Simulate(World world, bool supported, RectF area)
    {
        var s = states.GetOrCreateValue(world);
        s.Supported = supported;
        s.Area = area;
    }
}
