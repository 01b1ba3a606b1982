namespace Rallyline.Platform;

/// <summary>A contact between two colliders, raised on both.</summary>
public readonly record struct Contact(Collider Self, Collider Other, Vec3 Point, Vec3 Normal, float RelativeSpeed);

/// <summary>Base of the simple colliders. A trigger raises enter/exit on the components of both nodes and blocks nothing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vec3 Center { get; set; }
    /// <summary>World-space bounds, for broad phase and triggers.</summary>
    public abstract Box3 Bounds { get; }
    public override void OnEnabled() => World.Physics.Add(this);
    public override void OnDisabled() => World.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vec3 Size { get; set; } = Vec3.One;

    public override Box3 Bounds
    {
        get
        {
            // Bounds of the rotated box.
            var s = Size * Node.LossyScale * 0.5f;
            var r = Node.Rotation;
            var ax = Vec3.Abs(Vec3.Transform(new Vec3(s.X, 0, 0), r));
            var ay = Vec3.Abs(Vec3.Transform(new Vec3(0, s.Y, 0), r));
            var az = Vec3.Abs(Vec3.Transform(new Vec3(0, 0, s.Z), r));
            return new Box3(Node.TransformPoint(Center), (ax + ay + az) * 2f);
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public override Box3 Bounds
    {
        get
        {
            var sc = Node.LossyScale;
            float r = Radius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
            return new Box3(Node.TransformPoint(Center), new Vec3(r * 2));
        }
    }
}

/// <summary>Fixed-step physics: bodies, triggers and contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider> colliders = new();

    internal PhysicsWorld(World world) { this.world = world; }

    public Vec3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>One fixed step.</summary>
    internal void Step(float dt)
    {
    }
}
