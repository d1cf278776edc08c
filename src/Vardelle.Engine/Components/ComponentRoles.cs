using Vardelle.Engine.UI;

namespace Vardelle.Engine;

/// <summary>
/// The per-frame passes' interfaces a component type implements. Read from a flag instead of a type
/// check: the layout pass and the renderer would otherwise test every component of every object twice a frame.
/// </summary>
[Flags]
internal enum ComponentRoles : byte
{
    None = 0,
    LayoutInput = 1,
    LayoutDriver = 2,
    SelfSizing = 4,
    LayoutExempt = 8,
    Drawable = 16,
    Clipper = 32,
    SizeListener = 64,
}

internal static class ComponentRoleCache
{
    private static readonly Dictionary<Type, ComponentRoles> cache = new();

    public static ComponentRoles Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var r)) return r;
            r = Compute(t);
            cache[t] = r;
            return r;
        }
    }

    private static ComponentRoles Compute(Type t)
    {
        var r = ComponentRoles.None;
        if (typeof(ILayoutInput).IsAssignableFrom(t)) r |= ComponentRoles.LayoutInput;
        if (typeof(ILayoutDriver).IsAssignableFrom(t)) r |= ComponentRoles.LayoutDriver;
        if (typeof(ISelfSizing).IsAssignableFrom(t)) r |= ComponentRoles.SelfSizing;
        if (typeof(ILayoutExempt).IsAssignableFrom(t)) r |= ComponentRoles.LayoutExempt;
        if (typeof(IDrawable).IsAssignableFrom(t)) r |= ComponentRoles.Drawable;
        if (typeof(IClipper).IsAssignableFrom(t)) r |= ComponentRoles.Clipper;
        if (typeof(Widget).IsAssignableFrom(t) && Component.Overrides(t, nameof(Widget.OnRectSizeChanged), typeof(Widget)))
            r |= ComponentRoles.SizeListener;
        return r;
    }
}
