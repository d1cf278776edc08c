using System.Collections;

namespace Vardelle.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in this order and always on the frame loop:
/// OnCreated (once, when first active) → OnEnabled → OnStarted (once, before its first update)
/// → OnUpdate every frame and OnFixedStep at the fixed rate → OnDisabled → OnDestroyed (once).
/// Deactivation runs OnDisabled and stops the component's routines; reactivation runs OnEnabled again.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal bool listedUpdate;
    internal bool listedFixed;
    internal readonly List<Routine> routines = new();

    public SceneObject Owner => owner ?? throw new InvalidOperationException("Component is not attached.");
    public LayoutRect Rect => Owner.Rect;
    public World World => Owner.World;
    public bool IsDestroyed { get; private set; }
    public bool Exists => !IsDestroyed && owner is { IsDestroyed: false };
    public bool IsStarted => started;

    /// <summary>Own switch; the component runs only while it is enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner == null || owner.Unborn || !owner.ActiveInHierarchy || !created || IsDestroyed) return;
            if (value) EnableNow();
            else DisableNow();
        }
    }

    public bool IsRunning => enabled && owner is { ActiveInHierarchy: true, Unborn: false } && created && !IsDestroyed;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Whether the world needs to call OnUpdate / OnFixedStep (saves a virtual call per component per frame).</summary>
    internal bool wantsUpdate;
    internal bool wantsFixed;

    /// <summary>What the layout pass and the renderer do with this component, fixed by its type.</summary>
    internal ComponentRoles roles;

    internal void Attach(SceneObject o)
    {
        if (owner != null) throw new InvalidOperationException("Component is already attached.");
        owner = o;
        var t = GetType();
        wantsUpdate = Overrides(t, nameof(OnUpdate), typeof(Component));
        wantsFixed = Overrides(t, nameof(OnFixedStep), typeof(Component));
        roles = ComponentRoleCache.Of(t);
    }

    private static readonly Dictionary<(Type, string), bool> overrideCache = new();

    /// <summary>Whether <paramref name="t"/> overrides the virtual <paramref name="method"/> that <paramref name="declaredIn"/> declares.</summary>
    internal static bool Overrides(Type t, string method, Type declaredIn)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            v = m != null && m.DeclaringType != declaredIn;
            overrideCache[(t, method)] = v;
            return v;
        }
    }

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!created)
        {
            created = true;
            Guard(OnCreated, "OnCreated");
            // OnCreated may have deactivated or destroyed its own object.
            if (IsDestroyed || owner is not { ActiveInHierarchy: true }) return;
        }
        if (enabled) EnableNow();
    }

    internal void HierarchyDeactivated()
    {
        if (!created || IsDestroyed) return;
        StopAllRoutines();
        if (enabled) DisableNow();
    }

    private void EnableNow()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        World.Register(this);
        // Called directly, not through Guard: a delegate per call would allocate each time a view is shown.
        try { OnEnabled(); }
        catch (Exception e) { LogFailure("OnEnabled", e); }
    }

    private void DisableNow()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        World.Unregister(this);
        try { OnDisabled(); }
        catch (Exception e) { LogFailure("OnDisabled", e); }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        if (enabledCalled) DisableNow();
        IsDestroyed = true;
        if (created) Guard(OnDestroyed, "OnDestroyed");
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || !IsRunning) return;
        started = true;
        Guard(OnStarted, "OnStarted");
    }

    internal void Guard(Action a, string stage)
    {
        try { a(); }
        catch (Exception e) { LogFailure(stage, e); }
    }

    internal void LogFailure(string stage, Exception e) =>
        Log.Error($"{GetType().Name}.{stage} on '{owner?.Path}' failed: {e}");

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.owner == null) return;
        c.World.QueueDestroy(c);
    }

    /// <summary>Starts a routine that the frame loop resumes; it dies with this component.</summary>
    public RoutineHandle StartRoutine(IEnumerator body)
    {
        if (!IsRunning && !(owner is { ActiveInHierarchy: true } && created))
        {
            Log.Warning($"Routine not started: {GetType().Name} on '{owner?.Path}' is inactive.");
            return RoutineHandle.Finished;
        }
        var r = new Routine(this, body);
        routines.Add(r);
        World.Routines.Start(r);
        return r.Handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle?.Routine is { } r && r.Owner == this) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines.Count == 0) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
}
