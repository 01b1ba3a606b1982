using System.Reflection;

namespace Rallyline.Platform;

/// <summary>
/// The headless engine: scene graph, frame loop, timed steps, scenes and the services components reach.
/// One world is current at a time; creating a world makes it current, so every test starts clean.
/// </summary>
public sealed class World
{
    private static World? current;
    public static World Current => current ??= new World();

    private readonly List<SceneNode> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<(SceneNode node, float at)> delayed = new();
    private readonly List<SceneNode> toDestroy = new();
    private float fixedAccumulator;
    private bool inFrame;

    public World()
    {
        current = this;
        Clock = new FrameClock();
        TimedSteps = new TimedStepRunner(this);
        Scenes = new SceneCatalog(this);
        Terrain = new TerrainRegistry();
        Guides = new GuideLines(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
    }

    public FrameClock Clock { get; }
    public TimedStepRunner TimedSteps { get; }
    public SceneCatalog Scenes { get; }
    public TerrainRegistry Terrain { get; }
    public GuideLines Guides { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    /// <summary>Services that live beside the scene (preferences, leaderboards, audio, …), by type.</summary>
    public ServiceSet Services { get; } = new();

    public IReadOnlyList<SceneNode> Roots => roots;
    public IReadOnlyList<Component> AllComponents => components;
    public int NodeCount { get; private set; }

    public SceneNode CreateNode(string name, SceneNode? parent = null) => new(name, this, parent);

    // ---- registration (called by SceneNode) ------------------------------

    internal void Register(SceneNode node) { roots.Add(node); NodeCount++; }
    internal void RegisterRoot(SceneNode node) => roots.Add(node);
    internal void UnregisterRoot(SceneNode node) => roots.Remove(node);
    internal int RootIndex(SceneNode node) => roots.IndexOf(node);
    internal void SetRootIndex(SceneNode node, int index)
    {
        roots.Remove(node);
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), node);
    }

    internal void Attach(SceneNode node, Component c)
    {
        if (node.IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed node \"{node.Name}\"");
        c.Node = node;
        node.components.Add(c);
        components.Add(c);
        if (node.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.created)
        {
            c.created = true;
            Call(c, static x => x.OnCreated(), "created");
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Call(c, static x => x.OnEnabled(), "enabled");
            if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
        }
    }

    private void Sleep(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, static x => x.OnDisabled(), "disabled");
    }

    internal void EnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c); else Sleep(c);
    }

    internal void ActivationChanged(SceneNode node)
    {
        foreach (var n in node.SelfAndDescendants())
        {
            bool active = n.ActiveInHierarchy;
            foreach (var c in n.components.ToArray())
            {
                if (active) Wake(c);
                else Sleep(c);
            }
            if (!active) TimedSteps.StopAllOf(n);
        }
    }

    // ---- hook calls ------------------------------------------------------

    /// <summary>Runs a hook; an exception is logged with the component and the frame goes on.</summary>
    internal static void Call(Component c, Action<Component> hook, string hookName)
    {
        try { hook(c); }
        catch (Exception ex) { ReportHookFailure(c, hookName, ex); }
    }

    internal static void ReportHookFailure(Component c, string hookName, Exception ex)
    {
        var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"{c.GetType().Name} on \"{c.Node?.Name}\" failed in {hookName}: {inner.GetType().Name}: {inner.Message}");
    }

    // Cached delegates keep the frame free of allocations.
    private static readonly Action<Component> startHook = static c => c.OnFirstFrame();
    private static readonly Action<Component> frameHook = static c => c.OnFrame();
    private static readonly Action<Component> lateHook = static c => c.OnLateFrame();

    // ---- the frame -------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Frame(float unscaledDelta)
    {
        if (inFrame) throw new InvalidOperationException("Frame is not re-entrant");
        inFrame = true;
        try
        {
            Clock.FrameCount++;
            Clock.UnscaledDeltaTime = unscaledDelta;
            Clock.UnscaledTime += unscaledDelta;
            Clock.DeltaTime = unscaledDelta * Clock.TimeScale;
            Clock.Time += Clock.DeltaTime;

            Scenes.ApplyPending();

            // First-frame hooks, including components added by other first-frame hooks.
            for (int i = 0; i < pendingStart.Count; i++)
            {
                var c = pendingStart[i];
                if (c.started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.started = true;
                Call(c, startHook, "first frame");
            }
            pendingStart.RemoveAll(static c => c.started || c.IsDestroyed);

            // Fixed-rate physics on scaled time.
            fixedAccumulator += Clock.DeltaTime;
            float fdt = Clock.FixedDeltaTime;
            int maxSteps = 8;
            while (fixedAccumulator >= fdt && maxSteps-- > 0)
            {
                fixedAccumulator -= fdt;
                int n0 = components.Count;
                for (int i = 0; i < n0; i++)
                {
                    var c = components[i];
                    if (!c.started || !c.IsActiveAndEnabled) continue;
                    try { c.OnFixedStep(fdt); } catch (Exception ex) { ReportHookFailure(c, "fixed step", ex); }
                }
                Physics.Step(fdt);
                Clock.FixedTime += fdt;
            }
            if (maxSteps < 0) fixedAccumulator = 0; // spiral of death: drop the backlog

            int n = components.Count;
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                if (c.started && c.IsActiveAndEnabled) Call(c, frameHook, "frame");
            }
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                if (c.started && c.IsActiveAndEnabled) Call(c, lateHook, "late frame");
            }

            TimedSteps.Tick();

            for (int i = delayed.Count - 1; i >= 0; i--)
            {
                if (Clock.Time >= delayed[i].at) { var node = delayed[i].node; delayed.RemoveAt(i); DestroyNow(node); }
            }
            FlushDestroyed();
            Guides.EndFrame();
        }
        finally { inFrame = false; }
    }

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void ApplicationPause(bool paused)
    {
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled) Call(c, x => x.OnApplicationPause(paused), "application pause");
    }

    /// <summary>Asks every live component for its editor guides.</summary>
    public void DrawGuides()
    {
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled) Call(c, x => x.OnDrawGuides(Guides), "draw guides");
    }

    // ---- destruction -----------------------------------------------------

    internal void DestroyLater(SceneNode node, float delay) => delayed.Add((node, Clock.Time + delay));

    internal void DestroyNow(SceneNode node)
    {
        if (node.IsDestroyed) return;
        var all = node.SelfAndDescendants().ToList();
        node.DetachForDestroy();
        foreach (var n in all)
        {
            foreach (var c in n.components.ToArray()) DestroyComponentCore(c);
            n.IsDestroyed = true;
            NodeCount--;
        }
        foreach (var n in all) TimedSteps.StopAllOf(n);
    }

    internal void DestroyComponent(Component c)
    {
        DestroyComponentCore(c);
        c.Node.components.Remove(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enabledCalled) { c.enabledCalled = false; Call(c, static x => x.OnDisabled(), "disabled"); }
        if (c.created) Call(c, static x => x.OnDestroyed(), "destroyed");
        c.IsDestroyed = true;
        TimedSteps.StopAll(c);
        toDestroy.Add(c.Node);
    }

    private void FlushDestroyed()
    {
        if (toDestroy.Count == 0) return;
        toDestroy.Clear();
        components.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- queries ---------------------------------------------------------

    /// <summary>The first live, active component of the type, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c.Node.ActiveInHierarchy && c is T t) return t;
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components.ToArray())
            if (!c.IsDestroyed && (includeInactive || c.Node.ActiveInHierarchy) && c is T t) yield return t;
    }

    /// <summary>The first root (or any node, depth first) with this name.</summary>
    public SceneNode? FindNode(string name)
    {
        foreach (var r in roots.ToArray())
            foreach (var n in r.SelfAndDescendants())
                if (n.Name == name) return n;
        return null;
    }

    // ---- cloning ---------------------------------------------------------

    /// <summary>Clones a template node with its children and components. References inside the template point to their clones.</summary>
    public SceneNode Instantiate(SceneNode template, SceneNode? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, parent, map, true);
        foreach (var pair in map)
            if (pair.Value is Component cc) RemapFields(cc, map);
        ActivateClone(clone);
        return clone;
    }

    public SceneNode Instantiate(SceneNode template, Vec3 position, Quat rotation, SceneNode? parent = null)
    {
        var clone = Instantiate(template, parent);
        clone.Position = position;
        clone.Rotation = rotation;
        return clone;
    }

    private SceneNode CloneTree(SceneNode src, SceneNode? parent, Dictionary<object, object> map, bool top)
    {
        var node = new SceneNode(top ? src.Name + "(Clone)" : src.Name, this);
        node.Tag = src.Tag;
        // Hold activation until the components are wired.
        node.SetActive(false);
        if (parent != null) node.SetParent(parent, false);
        node.LocalPosition = src.LocalPosition;
        node.LocalRotation = src.LocalRotation;
        node.LocalScale = src.LocalScale;
        map[src] = node;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.Node = node;
            copy.created = copy.started = copy.enabledCalled = false;
            copy.IsDestroyed = false;
            node.components.Add(copy);
            components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Children) CloneTree(child, node, map, false);
        pendingActive[node] = src.ActiveSelf;
        return node;
    }

    private readonly Dictionary<SceneNode, bool> pendingActive = new();

    private void ActivateClone(SceneNode clone)
    {
        foreach (var n in clone.SelfAndDescendants().Reverse())
            if (pendingActive.Remove(n, out var active) && active) n.SetActive(true);
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                var v = f.GetValue(c);
                if (v != null && (v is SceneNode || v is Component) && map.TryGetValue(v, out var repl)) f.SetValue(c, repl);
            }
        }
    }

    // ---- scenes ----------------------------------------------------------

    internal void ReplaceScene(Action<World> build)
    {
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoads) DestroyNow(r);
        delayed.RemoveAll(d => d.node.IsDestroyed);
        FlushDestroyed();
        build(this);
    }
}

/// <summary>Services by type: preferences, leaderboards, advertising, audio mixer, …</summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> services = new();
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(); services[typeof(T)] = made; return made;
    }
}
