using System.Numerics;

namespace Rallyline.Platform;

/// <summary>A node of the scene hierarchy with a local transform, children and components.</summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> children = new();
    internal readonly List<Component> components = new();
    private SceneNode? parent;
    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;
    private bool activeSelf = true;

    public SceneNode(string name, World world, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        Name = name;
        World = world;
        World.Register(this);
        if (parent != null) SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public World World { get; }
    public SceneNode? Parent => parent;
    public IReadOnlyList<SceneNode> Children => children;
    public int ChildCount => children.Count;
    public SceneNode GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    /// <summary>Raised on every change of position, rotation or scale (also of an ancestor); cleared by whoever reads it.</summary>
    public bool HasChanged { get; set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public bool IsDestroyed { get; internal set; }
    internal float destroyAt = float.NaN;

    public SceneNode Root { get { var n = this; while (n.parent != null) n = n.parent; return n; } }

    // ---- hierarchy -------------------------------------------------------

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? World.RootIndex(this);
        set
        {
            if (parent == null) { World.SetRootIndex(this, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(System.Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves the node under <paramref name="newParent"/> (null: to the scene root). With <paramref name="keepWorld"/> the world placement stays as it was.</summary>
    public void SetParent(SceneNode? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsDestroyed) throw new InvalidOperationException($"\"{Name}\" cannot be moved under destroyed node \"{newParent.Name}\"");
        if (newParent != null && newParent.World != World) throw new InvalidOperationException($"\"{Name}\" and \"{newParent.Name}\" belong to different worlds");
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{newParent!.Name}\"");
        var wasActive = ActiveInHierarchy;
        Vec3 wp = Position; Quat wr = Rotation; Vec3 ws = LossyScale;
        if (parent != null) parent.children.Remove(this); else World.UnregisterRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this); else World.RegisterRoot(this);
        if (keepWorld)
        {
            Rotation = wr;
            Position = wp;
            var ps = parent?.LossyScale ?? Vec3.One;
            localScale = new Vec3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkChanged();
        World.HierarchyVersion++;
        if (wasActive != ActiveInHierarchy) World.ActivationChanged(this);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>The direct child with this name, or a path "a/b/c" of names below this node.</summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneNode? next = null;
            foreach (var c in node.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>This node and all descendants, depth first in child order.</summary>
    public IEnumerable<SceneNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    public bool IsChildOf(SceneNode ancestor)
    {
        for (var p = this; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    // ---- activation ------------------------------------------------------

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        if (was != ActiveInHierarchy) World.ActivationChanged(this);
    }

    // ---- transform -------------------------------------------------------

    public Vec3 LocalPosition { get => localPosition; set { localPosition = value; MarkChanged(); } }
    public Quat LocalRotation { get => localRotation; set { localRotation = Quat.Normalize(value); MarkChanged(); } }
    public Vec3 LocalScale { get => localScale; set { localScale = value; MarkChanged(); } }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    // World placement, cached until this node or an ancestor changes (which bumps TransformVersion).
    private Matrix4x4 worldMatrix;
    private Quat worldRotation;
    private Vec3 worldScale;
    private int worldVersion = -1;

    private void RefreshWorld()
    {
        if (worldVersion == TransformVersion) return;
        if (parent == null)
        {
            worldMatrix = LocalMatrix;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            worldMatrix = LocalMatrix * parent.WorldMatrix;
            worldRotation = Quat.Normalize(parent.Rotation * localRotation);
            worldScale = localScale * parent.LossyScale;
        }
        worldVersion = TransformVersion;
    }

    public Matrix4x4 WorldMatrix { get { RefreshWorld(); return worldMatrix; } }

    public Vec3 Position
    {
        get => parent == null ? localPosition : Vec3.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quat Rotation
    {
        get { RefreshWorld(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quat.Inverse(parent.Rotation) * value;
    }

    public Vec3 LossyScale { get { RefreshWorld(); return worldScale; } }

    /// <summary>Euler angles in degrees of the world rotation.</summary>
    public Vec3 EulerAngles { get => Angles.ToEuler(Rotation); set => Rotation = Angles.FromEuler(value); }
    public Vec3 LocalEulerAngles { get => Angles.ToEuler(localRotation); set => LocalRotation = Angles.FromEuler(value); }

    /// <summary>Yaw of the world rotation in degrees; setting it leaves a pure rotation about the vertical axis.</summary>
    public float Heading { get => Angles.Heading(Rotation); set => Rotation = Angles.FromHeading(value); }

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    public void LookAt(Vec3 target) => LookAt(target, Vec3.UnitY);
    public void LookAt(Vec3 target, Vec3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(d, up);
    }

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, WorldMatrix);
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        if (Matrix4x4.Invert(WorldMatrix, out var inv)) return Vec3.Transform(world, inv);
        // A zero scale flattens the space; undo position and rotation only rather than produce NaN.
        return Vec3.Transform(world - Position, Quat.Inverse(Rotation));
    }
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    /// <summary>Bumped with every change of this node's world transform; caches compare against it.</summary>
    internal int TransformVersion;

    /// <summary>Registered colliders on this node; a move tells the physics world to re-place them.</summary>
    internal int colliderCount;
    internal int movedStamp;

    private void MarkChanged()
    {
        HasChanged = true;
        TransformVersion++;
        if (colliderCount > 0) World.Physics.NoteMoved(this);
        foreach (var c in children) c.MarkChanged();
    }

    // ---- components ------------------------------------------------------

    /// <summary>
    /// Adds a component. <paramref name="init"/> runs with the component already on this node and before its created
    /// hook, the way authored fields are set before the engine wakes a component; properties that reach the node work there.
    /// </summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        AddWith(c, init == null ? null : x => init((T)x));
        return c;
    }

    private void AddWith(Component c, Action<Component>? init)
    {
        World.AttachAsleep(this, c);
        if (init != null)
        {
            try { init(c); }
            catch
            {
                // A failed init leaves no half-made component behind.
                World.DestroyComponent(c);
                throw;
            }
        }
        World.WakeAttached(c);
    }

    /// <summary>Adds a component of a type known only at run time (a catalogue row's class).</summary>
    public Component AddComponent(Type type, Action<Component>? init = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component class", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AddWith(c, init);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components.ToArray()) if (!c.IsDestroyed && c is T t) yield return t;
    }

    /// <summary>The first component of the type on this node or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            foreach (var c in n.GetComponents<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent) { var c = n.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    // ---- lifetime --------------------------------------------------------

    /// <summary>Keeps this node (it must be a root) when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (parent != null) SetParent(null, true);
        SurvivesSceneLoads = true;
    }

    /// <summary>Destroys the node with its children and components now, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(float delaySeconds = 0f)
    {
        if (IsDestroyed) return;
        if (delaySeconds > 0f) { World.DestroyLater(this, delaySeconds); return; }
        World.DestroyNow(this);
    }

    internal void DetachForDestroy()
    {
        if (parent != null) parent.children.Remove(this); else World.UnregisterRoot(this);
        parent = null;
    }

    internal List<SceneNode> ChildList => children;

    public override string ToString() => Name;
}
