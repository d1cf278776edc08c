namespace Vardelle.Engine;

/// <summary>
/// The running scene: root objects, the frame loop's phases, clocks, routines and scene loading.
/// One frame: host input → fixed steps → starts → updates → routines → layout → draw
/// → end-of-frame routines → destroys → pending scene load.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> current = new();
    internal readonly List<SceneObject> roots = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> starting = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly Dictionary<string, Action<World>> scenes = new();
    private readonly List<SceneObject> buildStack = new();
    private int building;
    private bool updatersDirty;
    private string? pendingScene;
    private double lastMemoryCheck;
    private bool memoryAbove;

    public World(ScreenInfo? screen = null)
    {
        Screen = screen ?? ScreenInfo.Phone;
        Routines = new RoutineScheduler(this);
        Exchanges = new ExchangeQueue(Wake);
        current.Value = this;
    }

    /// <summary>The world of the running frame loop (per logical thread of control, so tests can run side by side).</summary>
    public static World? Current => current.Value;

    public void MakeCurrent()
    {
        if (current.Value != this) current.Value = this;
    }

    public FrameTime Time { get; } = new();
    public AppEnvironment App { get; } = new();
    public ScreenInfo Screen { get; set; }

    /// <summary>
    /// Window pixels per screen pixel where the host paints the screen (1 headless), so content that
    /// has pixels of its own, such as a page, can be made at the resolution it is shown at.
    /// </summary>
    public float PresentScale { get; set; } = 1;
    public InputState Input { get; } = new();
    public IFontMetrics Fonts { get; set; } = FixedFontMetrics.Instance;
    public RoutineScheduler Routines { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public string ActiveScene { get; private set; } = "";
    public event Action<string>? SceneLoaded;

    /// <summary>Bumped by every change that can move a rectangle; cached geometry compares against it.</summary>
    public long LayoutVersion { get; private set; }

    internal void MarkLayoutChanged() => LayoutVersion++;

    /// <summary>
    /// State of the app that runs in this world (its registry, platform seams, addresses, language),
    /// so two worlds in one process never see each other's.
    /// </summary>
    public StateBag States { get; } = new();

    /// <summary>The app's state of type T on this world, made on first use.</summary>
    public T State<T>() where T : class, new() => States.Get<T>();

    /// <summary>The HTTP exchanges this world sent, delivered to its own frame loop.</summary>
    internal ExchangeQueue Exchanges { get; }

    /// <summary>Signalled when work beside the frame loop has finished for this world; a host may start its next frame early.</summary>
    public FrameWake Wake { get; } = new();

    /// <summary>Stages the UI layer plugs in: input dispatch before updates, layout after, drawing last.</summary>
    public List<Action> InputStages { get; } = new();
    public List<Action> LayoutStages { get; } = new();
    public Action<World>? DrawStage { get; set; }

    /// <summary>Memory use above which the host reports low memory (bytes; 0 turns the check off).</summary>
    public long LowMemoryThresholdBytes { get; set; }

    internal void AdoptNew(SceneObject o)
    {
        if (building > 0) o.Unborn = true;
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);

    // ---- templates ----

    /// <summary>
    /// Runs a template: the objects it creates get no callbacks until it returns, so its design-time
    /// fields are set before any component wakes. Then the tree is placed under the parent and woken.
    /// </summary>
    public SceneObject Instantiate(Func<SceneObject> template, SceneObject? parent = null)
    {
        building++;
        SceneObject root;
        try { root = template(); }
        finally { building--; }
        if (parent != null) root.SetParent(parent, false);
        if (building == 0) Birth(root);
        return root;
    }

    private void Birth(SceneObject root)
    {
        // Pre-order: a parent's components wake before its children's.
        buildStack.Clear();
        buildStack.Add(root);
        var order = new List<SceneObject>();
        while (buildStack.Count > 0)
        {
            var o = buildStack[^1];
            buildStack.RemoveAt(buildStack.Count - 1);
            order.Add(o);
            for (int i = o.children.Count - 1; i >= 0; i--) buildStack.Add(o.children[i]);
        }
        foreach (var o in order) o.Unborn = false;
        foreach (var o in order)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            foreach (var c in o.components.ToArray()) c.HierarchyActivated();
        }
    }

    // ---- registration of running components ----

    internal void Register(Component c)
    {
        if (c.wantsUpdate && !c.listedUpdate) { c.listedUpdate = true; updaters.Add(c); }
        if (c.wantsFixed && !c.listedFixed) { c.listedFixed = true; fixedUpdaters.Add(c); }
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            starting.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.wantsUpdate || c.wantsFixed) updatersDirty = true;
    }

    internal void QueueDestroy(SceneObject o) => destroyObjects.Add(o);

    internal void QueueDestroy(Component c)
    {
        if (!destroyComponents.Contains(c)) destroyComponents.Add(c);
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag && !o.IsDestroyPending) return o;
        foreach (var c in o.children)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- scenes ----

    public void RegisterScene(string name, Action<World> build) => scenes[name] = build;

    /// <summary>Loads a scene at the end of the current frame: what is not kept across scenes is destroyed first.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        pendingScene = name;
    }

    /// <summary>Loads a scene at once (used by hosts to start the first one).</summary>
    public void LoadSceneNow(string name)
    {
        if (!scenes.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        pendingScene = null;
        foreach (var r in roots.ToArray())
            if (!r.KeepsAcrossScenes) r.DestroyNow();
        ActiveScene = name;
        build(this);
        SceneLoaded?.Invoke(name);
    }

    // ---- the frame ----

    /// <summary>Runs one frame; realDelta is the real time since the previous one, in seconds.</summary>
    public void RunFrame(double realDelta)
    {
        MakeCurrent();
        var t = Time;
        t.FrameCount++;
        t.RealtimeSinceStartup += realDelta;
        t.UnscaledDeltaTime = Math.Min(realDelta, t.MaximumDeltaTime);
        t.UnscaledTime += t.UnscaledDeltaTime;
        t.DeltaTime = t.UnscaledDeltaTime * t.TimeScale;
        t.Time += t.DeltaTime;

        Wake.Clear(); // what finishes from here on wakes the wait after this frame
        Exchanges.Pump();
        App.PumpCompleted();
        CheckMemory();
        foreach (var stage in InputStages) stage();

        RunFixedSteps();
        RunStarts();
        RunUpdates();
        Routines.RunFrame();
        RunStarts(); // components created by updates or routines start before they are first drawn

        foreach (var stage in LayoutStages) stage();
        DrawStage?.Invoke(this);

        Routines.RunEndOfFrame();
        RunDestroys();
        if (pendingScene != null)
        {
            LoadSceneNow(pendingScene);
            Wake.Signal(); // the new scene's first frame has its starts and first views waiting
        }
    }

    private void RunFixedSteps()
    {
        var t = Time;
        t.fixedAccumulator += t.DeltaTime;
        int guard = 0;
        while (t.fixedAccumulator >= t.FixedDeltaTime && guard++ < 10)
        {
            t.fixedAccumulator -= t.FixedDeltaTime;
            Compact();
            for (int i = 0; i < fixedUpdaters.Count; i++)
            {
                var c = fixedUpdaters[i];
                if (!c.IsRunning || !c.started) continue;
                try { c.OnFixedStep(); }
                catch (Exception e) { c.LogFailure("OnFixedStep", e); }
            }
        }
        if (guard >= 10) t.fixedAccumulator = 0;
    }

    private void RunStarts()
    {
        while (starting.Count > 0)
        {
            var batch = starting.ToArray();
            starting.Clear();
            foreach (var c in batch) c.RunStart();
        }
    }

    private void RunUpdates()
    {
        Compact();
        int n = updaters.Count; // components added during this pass update from the next frame
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (!c.started || !c.IsRunning) continue;
            // Inline rather than through a delegate: this runs for every component every frame.
            try { c.OnUpdate(); }
            catch (Exception e) { c.LogFailure("OnUpdate", e); }
        }
    }

    private void Compact()
    {
        if (!updatersDirty) return;
        updatersDirty = false;
        Prune(updaters, fixedList: false);
        Prune(fixedUpdaters, fixedList: true);
    }

    private static void Prune(List<Component> list, bool fixedList)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsRunning) list[kept++] = c;
            else if (fixedList) c.listedFixed = false;
            else c.listedUpdate = false;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void RunDestroys()
    {
        if (destroyObjects.Count > 0 || destroyComponents.Count > 0) updatersDirty = true;
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objs = destroyObjects.ToArray();
            destroyObjects.Clear();
            foreach (var o in objs) o.DestroyNow();
            var comps = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                var owner = c.Owner;
                c.DestroyNow();
                owner.RemoveComponent(c);
            }
        }
    }

    private void CheckMemory()
    {
        if (LowMemoryThresholdBytes <= 0) return;
        if (Time.RealtimeSinceStartup - lastMemoryCheck < 1) return;
        lastMemoryCheck = Time.RealtimeSinceStartup;
        // Raised when the working set crosses the threshold, not every second while it stays above.
        bool above = Environment.WorkingSet > LowMemoryThresholdBytes;
        if (above && !memoryAbove) App.RaiseLowMemory();
        memoryAbove = above;
    }

    /// <summary>Reports memory pressure now, as a host or a test would.</summary>
    public void ReportLowMemory() => App.RaiseLowMemory();

    public void Dispose()
    {
        foreach (var r in roots.ToArray()) r.DestroyNow();
        Exchanges.Close();
        if (current.Value == this) current.Value = null;
    }
}
