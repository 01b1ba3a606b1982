using System.Reflection;

namespace Rallyline.Platform;

/// <summary>
/// The headless engine: scene graph, frame loop, timed steps, scenes and the services components reach.
/// Worlds are independent: nothing of one is reachable from another, so several can live and step at once, each on
/// one thread at a time.
/// <para>
/// A frame: a load asked for between frames (and an asynchronous load's progress); first-frame hooks; fixed steps
/// (each component's fixed-step hook, then physics with its trigger and contact hooks); frame hooks; late-frame hooks;
/// timed steps; delayed destruction; a load asked for during the frame; guide-line expiry. A hook that throws is
/// logged and the frame goes on.
/// </para>
/// </summary>
public sealed class World
{
    private readonly List<SceneNode> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<(SceneNode node, float at)> delayed = new();
    private readonly List<SceneNode> toDestroy = new();
    private float fixedAccumulator;
    private bool inFrame, inHookPass;

    public World()
    {
        Clock = new FrameClock();
        TimedSteps = new TimedStepRunner(this);
        Scenes = new SceneCatalog(this);
        Terrain = new TerrainRegistry();
        Guides = new GuideLines(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState(Clock);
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
    /// <summary>The first live instance of each class that keeps only one.</summary>
    public SingleInstances Singles { get; } = new();
    /// <summary>The quality level and window the game asks of the host.</summary>
    public GraphicsSettings Graphics { get; } = new();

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

    /// <summary>Bumped whenever nodes move in the hierarchy or components come, go, wake or sleep.</summary>
    internal int HierarchyVersion;

    internal void Attach(SceneNode node, Component c)
    {
        AttachAsleep(node, c);
        WakeAttached(c);
    }

    /// <summary>Puts the component on its node without waking it, so an author's init can use the node first.</summary>
    internal void AttachAsleep(SceneNode node, Component c)
    {
        HierarchyVersion++;
        if (node.IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed node \"{node.Name}\"");
        c.Node = node;
        c.attaching = true;
        node.components.Add(c);
        Track(c);
    }

    internal void WakeAttached(Component c)
    {
        c.attaching = false;
        if (!c.IsDestroyed && c.Node.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        // An earlier hook of the same cascade may have deactivated the node or destroyed the component.
        if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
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
            if (!c.started && !c.queuedStart) { c.queuedStart = true; pendingStart.Add(c); }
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
        HierarchyVersion++;
        // Set by an author's init: the component wakes once the init is done.
        if (c.attaching || c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c); else Sleep(c);
    }

    internal void ActivationChanged(SceneNode node)
    {
        HierarchyVersion++;
        foreach (var n in node.SelfAndDescendants().ToArray())
        {
            if (n.IsDestroyed) continue;
            bool active = n.ActiveInHierarchy;
            foreach (var c in n.components.ToArray())
            {
                if (active) Wake(c);
                else Sleep(c);
            }
            if (!n.ActiveInHierarchy) TimedSteps.StopAllOf(n);
        }
    }

    // ---- hook calls ------------------------------------------------------

    /// <summary>Runs a hook; an exception is logged with the component and the frame goes on.</summary>
    internal static void Call(Component c, Action<Component> hook, string hookName)
    {
        try { hook(c); }
        catch (Exception ex) { ReportHookFailure(c, hookName, ex); }
    }

    public static void ReportHookFailure(Component c, string hookName, Exception ex)
    {
        var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"{c.GetType().Name} on \"{c.Node?.Name}\" failed in {hookName}: {inner.GetType().Name}: {inner.Message}");
    }

    /// <summary>Runs a hook that takes an argument without allocating a closure.</summary>
    internal static void Call<TArg>(Component c, Action<Component, TArg> hook, TArg arg, string hookName)
    {
        try { hook(c, arg); }
        catch (Exception ex) { ReportHookFailure(c, hookName, ex); }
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
        // A broken clock reading must not poison game time.
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        inFrame = true;
        try
        {
            Clock.FrameCount++;
            Clock.Advance(unscaledDelta);

            // A load asked for between frames; an asynchronous load moves on.
            Scenes.ApplyPending(frameStart: true);

            inHookPass = true;
            RunFirstFrameHooks();

            // Fixed-rate physics on scaled time; a long frame runs at most MaxFixedStepsPerFrame steps and drops the rest.
            fixedAccumulator += Clock.DeltaTime;
            float fdt = Clock.FixedDeltaTime;
            if (fdt > 0)
            {
                int steps = 0;
                while (fixedAccumulator >= fdt)
                {
                    if (steps++ >= MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
                    fixedAccumulator -= fdt;
                    for (int i = 0; i < fixedUsers.Count; i++)
                    {
                        var c = fixedUsers[i];
                        if (c.started && c.IsActiveAndEnabled) Call(c, fixedHook, fdt, "fixed step");
                    }
                    Physics.Step(fdt);
                    Clock.AdvanceFixed(fdt);
                }
            }

            // Components added during this pass start next frame (they are not started yet), so the bound may grow safely.
            for (int i = 0; i < frameUsers.Count; i++)
            {
                var c = frameUsers[i];
                if (c.started && c.IsActiveAndEnabled) Call(c, frameHook, "frame");
            }
            for (int i = 0; i < lateUsers.Count; i++)
            {
                var c = lateUsers[i];
                if (c.started && c.IsActiveAndEnabled) Call(c, lateHook, "late frame");
            }

            TimedSteps.Tick();
            inHookPass = false;

            for (int i = delayed.Count - 1; i >= 0; i--)
            {
                if (i >= delayed.Count) continue;
                if (Clock.Time >= delayed[i].at) { var node = delayed[i].node; delayed.RemoveAt(i); DestroyNow(node); }
            }
            FlushDestroyed();
            // A load asked for during this frame replaces the scene now; its components start next frame.
            Scenes.ApplyPending();
            FlushDestroyed();
            Guides.EndFrame();
        }
        finally { inFrame = false; inHookPass = false; }
    }

    /// <summary>Fixed steps a single frame may run; the backlog beyond is dropped so a stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 40;

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame => inFrame;

    private static readonly Action<Component, float> fixedHook = static (c, dt) => c.OnFixedStep(dt);

    // Per-frame passes visit only the components whose class overrides the hook, so passive ones
    // (colliders, renderers, tiles) cost nothing each frame. Creation order is kept in every list.
    private readonly List<Component> fixedUsers = new(), frameUsers = new(), lateUsers = new();

    private void Track(Component c)
    {
        components.Add(c);
        var hooks = HooksOf(c.GetType());
        if ((hooks & Hooks.Fixed) != 0) fixedUsers.Add(c);
        if ((hooks & Hooks.Frame) != 0) frameUsers.Add(c);
        if ((hooks & Hooks.Late) != 0) lateUsers.Add(c);
    }

    [Flags]
    private enum Hooks { None = 0, Fixed = 1, Frame = 2, Late = 4 }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> hookCache = new();

    private static Hooks HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        static bool Overrides(Type type, string name, Type[] args) =>
            type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, null, args, null)?.DeclaringType != typeof(Component);
        var h = Hooks.None;
        if (Overrides(type, nameof(Component.OnFixedStep), new[] { typeof(float) })) h |= Hooks.Fixed;
        if (Overrides(type, nameof(Component.OnFrame), Type.EmptyTypes)) h |= Hooks.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame), Type.EmptyTypes)) h |= Hooks.Late;
        return h;
    });

    private void RunFirstFrameHooks()
    {
        // Includes components added by other first-frame hooks.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.started = true;
            c.queuedStart = false;
            Call(c, startHook, "first frame");
        }
        // Those still waiting were disabled or deactivated before their first frame; they queue again when woken.
        for (int i = 0; i < pendingStart.Count; i++) pendingStart[i].queuedStart = false;
        pendingStart.Clear();
    }

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void ApplicationPause(bool paused)
    {
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled) Call(c, static (x, p) => x.OnApplicationPause(p), paused, "application pause");
    }

    /// <summary>Asks every live component for its editor guides.</summary>
    public void DrawGuides()
    {
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled) Call(c, static (x, g) => x.OnDrawGuides(g), Guides, "draw guides");
    }

    /// <summary>Set once something asked the application to end (a quit button); the host's loop stops on it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the application is asked to end.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested");
        Quitting?.Invoke();
    }

    // ---- destruction -----------------------------------------------------

    internal void DestroyLater(SceneNode node, float delay) => delayed.Add((node, Clock.Time + delay));

    internal void DestroyNow(SceneNode node)
    {
        if (node.IsDestroyed) return;
        if (buildingScene)
        {
            // A node destroyed while its scene is built (a second single instance) goes once the builder is done,
            // so the builder's later steps on it do not fail and abort the rest of the scene.
            if (!destroyAfterBuild.Contains(node)) destroyAfterBuild.Add(node);
            return;
        }
        var all = node.SelfAndDescendants().ToList();
        node.DetachForDestroy();
        foreach (var n in all)
        {
            foreach (var c in n.components.ToArray()) DestroyComponentCore(c);
            n.IsDestroyed = true;
            NodeCount--;
        }
        foreach (var n in all) TimedSteps.StopAllOf(n);
        if (!inFrame) FlushDestroyed();
    }

    internal void DestroyComponent(Component c)
    {
        DestroyComponentCore(c);
        if (!inFrame) FlushDestroyed();
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        HierarchyVersion++;
        if (c.enabledCalled) { c.enabledCalled = false; Call(c, static x => x.OnDisabled(), "disabled"); }
        if (c.created) Call(c, static x => x.OnDestroyed(), "destroyed");
        c.IsDestroyed = true;
        TimedSteps.StopAll(c);
        toDestroy.Add(c.Node);
    }

    private void FlushDestroyed()
    {
        // Never while a hook may be iterating the component list; the end of the frame flushes.
        if (toDestroy.Count == 0 || inHookPass) return;
        foreach (var n in toDestroy) n.components.RemoveAll(static c => c.IsDestroyed);
        toDestroy.Clear();
        components.RemoveAll(static c => c.IsDestroyed);
        fixedUsers.RemoveAll(static c => c.IsDestroyed);
        frameUsers.RemoveAll(static c => c.IsDestroyed);
        lateUsers.RemoveAll(static c => c.IsDestroyed);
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

    /// <summary>
    /// Clones a template node with its children and components. Fields that refer to nodes or components inside the
    /// template (directly, or as elements of arrays and lists) point to their clones; lists and arrays are copied so a
    /// clone never shares its collections with the template. The clone is active when the template is.
    /// </summary>
    public SceneNode Instantiate(SceneNode template, SceneNode? parent = null) => Instantiate(template, parent, null);

    /// <summary>A clone placed at <paramref name="position"/> and <paramref name="rotation"/> before any of its hooks run.</summary>
    public SceneNode Instantiate(SceneNode template, Vec3 position, Quat rotation, SceneNode? parent = null) =>
        Instantiate(template, parent, (position, rotation));

    private SceneNode Instantiate(SceneNode template, SceneNode? parent, (Vec3 position, Quat rotation)? pose)
    {
        if (template.IsDestroyed) throw new ArgumentException($"cannot clone destroyed node \"{template.Name}\"", nameof(template));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var activeSelf = new List<(SceneNode node, bool active)>();
        var clone = CloneTree(template, parent, map, activeSelf, true);
        foreach (var pair in map)
            if (pair.Value is Component cc) RemapFields(cc, map);
        if (pose is var (position, rotation))
        {
            clone.Position = position;
            clone.Rotation = rotation;
        }
        // Children first, so the top node's activation wakes the whole clone in one cascade.
        for (int i = activeSelf.Count - 1; i >= 0; i--)
            if (activeSelf[i].active) activeSelf[i].node.SetActive(true);
        return clone;
    }

    private SceneNode CloneTree(SceneNode src, SceneNode? parent, Dictionary<object, object> map, List<(SceneNode, bool)> activeSelf, bool top)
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
            node.components.Add(copy);
            Track(copy);
            HierarchyVersion++;
            map[c] = copy;
        }
        activeSelf.Add((node, src.ActiveSelf));
        foreach (var child in src.Children) CloneTree(child, node, map, activeSelf, false);
        return node;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var v = f.GetValue(c);
                if (v == null) continue;
                var copy = CopyValue(v, map);
                if (!ReferenceEquals(copy, v)) f.SetValue(c, copy);
            }
        }
    }

    private static object CopyValue(object v, Dictionary<object, object> map)
    {
        if (v is SceneNode or Component) return map.TryGetValue(v, out var repl) ? repl : v;
        if (v is ICopiedWithClone own) return own.CopyForClone();
        if (v is Array arr && arr.Rank == 1)
        {
            var copy = (Array)arr.Clone();
            var et = arr.GetType().GetElementType()!;
            if (!et.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && (e is SceneNode or Component) && map.TryGetValue(e, out var r)) copy.SetValue(r, i);
            return copy;
        }
        var type = v.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v is System.Collections.IList list)
        {
            var copy = (System.Collections.IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var e in list)
                copy.Add(e is SceneNode or Component && map.TryGetValue(e, out var r) ? r : e);
            return copy;
        }
        return v;
    }

    // ---- scenes ----------------------------------------------------------

    internal void ReplaceScene(Action<World> build)
    {
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoads) DestroyNow(r);
        delayed.RemoveAll(d => d.node.IsDestroyed);
        FlushDestroyed();
        // A new scene's fixed steps start in step with its frames, so the same scene driven the same way repeats exactly.
        fixedAccumulator = 0;
        buildingScene = true;
        try { build(this); }
        finally
        {
            buildingScene = false;
            var doomed = destroyAfterBuild.ToArray();
            destroyAfterBuild.Clear();
            foreach (var n in doomed) DestroyNow(n);
        }
    }

    private bool buildingScene;
    private readonly List<SceneNode> destroyAfterBuild = new();
}

/// <summary>Services by type: preferences, leaderboards, advertising, audio mixer, …</summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> services = new();
    public void Set<T>(T service) where T : class { services[typeof(T)] = service; Version++; }
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public bool Remove<T>() where T : class { bool gone = services.Remove(typeof(T)); if (gone) Version++; return gone; }
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(); services[typeof(T)] = made; Version++; return made;
    }

    /// <summary>Every service set, once each, whatever types it was set under.</summary>
    public IEnumerable<object> All => services.Values.Distinct(ReferenceEqualityComparer.Instance);

    /// <summary>Moves on whenever a service is set.</summary>
    public int Version { get; private set; }
}

/// <summary>
/// Classes that keep one instance per world: the first lives, a later copy is refused (and destroys its node). A
/// destroyed instance counts as none, so a fresh world, or the same world after its instance died, starts clean.
/// </summary>
public sealed class SingleInstances
{
    private readonly Dictionary<Type, Component> live = new();

    /// <summary>The live instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : Component => Get(typeof(T)) as T;

    public Component? Get(Type type) => live.TryGetValue(type, out var c) && !c.IsDestroyed ? c : null;

    /// <summary>Makes <paramref name="c"/> its class's instance unless another live one holds it; false then.</summary>
    public bool Claim(Component c)
    {
        var type = c.GetType();
        if (Get(type) is { } other && other != c) return false;
        live[type] = c;
        return true;
    }

    /// <summary>Gives the place up when <paramref name="c"/> holds it.</summary>
    public void Release(Component c)
    {
        if (live.TryGetValue(c.GetType(), out var held) && held == c) live.Remove(c.GetType());
    }
}
