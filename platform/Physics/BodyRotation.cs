/*
 * Splits the turning of a body into a pose half and a velocity half. Rotate damps the angular
 * velocity and turns the node by it, while ContactImpulses leaves the pose alone and changes only
 * the linear and angular velocity. The contact half first gathers touching box corners into
 * turnContacts, then solves impulses over that list, using ApplyInverseInertia to turn torque into
 * spin. It divides by the mass, so it relies on what Turns checks: a positive mass and a solid
 * box.
 */
namespace Rallyline.Platform;

/// <summary>
/// Turning bodies: a dynamic body with a box collider and rotation not frozen spins about its centre of mass, and its
/// contacts with terrain and static colliders are answered at their points (box corners), so a body standing on a
/// narrow foot with its mass beside it topples. Impulses of all contact points are found from the same velocities
/// and averaged, a few rounds, so a box landing flat stays flat.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int ImpulseRounds = 4;
    private readonly List<(Vec3 point, Vec3 normal)> turnContacts = new();

    private bool Turns(PhysicsBody body)
    {
        if (body.FreezeRotation || body.Mass <= 0) return false;
        return BoxOf(body) != null;
    }

    /// <summary>
    /// The first non-trigger box in list order wins; its size alone sets the inertia, though
    /// corners of the body's other boxes also make contacts.
    /// </summary>
    private BoxCollider? BoxOf(PhysicsBody body)
    {
        for (int i = 0; i < bodyColliders.Count; i++)
            if (bodyColliders[i] is BoxCollider { IsTrigger: false } b && BodyOf(b) == body) return b;
        return null;
    }

    private static Vec3 CentreOfMass(PhysicsBody body) => body.Node.TransformPoint(body.CenterOfMass);

    private void Rotate(PhysicsBody body, float dt)
    {
        var w = body.AngularVelocity;
        // Dividing, rather than subtracting a share, can slow the spin but never reverse it,
        // however large drag times dt gets.
        if (body.AngularDrag > 0) w /= 1f + body.AngularDrag * dt;
        body.AngularVelocity = w;
        float angle = w.Length() * dt;
        // Also keeps a zero spin from reaching the division by its length below.
        if (angle < 1e-7f) return;
        var node = body.Node;
        var com = CentreOfMass(body);
        node.Rotation = Quat.Normalize(Quat.CreateFromAxisAngle(w / w.Length(), angle) * node.Rotation);
        // Turning the node swings an off-origin centre of mass away; this shift puts it back, so
        // the body turns about that point and not about the node's origin.
        node.Position += com - CentreOfMass(body);
    }

    /// <summary>The inverse inertia in world space, of the body's boxes taken as one box about the centre of mass.</summary>
    private Vec3 ApplyInverseInertia(PhysicsBody body, Vec3 torque)
    {
        var box = BoxOf(body)!;
        var size = box.Size * box.Node.LossyScale;
        float k = body.Mass / 12f;
        // Solid box formula: mass 12 and size (1, 2, 3) give (13, 10, 5).
        var inertia = new Vec3(k * (size.Y * size.Y + size.Z * size.Z), k * (size.X * size.X + size.Z * size.Z), k * (size.X * size.X + size.Y * size.Y));
        var rot = body.Node.Rotation;
        // The inertia is diagonal only along the box's own axes, so the torque is divided there
        // and then turned back.
        var local = Vec3.Transform(torque, Quat.Inverse(rot));
        local = new Vec3(local.X / MathF.Max(inertia.X, 1e-4f), local.Y / MathF.Max(inertia.Y, 1e-4f), local.Z / MathF.Max(inertia.Z, 1e-4f));
        return Vec3.Transform(local, rot);
    }

    private void ContactImpulses(PhysicsBody body, float dt)
    {
        turnContacts.Clear();
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            if (c.IsTrigger || c is not BoxCollider || BodyOf(c) != body) continue;
            ref readonly var s = ref c.Shape;
            // Gather clears stepCandidates first, so the list holds only this box's neighbours.
            grid.Gather(s.Aabb, stepCandidates);
            for (int k = 0; k < 8; k++)
            {
                // The three bits of k pick the corner's signs: k = 5 is +X, −Y, +Z.
                var p = s.Center
                    + s.AxisX * ((k & 1) == 0 ? -s.Half.X : s.Half.X)
                    + s.AxisY * ((k & 2) == 0 ? -s.Half.Y : s.Half.Y)
                    + s.AxisZ * ((k & 4) == 0 ? -s.Half.Z : s.Half.Z);
                if (TryGetTerrainHeight(p.X, p.Z, out float h, out var tile) && p.Y <= h + 0.01f)
                    turnContacts.Add((p, tile!.GetInterpolatedNormal(p.X, p.Z)));
                for (int j = 0; j < stepCandidates.Count; j++)
                {
                    var o = stepCandidates[j];
                    if (o == c || o.IsTrigger || o.IsDestroyed || BodyOf(o) == body) continue;
                    ref readonly var os = ref o.Shape;
                    if (os.Kind == ShapeKind.Box)
                    {
                        var q = Shapes.ClosestOnBox(os, p);
                        // Squared distance: a corner up to 0.01 outside the box still touches.
                        if (Vec3.DistanceSquared(q, p) > 1e-4f) continue;
                        turnContacts.Add((p, Shapes.ExitNormal(os, p, out _)));
                    }
                    else
                    {
                        var core = os.Kind == ShapeKind.Sphere ? os.Center : Shapes.ClosestOnSegment(os.P0, os.P1, p);
                        var d = p - core;
                        float len = d.Length();
                        // A corner on the core itself has no direction to serve as normal.
                        if (len > os.Radius + 0.01f || len < 1e-6f) continue;
                        turnContacts.Add((p, d / len));
                    }
                }
            }
        }
        if (turnContacts.Count == 0) return;

        var com = CentreOfMass(body);
        float invMass = 1f / body.Mass;
        // Caps the sliding impulse relative to the normal one: friction 0.1 allows 0.6 of it.
        float mu = System.Math.Clamp(body.Friction, 0f, 1f) * 6f;
        float e = System.Math.Clamp(body.Bounciness, 0f, 1f);
        for (int round = 0; round < ImpulseRounds; round++)
        {
            var v = body.Velocity; var w = body.AngularVelocity;
            Vec3 dv = Vec3.Zero, dw = Vec3.Zero;
            int active = 0;
            for (int i = 0; i < turnContacts.Count; i++)
            {
                var (p, n) = turnContacts[i];
                var r = p - com;
                var vp = v + Vec3.Cross(w, r);
                float vn = Vec3.Dot(vp, n);
                // Separating points get no impulse and don't dilute the average.
                if (vn >= 0) continue;
                active++;
                var rn = Vec3.Cross(r, n);
                // Speed gained along the normal per unit of impulse, from push and spin together.
                float kn = invMass + Vec3.Dot(Vec3.Cross(ApplyInverseInertia(body, rn), r), n);
                float jn = -(1f + e) * vn / MathF.Max(kn, 1e-6f);
                var impulse = n * jn;
                var vt = vp - n * vn;
                float vtl = vt.Length();
                if (vtl > 1e-5f)
                {
                    var tdir = vt / vtl;
                    var rt = Vec3.Cross(r, tdir);
                    float kt = invMass + Vec3.Dot(Vec3.Cross(ApplyInverseInertia(body, rt), r), tdir);
                    // The smaller value wins, so friction can stop the sliding at this point but
                    // not reverse it.
                    impulse -= tdir * MathF.Min(vtl / MathF.Max(kt, 1e-6f), mu * jn);
                }
                dv += impulse * invMass;
                dw += ApplyInverseInertia(body, Vec3.Cross(r, impulse));
            }
            if (active == 0) break;
            // A unit cube of mass 1 landing flat at speed 4 without bounce gets impulse 1 at each
            // of four corners; the spins cancel and the average leaves speed 3, which later rounds
            // reduce further.
            body.Velocity = v + dv / active;
            body.AngularVelocity = w + dw / active;
        }
    }
}
