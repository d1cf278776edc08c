using System.Runtime.CompilerServices;
using static Vardelle.Engine.ComponentRoles;

namespace Vardelle.Engine.UI;

/// <summary>
/// The UI layer's per-world state: the layout pass it runs in the world's layout stage, the keyboard
/// focus and the active event system. Created by the first UI component that wakes in a world.
/// </summary>
internal sealed class UISystem
{
    private static readonly ConditionalWeakTable<World, UISystem> systems = new();

    private readonly World world;
    private readonly LayoutPass layout = new();

    private UISystem(World world)
    {
        this.world = world;
        Navigator = new FocusNavigator(world);
        world.LayoutStages.Add(RunLayout);
    }

    public static UISystem For(World world)
    {
        if (systems.TryGetValue(world, out var s)) return s;
        s = new UISystem(world);
        systems.Add(world, s);
        return s;
    }

    public static UISystem? Find(World? world) =>
        world != null && systems.TryGetValue(world, out var s) ? s : null;

    public EventSystem? EventSystem { get; set; }
    public TextBox? Focused { get; set; }
    public FocusNavigator Navigator { get; }

    private void RunLayout()
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) layout.Run(roots[i]);
    }

    public void RunLayout(SceneObject root) => layout.Run(root);
}

/// <summary>
/// One layout pass over a tree: layout inputs children first, widths set parents first, the same for
/// heights, then size-change callbacks. The pass runs every frame, so nothing needs marking dirty.
/// </summary>
internal sealed class LayoutPass
{
    private readonly List<Component> controllers = new();
    private readonly List<Widget> sizeListeners = new();
    private bool running;

    public void Run(SceneObject root)
    {
        if (running) return; // a size callback asking for a rebuild waits for the next pass
        running = true;
        try
        {
            controllers.Clear();
            sizeListeners.Clear();
            Collect(root);
            // Casts through Unsafe.As: the roles say what each controller implements.
            for (int i = controllers.Count - 1; i >= 0; i--)
                if ((controllers[i].roles & LayoutInput) != 0 && controllers[i].IsRunning) Unsafe.As<ILayoutInput>(controllers[i]).CalculateLayoutInputHorizontal();
            for (int i = 0; i < controllers.Count; i++)
                if (controllers[i].IsRunning) Unsafe.As<ILayoutDriver>(controllers[i]).SetLayoutHorizontal();
            for (int i = controllers.Count - 1; i >= 0; i--)
                if ((controllers[i].roles & LayoutInput) != 0 && controllers[i].IsRunning) Unsafe.As<ILayoutInput>(controllers[i]).CalculateLayoutInputVertical();
            for (int i = 0; i < controllers.Count; i++)
                if (controllers[i].IsRunning) Unsafe.As<ILayoutDriver>(controllers[i]).SetLayoutVertical();
            for (int i = 0; i < sizeListeners.Count; i++)
            {
                var l = sizeListeners[i];
                if (!l.IsRunning) continue;
                var size = l.Owner.Rect.Size;
                if (size == l.lastSeenSize) continue;
                l.lastSeenSize = size;
                try { l.OnRectSizeChanged(); }
                catch (Exception e) { Log.Error($"{l.GetType().Name}.OnRectSizeChanged on '{l.Owner.Path}' failed: {e}"); }
            }
        }
        finally { running = false; }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var roles = o.roles;
        if ((roles & (LayoutDriver | SizeListener)) != 0)
        {
            var comps = o.components;
            // Self controllers size their object before its groups place the children.
            if ((roles & SelfSizing) != 0)
                for (int i = 0; i < comps.Count; i++)
                    if ((comps[i].roles & SelfSizing) != 0 && comps[i].IsRunning) controllers.Add(comps[i]);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                var r = c.roles;
                if ((r & (LayoutDriver | SizeListener)) == 0 || !c.IsRunning) continue;
                if ((r & (LayoutDriver | SelfSizing)) == LayoutDriver) controllers.Add(c);
                if ((r & SizeListener) != 0) sizeListeners.Add(Unsafe.As<Widget>(c));
            }
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}

/// <summary>Runs the layout outside the frame's own pass, for code that must measure at once.</summary>
public static class LayoutNow
{
    /// <summary>Lays out the tree under the rectangle now (for example, to measure a row just filled).</summary>
    public static void Rebuild(LayoutRect rect) => UISystem.For(rect.Owner.World).RunLayout(rect.Owner);
}
