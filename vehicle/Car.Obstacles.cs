using Rallyline.Platform;
namespace Rallyline.Vehicle;

// Trees, posts and walls: kept out of the body, and the contacts they raise.
public sealed partial class Car
{
    /// <summary>
    /// Solid colliders stand on the ground as posts: spheres as round trunks, boxes by their footprint. The body is
    /// three circles along its length; overlap is pushed out and the closing speed taken away with a little bounce.
    /// </summary>
    private void KeepOutOfObstacles()
    {
        (touchedBefore, touching) = (touching, touchedBefore);
        touching.Clear();
        crushBudget = settings.Mass * CrushDeceleration * StepTime;
        if (touchedBefore.Count == 0) crashSpeed = 0f;
        RefreshNearbyColliders();
        var colliders = nearby;
        if (colliders.Count == 0) return;
        var s = settings;
        float halfWidth = s.BodySize.X * 0.5f;
        float reach = s.BodySize.Z * 0.5f + halfWidth;
        float lowest = position.Y - RideHeight - 0.2f, highest = position.Y + s.BodySize.Y + s.BodyCenter.Y;
        var forward = DetMath.Rotate(Vec3.UnitZ, rotation);
        var flat = new Vec3(forward.X, 0f, forward.Z);
        float flatLength = DetMath.Length(flat);
        flat = flatLength > 1e-4f ? flat / flatLength : Vec3.UnitZ;
        float spacing = MathF.Max(0f, s.BodySize.Z * 0.5f - halfWidth);

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var b = c.Bounds;
            var lo = b.min; var hi = b.max;
            bool round = c is SphereCollider;
            // A sphere is a tree: its trunk stands under it from the ground up.
            if (hi.Y < lowest || (!round && lo.Y > highest)) continue;
            if (position.X < lo.X - reach || position.X > hi.X + reach || position.Z < lo.Z - reach || position.Z > hi.Z + reach) continue;
            float radius = MathF.Min(b.extents.X, b.extents.Z);

            for (int k = -1; k <= 1; k++)
            {
                var centre = position + flat * (s.BodyCenter.Z + k * spacing);
                float qx, qz;
                if (round) { qx = b.center.X; qz = b.center.Z; }
                else
                {
                    // The collider's own nearest point, at a height inside it, so a turned box keeps its true footprint.
                    var q = c.ClosestPoint(new Vec3(centre.X, System.Math.Clamp(centre.Y, lo.Y, hi.Y), centre.Z));
                    qx = q.X; qz = q.Z;
                }
                float dx = centre.X - qx, dz = centre.Z - qz;
                float dist = MathF.Sqrt(dx * dx + dz * dz);
                float depth = (round ? halfWidth + radius : halfWidth) - dist;
                if (depth <= 0f) continue;
                Vec3 n;
                if (dist > 1e-4f) n = new Vec3(dx / dist, 0f, dz / dist);
                else
                {
                    // The circle's centre is inside a box: leave by the nearest side.
                    float ex = MathF.Min(centre.X - lo.X, hi.X - centre.X), ez = MathF.Min(centre.Z - lo.Z, hi.Z - centre.Z);
                    n = ex < ez ? new Vec3(centre.X - lo.X < hi.X - centre.X ? -1f : 1f, 0f, 0f) : new Vec3(0f, 0f, centre.Z - lo.Z < hi.Z - centre.Z ? -1f : 1f);
                    depth = (ex < ez ? ex : ez) + halfWidth;
                }
                position += n * depth;
                var point = new Vec3(qx, position.Y, qz);
                Impact(c, point, n);
                if (!touching.Contains(c)) touching.Add(c);
            }
        }
    }

    // Bounds cost a matrix walk each, so the scene's colliders are sifted for the ones near the car only every few
    // steps, with room for the distance the car can cover before the next sift.
    private const int SiftSteps = 16;
    private const float SiftRoom = 12f;
    private const float SiftMove = 8f;
    private readonly List<Collider> nearby = new();
    private List<Collider> touching = new(), touchedBefore = new();
    private Vec3 siftedAt;
    private long siftedStep = long.MinValue;
    private int siftedCount = -1;

    private void RefreshNearbyColliders()
    {
        var all = World.Physics.Colliders;
        if (all.Count == siftedCount && Steps - siftedStep < SiftSteps && DetMath.LengthSquared(position - siftedAt) < SiftMove * SiftMove) return;
        siftedAt = position;
        siftedStep = Steps;
        siftedCount = all.Count;
        nearby.Clear();
        float room = settings.BodySize.Z * 0.5f + settings.BodySize.X * 0.5f + SiftRoom;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || c.IsDestroyed || c == body || c.Node.IsChildOf(Node)) continue;
            if (Ghost && c.Node.GetComponentInParent<Car>() != null) continue;
            var b = c.Bounds;
            var lo = b.min; var hi = b.max;
            if (position.X < lo.X - room || position.X > hi.X + room || position.Z < lo.Z - room || position.Z > hi.Z + room) continue;
            nearby.Add(c);
        }
    }

    // What a car's front takes hitting a trunk: about 80 g while it crumples, and a rebound of a tenth of the
    // closing speed, at most a little over 4 km/h.
    private const float CrushDeceleration = 80f * 9.81f;
    private const float MaxRebound = 1.2f;
    private float crushBudget, crashSpeed;

    private void Impact(Collider other, Vec3 point, Vec3 n)
    {
        var r = point - position;
        var vc = velocity + DetMath.Cross(angularVelocity, r);
        float vn = DetMath.Dot(vc, n);
        if (vn >= 0f) return;
        var rn = DetMath.Cross(r, n);
        float k = 1f / settings.Mass + DetMath.Dot(n, DetMath.Cross(ApplyInverseInertia(rn), r));
        if (!touchedBefore.Contains(other)) crashSpeed = MathF.Max(crashSpeed, -vn);
        // The front crumples: the closing speed goes at no more than the crumple's deceleration, over several
        // steps, and once it is gone the structure springs back a little.
        float stopping = -vn / k;
        float j = MathF.Min(stopping, crushBudget);
        crushBudget -= j;
        if (j >= stopping) j += MathF.Min(ObstacleBounce * crashSpeed, MaxRebound) / k;
        var impulse = n * j;
        var vt = vc - n * vn;
        float vtl = DetMath.Length(vt);
        if (vtl > 1e-4f) impulse -= vt * (MathF.Min(ObstacleFriction * j, vtl * settings.Mass) / vtl);
        velocity += impulse / settings.Mass;
        angularVelocity += ApplyInverseInertia(DetMath.Cross(r, impulse));
        RaiseCollision(other, point, n, -vn);
    }

    // A contact is raised when it begins, as the physics world does for its bodies, not on every step of a scrape.
    private void RaiseCollision(Collider other, Vec3 point, Vec3 n, float speed)
    {
        if (body == null || touchedBefore.Contains(other)) return;
        var mine = new Contact(body, other, point, n, speed);
        var theirs = new Contact(other, body, point, -n, speed);
        RaiseOn(Node, mine);
        if (other.Node != Node) RaiseOn(other.Node, theirs);
    }

    private static void RaiseOn(SceneNode node, Contact contact)
    {
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnCollision(contact); } catch (Exception ex) { World.ReportHookFailure(c, "collision", ex); }
        }
    }
}
