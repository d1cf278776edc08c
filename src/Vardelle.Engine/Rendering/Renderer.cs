using System.Runtime.CompilerServices;
using System.Numerics;

namespace Vardelle.Engine;

/// <summary>A component that adds to the frame's drawing.</summary>
public interface IDrawable
{
    void Draw(DrawList list);
}

/// <summary>A component that clips what its object's children draw to a screen rectangle.</summary>
public interface IClipper
{
    bool IsClipping { get; }
    RectF ClipRect { get; }
}

/// <summary>Builds the draw list: every canvas by sort order, objects in tree order (children over parents).</summary>
public sealed class Renderer
{
    private readonly List<Canvas> canvases = new();

    public DrawList List { get; } = new();

    public void Build(World world)
    {
        List.Clear();
        canvases.Clear();
        var roots = world.roots; // the concrete list: enumerating the interface would allocate each frame
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRunning) canvases.Add(canvas);
        }
        // Insertion sort: stable and allocation-free for the handful of canvases a scene has.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var c in canvases) Visit(c.Owner);
        // Over everything: only a control in front can have the focus.
        UI.UISystem.Find(world)?.Navigator.DrawRing(List);
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        bool clipped = false;
        if ((o.roles & (ComponentRoles.Drawable | ComponentRoles.Clipper)) != 0)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                var r = c.roles;
                if ((r & (ComponentRoles.Drawable | ComponentRoles.Clipper)) == 0 || !c.IsRunning) continue;
                // Casts through Unsafe.As: the roles say what the component implements.
                if ((r & ComponentRoles.Drawable) != 0) Unsafe.As<IDrawable>(c).Draw(List);
                if (!clipped && (r & ComponentRoles.Clipper) != 0 && Unsafe.As<IClipper>(c).IsClipping)
                {
                    List.PushClip(Unsafe.As<IClipper>(c).ClipRect);
                    clipped = true;
                }
            }
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
        if (clipped) List.PopClip();
    }

    /// <summary>Every text drawn this frame, top of the screen first (what a user would read).</summary>
    public List<string> VisibleTexts()
    {
        var found = new List<(float y, float x, string s)>();
        foreach (ref readonly var c in List.Commands)
        {
            if (c.Kind != DrawKind.Text || c.Text == null) continue;
            foreach (var line in c.Text.Lines)
                if (line.Text.Length > 0) found.Add((-c.P0.Y, c.P0.X, line.Text));
        }
        return found.OrderBy(t => t.y).ThenBy(t => t.x).Select(t => t.s).ToList();
    }
}
