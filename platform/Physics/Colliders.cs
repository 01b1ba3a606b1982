namespace Rallyline.Platform;

/// <summary>
/// A contact between two colliders, raised on both sides when it begins. <see cref="Normal"/> points from the other
/// side towards <see cref="Self"/>. Against terrain the other side is the tile's <see cref="TerrainCollider"/>.
/// </summary>
public readonly record struct Contact(Collider Self, Collider Other, Vec3 Point, Vec3 Normal, float RelativeSpeed)
{
    /// <summary>The terrain tile touched, when the other side is terrain.</summary>
    public TerrainTile? Terrain => (Other as TerrainCollider)?.Tile ?? (Self as TerrainCollider)?.Tile;
}

/// <summary>Base of the simple colliders. A trigger raises enter/exit on the components of both nodes and blocks nothing.</summary>
public abstract class Collider : Component
{
    private static int nextId;
    private bool isTrigger;
    private Vec3 center;
    private WorldShape shape;
    private int shapeVersion = -1, shapeEdits, shapeEditsSeen = -1;

    internal int Id = Interlocked.Increment(ref nextId);
    internal PhysicsBody? attachedBody;
    internal int bodyVersion = -1;
    // Broad-phase bookkeeping.
    internal bool gridPlaced, gridLoose, registered;
    internal int gridX0, gridX1, gridZ0, gridZ1, gridStamp;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; if (Node != null) World.HierarchyVersion++; }
    }

    /// <summary>Centre in the node's local space.</summary>
    public Vec3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>World-space bounds, for broad phase and triggers.</summary>
    public Box3 Bounds => Shape.Aabb;

    /// <summary>The body this collider moves with: a <see cref="PhysicsBody"/> on its node or an ancestor.</summary>
    public PhysicsBody? AttachedBody => World.Physics.BodyOf(this);

    /// <summary>Colliders that move themselves (the character capsule) count as bodies for triggers.</summary>
    internal virtual bool ActsAsBody => false;

    protected void ShapeChanged()
    {
        shapeEdits++;
        if (registered) World.Physics.NoteMoved(Node);
    }

    internal override void ResetAfterClone()
    {
        Id = Interlocked.Increment(ref nextId);
        shapeVersion = -1;
        bodyVersion = -1;
        attachedBody = null;
        gridPlaced = gridLoose = registered = false;
        gridStamp = 0;
    }

    internal ref readonly WorldShape Shape
    {
        get
        {
            // A parent's move bumps its children's versions too, so the node's own version is enough.
            if (shapeVersion != Node.TransformVersion || shapeEditsSeen != shapeEdits)
            {
                shape = BuildShape();
                shapeVersion = Node.TransformVersion;
                shapeEditsSeen = shapeEdits;
            }
            return ref shape;
        }
    }

    internal abstract WorldShape BuildShape();

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vec3 ClosestPoint(Vec3 position)
    {
        ref readonly var s = ref Shape;
        if (s.Kind == ShapeKind.Box) return Shapes.ClosestOnBox(s, position);
        var core = s.Kind == ShapeKind.Sphere ? s.Center : Shapes.ClosestOnSegment(s.P0, s.P1, position);
        var d = position - core;
        float len = DetMath.Length(d);
        return len <= s.Radius ? position : core + d / len * s.Radius;
    }

    public override void OnEnabled() => World.Physics.Add(this);
    public override void OnDisabled() => World.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    private Vec3 size = Vec3.One;

    public Vec3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override WorldShape BuildShape() =>
        WorldShape.Box(Node.TransformPoint(Center), Node.Rotation, Size * Node.LossyScale * 0.5f);
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override WorldShape BuildShape()
    {
        var sc = Node.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
        return WorldShape.Sphere(Node.TransformPoint(Center), r);
    }
}

/// <summary>
/// A rigid body: colliders on its node and below move with it. A dynamic body falls under gravity and is pushed out
/// of static colliders and terrain each fixed step; a kinematic one is moved by its owner and only raises triggers.
/// </summary>
public sealed class PhysicsBody : Component
{
    private bool kinematic;

    public Vec3 Velocity { get; set; }
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    /// <summary>0: contacts stop the body along the normal; 1: it bounces back at full speed.</summary>
    public float Bounciness { get; set; }
    /// <summary>Share of sliding speed lost per contact step, 0..1.</summary>
    public float Friction { get; set; } = 0.1f;
    /// <summary>Turn rate in radians per second about the world axes. A dynamic body with a box collider turns under its contacts.</summary>
    public Vec3 AngularVelocity { get; set; }
    /// <summary>Keeps the body upright: contacts only push it.</summary>
    public bool FreezeRotation { get; set; }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.3f;
    /// <summary>Centre of mass in the node's local space; the body turns about it.</summary>
    public Vec3 CenterOfMass { get; set; }

    public bool IsKinematic
    {
        get => kinematic;
        set { kinematic = value; if (value) accumulatedForce = Vec3.Zero; }
    }

    internal Vec3 accumulatedForce;

    /// <summary>A force in newtons applied over the next fixed step.</summary>
    public void AddForce(Vec3 force) => accumulatedForce += force;

    /// <summary>An instant change of momentum (newton seconds).</summary>
    public void AddImpulse(Vec3 impulse)
    {
        if (!kinematic && Mass > 0) Velocity += impulse / Mass;
    }

    public override void OnEnabled() => World.Physics.Add(this);
    public override void OnDisabled() => World.Physics.Remove(this);
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// A walking character's capsule: upright, <see cref="Height"/> tall and <see cref="Radius"/> wide around its centre.
/// <see cref="Move"/> slides it along colliders and keeps it on the terrain; it raises triggers like a body.
/// </summary>
public sealed class CharacterCapsule : Collider
{
    private float radius = 0.5f, height = 2f;

    public float Radius { get => radius; set { radius = MathF.Max(0.01f, value); ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    /// <summary>Steepest ground, in degrees, that still counts as standing.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Gap kept to the ground so a standing capsule still reads as grounded.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags LastCollisionFlags { get; private set; }
    /// <summary>Displacement actually made by the last move, per second of the frame it ran in.</summary>
    public Vec3 Velocity { get; private set; }

    internal override bool ActsAsBody => true;

    internal override WorldShape BuildShape()
    {
        var c = Node.TransformPoint(Center);
        var sc = Node.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z));
        float half = MathF.Max(0, Height * MathF.Abs(sc.Y) * 0.5f - r);
        return WorldShape.Capsule(c - Vec3.UnitY * half, c + Vec3.UnitY * half, r);
    }

    /// <summary>Moves by <paramref name="delta"/>, sliding along what it meets, and reports where it touched.</summary>
    public CollisionFlags Move(Vec3 delta)
    {
        if (IsDestroyed) return CollisionFlags.None;
        var flags = World.Physics.MoveCapsule(this, delta, out var moved);
        float dt = World.Clock.DeltaTime;
        Velocity = dt > 0 ? moved / dt : Vec3.Zero;
        LastCollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }
}

/// <summary>
/// Stands for a terrain tile in contacts, so the other side of a contact is always a collider. The physics world
/// collides with the tile's height field directly; this collider joins no query and no trigger.
/// </summary>
public sealed class TerrainCollider : Collider
{
    public TerrainTile? Tile => GetComponent<TerrainTile>();

    /// <summary>The tile's collider, added on first need.</summary>
    public static TerrainCollider Of(TerrainTile tile) => tile.GetComponent<TerrainCollider>() ?? tile.AddComponent<TerrainCollider>();

    internal override WorldShape BuildShape()
    {
        var t = Tile;
        var size = t?.Size ?? Vec3.Zero;
        return WorldShape.Box(Node.Position + size * 0.5f, Quat.Identity, size * 0.5f);
    }

    public override void OnEnabled() { }
    public override void OnDisabled() { }
}
