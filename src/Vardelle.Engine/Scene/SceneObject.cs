using System.Buffers;

namespace Vardelle.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, ordered children and components.
/// Every object carries a layout rectangle; objects that are not on a canvas simply ignore it.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;

    /// <summary>The union of the components' roles, so passes skip objects that have none they act on.</summary>
    internal ComponentRoles roles;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        World = World.Current ?? throw new InvalidOperationException("No world is running on this thread.");
        Name = name;
        Rect = new LayoutRect(this);
        World.AdoptNew(this);
        if (parent != null) SetParent(parent, false);
        else World.AddRoot(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public LayoutRect Rect { get; }

    /// <summary>Set by the template builder while the tree is made; no lifecycle callback runs until it is cleared.</summary>
    internal bool Unborn { get; set; }

    /// <summary>Destroy was asked; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroyed for good: answers that it no longer exists.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Exists => !IsDestroyed;

    public bool KeepsAcrossScenes { get; private set; }

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; } = true;

    public void KeepAcrossScenes()
    {
        if (parent != null) throw new InvalidOperationException("Only a root object can be kept across scenes.");
        KeepsAcrossScenes = true;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = activeSelf && (parent == null || parent.ActiveInHierarchy) && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        World.MarkLayoutChanged();
        if (now)
        {
            if (!Unborn) NotifyComponents(activated: true);
            RefreshChildren();
        }
        else
        {
            // Children first go dark, then this object, mirroring activation order.
            RefreshChildren();
            if (!Unborn) NotifyComponents(activated: false);
        }
    }

    // Callbacks may add or remove components and children, so each pass walks a copy; pooled copies
    // keep showing and hiding a screen free of garbage.
    private void NotifyComponents(bool activated)
    {
        int n = components.Count;
        if (n == 0) return;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (activated) copy[i].HierarchyActivated();
                else copy[i].HierarchyDeactivated();
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private void RefreshChildren()
    {
        int n = children.Count;
        if (n == 0) return;
        var copy = ArrayPool<SceneObject>.Shared.Rent(n);
        children.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++) copy[i].RefreshActive();
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<SceneObject>.Shared.Return(copy);
        }
    }

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : World.roots.IndexOf(this);
        set
        {
            var list = parent != null ? parent.children : World.roots;
            int old = list.IndexOf(this);
            if (old < 0) return;
            list.RemoveAt(old);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            World.MarkLayoutChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves the object under another parent. With keepWorldPosition the rectangle keeps its place on
    /// screen; without it the local placement is kept and read in the new parent's space.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        System.Numerics.Matrix4x4 world = default;
        if (keepWorldPosition) world = Rect.LocalToWorld;
        if (parent != null) parent.children.Remove(this);
        else World.roots.Remove(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else World.roots.Add(this);
        World.MarkLayoutChanged();
        if (keepWorldPosition) Rect.SetWorldMatrix(world);
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        components.Add(component);
        roles |= component.roles;
        if (!Unborn && ActiveInHierarchy) component.HierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in children) child.CollectInChildren(into, includeInactive);
    }

    /// <summary>First component of type T on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public SceneObject? Find(string childName)
    {
        foreach (var c in children) if (c.Name == childName) return c;
        return null;
    }

    /// <summary>Asks for the object's destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        obj.World.QueueDestroy(obj);
    }

    public void Destroy() => Destroy(this);

    /// <summary>Runs the destruction now: disable, destroy callbacks, detach. Called by the world.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in children.ToArray()) child.DestroyNow();
        bool wasActive = ActiveInHierarchy;
        foreach (var c in components.ToArray())
        {
            if (wasActive && !Unborn) c.HierarchyDeactivated();
            c.DestroyNow();
        }
        IsDestroyed = true;
        ActiveInHierarchy = false;
        if (parent != null) parent.children.Remove(this);
        else World.roots.Remove(this);
        World.MarkLayoutChanged();
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        roles = ComponentRoles.None;
        foreach (var k in components) roles |= k.roles;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Path of names from the root, for messages and tests.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;
}
