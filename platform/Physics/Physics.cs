/*
 * Advances one world's physics and answers ray, overlap and terrain queries about it. Step works
 * in a fixed order: Sync refreshes the cached lists and the collider grid, enabled non-kinematic
 * bodies are moved and pushed out of what they penetrate, trigger overlaps are compared with the
 * previous step's, and only then are the queued events delivered to component hooks. Raycasts,
 * overlap queries and MoveCapsule start with the same Sync, so they take account of nodes noted as
 * moved since the last one. Steps and queries each reuse one scratch candidate list, so a gathered
 * result is good only until the next gather into that list.
 */
using System.Runtime.CompilerServices;

namespace Rallyline.Platform;

/// <summary>What a ray met: a collider, or a terrain tile (then <see cref="Collider"/> is null).</summary>
public readonly record struct RaycastHit(Vec3 Point, Vec3 Normal, float Distance, Collider? Collider, TerrainTile? Terrain)
{
    /// <summary>
    /// A terrain hit has no collider, so the lookup falls through to the tile; a default hit gives
    /// null.
    /// </summary>
    public SceneNode? Node => Collider?.Node ?? Terrain?.Node;
}

/// <summary>
/// Fixed-step physics: dynamic bodies under gravity against static colliders and terrain, trigger volumes, contacts,
/// the character capsule's moves, and ray and overlap queries. Steady-state steps allocate nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<PhysicsBody> bodies = new();

    // Rebuilt when the hierarchy changes.
    private readonly List<Collider> bodyColliders = new();
    /// <summary>
    /// A trigger that moves with a body is in both this list and bodyColliders, which is why
    /// FindTriggerPairs must skip a collider met against itself.
    /// </summary>
    private readonly List<Collider> triggers = new();
    /// <summary>
    /// The cached lists are current only while this equals the world's HierarchyVersion and
    /// listsDirty is false. The flag covers colliders and bodies being added or removed, whatever
    /// the version does.
    /// </summary>
    private int listsVersion = -1;
    private bool listsDirty = true;

    /// <summary>
    /// Each kind of pair has two sets that swap roles every step: one holds the last finished step,
    /// the other is filled by the current one. Comparing them tells a new pair from a lasting one,
    /// and swapping reuses their memory.
    /// </summary>
    private PairSet triggerPairs = new(), triggerPairsNext = new();
    private PairSet contactPairs = new(), contactPairsNext = new();
    /// <summary>
    /// Filled while bodies move and triggers are paired, then drained by Dispatch, so no hook runs
    /// in the middle of the simulation loops.
    /// </summary>
    private readonly List<PhysicsEvent> events = new();

    internal PhysicsWorld(World world) { this.world = world; }

    public Vec3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>
    /// The registered flag makes a repeated call harmless and keeps the node's colliderCount in
    /// balance with Remove. The collider enters the grid only at the next Sync, which listsDirty
    /// forces to do a full rebuild.
    /// </summary>
    internal void Add(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.Node.colliderCount++;
        colliders.Add(c);
        listsDirty = true;
    }

    /// <summary>
    /// Unlike Add, this updates the grid at once. Entries left in bodyColliders and triggers go
    /// when the next Sync rebuilds those lists.
    /// </summary>
    internal void Remove(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        c.Node.colliderCount--;
        colliders.Remove(c);
        grid.Remove(c);
        listsDirty = true;
    }

    private readonly ColliderGrid grid = new(8f);
    private readonly List<SceneNode> moved = new();
    private readonly List<Collider> stepCandidates = new(), queryCandidates = new();
    /// <summary>
    /// Starts at 1 so that it differs from a node stamp still at the default 0, which would
    /// otherwise look already noted.
    /// </summary>
    private int moveStamp = 1;

    /// <summary>
    /// The stamp check lists a node once between two Syncs, however often it moves, without
    /// searching the list.
    /// </summary>
    internal void NoteMoved(SceneNode node)
    {
        if (node.movedStamp == moveStamp) return;
        node.movedStamp = moveStamp;
        moved.Add(node);
    }

    /// <summary>Brings the lists and the broad phase up to date with the scene.</summary>
    private void Sync()
    {
        // Must be worked out before RefreshLists, which clears the very conditions it reads.
        bool rebuilt = !(listsVersion == world.HierarchyVersion && !listsDirty);
        RefreshLists();
        if (rebuilt)
        {
            // Bodies may have come or gone: every collider's place can change.
            for (int i = 0; i < colliders.Count; i++) grid.Place(colliders[i], Mover(colliders[i]) != null);
        }
        else
        {
            // Re-places only colliders that sit directly on a noted node. A child carried along by
            // its parent therefore needs its own NoteMoved call, or its grid entry stays where it
            // was.
            for (int i = 0; i < moved.Count; i++)
            {
                var list = moved[i].components;
                for (int j = 0; j < list.Count; j++)
                    if (list[j] is Collider { registered: true } c) grid.Place(c, Mover(c) != null);
            }
        }
        moved.Clear();
        // Raising the stamp makes the mark on each noted node out of date at once, so none has to
        // be reset.
        moveStamp++;
    }

    internal void Add(PhysicsBody b) { if (!bodies.Contains(b)) { bodies.Add(b); listsDirty = true; } }
    internal void Remove(PhysicsBody b) { if (bodies.Remove(b)) listsDirty = true; }

    /// <summary>The live body on the collider's node or nearest ancestor.</summary>
    internal PhysicsBody? BodyOf(Collider c)
    {
        // The cached answer, null included, holds until HierarchyVersion changes. Anything that
        // alters which body applies, such as enabling or disabling one, shows here only after that
        // version moves.
        if (c.bodyVersion == world.HierarchyVersion) return c.attachedBody;
        PhysicsBody? found = null;
        for (var n = c.Node; n != null && found == null; n = n.Parent)
        {
            var list = n.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is PhysicsBody b && !b.IsDestroyed) { found = b; break; }
        }
        // A disabled body still ends the search. With a disabled body on the parent and an enabled
        // one on the grandparent the result is null, not the grandparent's body.
        if (found != null && !found.IsActiveAndEnabled) found = null;
        c.attachedBody = found;
        c.bodyVersion = world.HierarchyVersion;
        return found;
    }

    /// <summary>What a collider moves with for trigger purposes: its body, itself for a capsule, or nothing (static).</summary>
    private object? Mover(Collider c) => (object?)BodyOf(c) ?? (c.ActsAsBody ? c : null);

    private bool SameMover(Collider a, Collider b)
    {
        var ma = Mover(a);
        // Static colliders all have a null mover, so without the null test two unrelated static
        // ones would count as moving together.
        return ma != null && ReferenceEquals(ma, Mover(b));
    }

    private void RefreshLists()
    {
        if (!listsDirty && listsVersion == world.HierarchyVersion) return;
        bodyColliders.Clear(); triggers.Clear();
        foreach (var c in colliders)
        {
            if (c.IsDestroyed) continue;
            // A capsule that acts as a body is listed even with no PhysicsBody. Integrate passes
            // over it, because BodyOf gives null there, but it still takes part in trigger
            // pairing.
            if (Mover(c) != null) bodyColliders.Add(c);
            if (c.IsTrigger) triggers.Add(c);
        }
        listsVersion = world.HierarchyVersion;
        listsDirty = false;
    }

    // ---- the step --------------------------------------------------------

    /// <summary>One fixed step.</summary>
    internal void Step(float dt)
    {
        Sync();
        // This set still holds the step before last. It is emptied before the loop and swapped in
        // after it, so every body's contacts are compared with the same previous step.
        contactPairsNext.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsKinematic && b.IsActiveAndEnabled) Integrate(b, dt);
        }
        (contactPairs, contactPairsNext) = (contactPairsNext, contactPairs);

        // Runs after all bodies have moved and been pushed out, so overlaps are judged at the
        // positions the step ends with.
        FindTriggerPairs();
        Dispatch();
    }

    /// <summary>
    /// Velocity is updated first and the position then moves by the new velocity. After that the
    /// body is pushed out of solids and terrain, with each contact recorded on the way.
    /// </summary>
    private void Integrate(PhysicsBody body, float dt)
    {
        // A body that turns answers its contacts at their points (below); the push-out here only moves it.
        bool turns = Turns(body);
        if (turns) Rotate(body, dt);
        var v = body.Velocity;
        if (body.UseGravity) v += Gravity * dt;
        // The test avoids dividing by a zero mass. The force is cleared below either way, so a
        // force acts for one integrated step and must be added again to last.
        if (body.Mass > 0) v += body.accumulatedForce / body.Mass * dt;
        body.accumulatedForce = Vec3.Zero;
        // Dividing slows the body without ever reversing it: drag 3 with dt 0.5 leaves v / 2.5,
        // where multiplying by 1 - drag * dt would give -0.5 v.
        if (body.Drag > 0) v /= 1f + body.Drag * dt;
        var node = body.Node;
        node.Position += v * dt;

        // A push out of one collider can drive the body into another, as in a corner, so the tests
        // repeat. The loop ends at the first pass without a push, or after four.
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < bodyColliders.Count; i++)
            {
                var c = bodyColliders[i];
                if (c.IsTrigger || BodyOf(c) != body) continue;
                grid.Gather(c.Shape.Aabb, stepCandidates);
                for (int j = 0; j < stepCandidates.Count; j++)
                {
                    var s = stepCandidates[j];
                    // Skips the body's other colliders, which would otherwise push against each
                    // other for ever, and triggers, which never block.
                    if (s == c || s.IsTrigger || s.IsDestroyed || BodyOf(s) == body) continue;
                    // The normal points from the obstacle towards this body. The body takes the
                    // whole depth itself, even when the obstacle belongs to another dynamic body.
                    // The small threshold lets mere touching count as settled.
                    if (Shapes.Penetration(c.Shape, s.Shape, out var n, out var depth, out var p) && depth > 1e-5f)
                    {
                        // Read before Respond, which removes or reverses the part of the velocity
                        // along the normal.
                        float speed = MathF.Abs(Vec3.Dot(v, n));
                        node.Position += n * depth;
                        if (!turns) v = Respond(v, n, body);
                        pushed = true;
                        RecordContact(c, s, null, p, n, speed);
                    }
                }
                if (TerrainPenetration(c.Shape, out var tn, out var tdepth, out var tp, out var tile) && tdepth > 1e-5f)
                {
                    float speed = MathF.Abs(Vec3.Dot(v, tn));
                    node.Position += tn * tdepth;
                    if (!turns) v = Respond(v, tn, body);
                    pushed = true;
                    RecordContact(c, null, tile, tp, tn, speed);
                }
            }
            if (!pushed) break;
        }
        // ContactImpulses receives only the body, so the local velocity has to be stored before
        // the call for it to be seen there.
        body.Velocity = v;
        if (turns) ContactImpulses(body, dt);
    }

    /// <summary>
    /// Splits the velocity at the surface: friction scales the part along it, bounciness returns
    /// the part into it. With v (3, -4, 0), normal (0, 1, 0), friction 0.5 and bounciness 0.25 the
    /// result is (1.5, 1, 0). The clamps keep friction from reversing a slide and a bounce from
    /// gaining speed.
    /// </summary>
    private static Vec3 Respond(Vec3 v, Vec3 n, PhysicsBody body)
    {
        float vn = Vec3.Dot(v, n);
        // Already moving apart or along the surface: changing it would apply friction again on
        // later passes over the same contact.
        if (vn >= 0) return v;
        var tangent = v - n * vn;
        return tangent * (1f - System.Math.Clamp(body.Friction, 0f, 1f)) - n * (vn * System.Math.Clamp(body.Bounciness, 0f, 1f));
    }

    private void RecordContact(Collider self, Collider? other, TerrainTile? tile, Vec3 point, Vec3 normal, float speed)
    {
        var key = new Pair(self, (object?)other ?? tile!);
        // Adding comes before the look at the previous step. The other way round, a lasting
        // contact would be missing from the new set and be raised again every other step. Later
        // passes of the same step also stop here, so the first point and speed are the ones
        // reported.
        if (!contactPairsNext.Add(key)) return;
        if (contactPairs.Contains(key)) return;
        // Hooks expect a Collider, so a tile is presented through one; the pair key keeps the tile
        // itself.
        var with = other ?? TerrainCollider.Of(tile!);
        events.Add(new PhysicsEvent(EventKind.Contact, self, with, new Contact(self, with, point, normal, speed)));
    }

    /// <summary>
    /// Tests each moving collider against all triggers, then each moving trigger against nearby
    /// solids from the grid. A static trigger and a static solid are never paired. A moving solid
    /// and a moving trigger can be found from both sides, and the set keeps one pair.
    /// </summary>
    private void FindTriggerPairs()
    {
        triggerPairsNext.Clear();
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var a = bodyColliders[i];
            if (!a.IsActiveAndEnabled) continue;
            for (int j = 0; j < triggers.Count; j++)
            {
                var t = triggers[j];
                if (t == a || !t.IsActiveAndEnabled || SameMover(a, t)) continue;
                if (Shapes.Overlaps(a.Shape, t.Shape)) AddTriggerPair(a, t);
            }
            if (!a.IsTrigger) continue;
            grid.Gather(a.Shape.Aabb, stepCandidates);
            for (int j = 0; j < stepCandidates.Count; j++)
            {
                var s = stepCandidates[j];
                if (s.IsTrigger || !s.IsActiveAndEnabled || SameMover(a, s)) continue;
                if (Shapes.Overlaps(a.Shape, s.Shape)) AddTriggerPair(a, s);
            }
        }
        // Pairs that ended, in the order they began.
        var before = triggerPairs.Items;
        // A pair also ends here when one side was disabled or removed, since neither pass above
        // can find it again.
        for (int i = 0; i < before.Count; i++)
        {
            var p = before[i];
            if (!triggerPairsNext.Contains(p)) events.Add(new PhysicsEvent(EventKind.TriggerExit, (Collider)p.A, (Collider)p.B, default));
        }
        (triggerPairs, triggerPairsNext) = (triggerPairsNext, triggerPairs);
    }

    private void AddTriggerPair(Collider a, Collider b)
    {
        // Putting the lower Id first gives one key whichever side found the overlap: Ids 7 and 3
        // make the pair (3, 7) both ways.
        var key = a.Id < b.Id ? new Pair(a, b) : new Pair(b, a);
        if (triggerPairsNext.Add(key) && !triggerPairs.Contains(key))
            events.Add(new PhysicsEvent(EventKind.TriggerEnter, (Collider)key.A, (Collider)key.B, default));
    }

    /// <summary>
    /// Each event is told to both parties, Self first. Changes that hooks make to the set of
    /// colliders reach the cached lists at the next Sync.
    /// </summary>
    private void Dispatch()
    {
        // Hooks may add or remove colliders; they see the world as the step left it.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    Raise(e.Self, e.Other!, enterHook, "trigger entered");
                    Raise(e.Other!, e.Self, enterHook, "trigger entered");
                    break;
                case EventKind.TriggerExit:
                    Raise(e.Self, e.Other!, exitHook, "trigger exited");
                    Raise(e.Other!, e.Self, exitHook, "trigger exited");
                    break;
                case EventKind.Contact:
                    var c = e.Contact;
                    Raise(e.Self, c, collisionHook, "collision");
                    // The other party gets the mirrored contact: roles swapped and the normal
                    // negated, so that it points towards the receiver on both sides. The speed is
                    // a magnitude and stays as it is.
                    Raise(e.Other!, new Contact(e.Other!, e.Self, c.Point, -c.Normal, c.RelativeSpeed), collisionHook, "collision");
                    break;
            }
        }
        events.Clear();
    }

    /// <summary>
    /// The hooks capture nothing; the argument travels beside the delegate, so raising an event
    /// needs no new closure.
    /// </summary>
    private static readonly Action<Component, Collider> enterHook = static (c, o) => c.OnTriggerEntered(o);
    private static readonly Action<Component, Collider> exitHook = static (c, o) => c.OnTriggerExited(o);
    private static readonly Action<Component, Contact> collisionHook = static (c, k) => c.OnCollision(k);

    /// <summary>On the components of the collider's node, and of its body's node when that is another one.</summary>
    private void Raise<T>(Collider self, T arg, Action<Component, T> hook, string name)
    {
        var node = self.Node;
        // An earlier hook in the same dispatch may have destroyed this node, so queued events for
        // it are dropped.
        if (node == null || node.IsDestroyed) return;
        RaiseOnNode(node, arg, hook, name);
        var body = BodyOf(self);
        // For a collider on a child of the body's node both nodes are told, but none between them.
        // The node comparison stops a double call when they are the same.
        if (body != null && !body.IsDestroyed && body.Node != node) RaiseOnNode(body.Node, arg, hook, name);
    }

    private static void RaiseOnNode<T>(SceneNode node, T arg, Action<Component, T> hook, string name)
    {
        var list = node.components;
        // Walks by index because a hook may change this list, which would make a foreach throw.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled) World.Call(c, hook, arg, name);
        }
    }

    // ---- terrain ---------------------------------------------------------

    /// <summary>The first active tile that covers (x, z), with the world height of its surface there.</summary>
    public bool TryGetTerrainHeight(float x, float z, out float height, out TerrainTile? tile)
    {
        // Where tiles overlap or share an edge, the earlier one in ActiveTiles wins. A miss
        // returns height 0, which is no ground level, so callers must test the result.
        var tiles = world.Terrain.ActiveTiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t.Covers(x, z))
            {
                tile = t;
                height = t.Position.Y + t.SampleHeight(new Vec3(x, 0, z));
                return true;
            }
        }
        tile = null; height = 0;
        return false;
    }

    private bool TerrainPenetration(in WorldShape s, out Vec3 normal, out float depth, out Vec3 point, out TerrainTile? tile)
    {
        normal = Vec3.UnitY; depth = 0; point = s.Center; tile = null;
        if (world.Terrain.ActiveTiles.Count == 0) return false;
        if (s.Kind == ShapeKind.Box)
        {
            bool any = false;
            // The three bits of i choose the corner's sign on each axis: i = 5 is +X, -Y, +Z. The
            // deepest corner below ground supplies the contact.
            for (int i = 0; i < 8; i++)
            {
                var corner = s.Center
                    + s.AxisX * ((i & 1) == 0 ? -s.Half.X : s.Half.X)
                    + s.AxisY * ((i & 2) == 0 ? -s.Half.Y : s.Half.Y)
                    + s.AxisZ * ((i & 4) == 0 ? -s.Half.Z : s.Half.Z);
                if (!TryGetTerrainHeight(corner.X, corner.Z, out float h, out var t)) continue;
                var n = t!.GetInterpolatedNormal(corner.X, corner.Z);
                // Scaling the vertical gap by the normal's Y turns it into distance along the
                // normal: 0.5 below a slope with n.Y 0.8 is a depth of 0.4.
                float d = (h - corner.Y) * n.Y;
                if (d > depth) { depth = d; normal = n; point = new Vec3(corner.X, h, corner.Z); tile = t; any = true; }
            }
            return any;
        }
        // Other shapes are tested by the lower end of their segment and their radius. With radius
        // 0.5 and that end 0.4 above flat ground, the depth is 0.1.
        var low = s.P0.Y <= s.P1.Y ? s.P0 : s.P1;
        if (!TryGetTerrainHeight(low.X, low.Z, out float gh, out var gt)) return false;
        var gn = gt!.GetInterpolatedNormal(low.X, low.Z);
        float above = (low.Y - gh) * gn.Y;
        if (above >= s.Radius) return false;
        normal = gn; depth = s.Radius - above; point = low - gn * s.Radius; tile = gt;
        return true;
    }

    /// <summary>
    /// Walks along the ray in steps, watching the height above ground, and narrows down the first
    /// change from above to below. Near-vertical rays take a direct route, since one height lookup
    /// answers them.
    /// </summary>
    private bool RaycastTerrain(Vec3 origin, Vec3 dir, float maxDistance, out float distance, out Vec3 normal, out TerrainTile? tile)
    {
        distance = 0; normal = Vec3.UnitY; tile = null;
        var tiles = world.Terrain.ActiveTiles;
        if (tiles.Count == 0 || !(maxDistance > 0)) return false;
        float spacing = float.MaxValue;
        for (int i = 0; i < tiles.Count; i++)
        {
            var sc = tiles[i].HeightmapScale;
            spacing = MathF.Min(spacing, MathF.Min(sc.X, sc.Z));
        }
        float horizontal = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        if (horizontal < 1e-4f)
        {
            // Straight down (a wheel, a ground probe): the height under the origin is the answer. Straight up never meets it.
            if (dir.Y >= 0 || !TryGetTerrainHeight(origin.X, origin.Z, out float h, out var t) || origin.Y < h) return false;
            distance = (origin.Y - h) / -dir.Y;
            if (distance > maxDistance) return false;
            tile = t;
            normal = t!.GetInterpolatedNormal(origin.X, origin.Z);
            return true;
        }
        // Each step covers about half the finest heightmap cell horizontally: spacing 1 and
        // horizontal 0.5 give a step of 1 along the ray. The floor of 0.05 bounds the number of
        // samples.
        float step = horizontal < 1e-4f ? maxDistance : MathF.Min(MathF.Max(spacing * 0.5f / horizontal, 0.05f), maxDistance);
        float prevT = 0;
        float prevGap = Gap(origin, out _);
        for (float t = step; ; t += step)
        {
            // The last sample lands exactly on the limit, so a crossing in the final partial step
            // is still found.
            if (t > maxDistance) t = maxDistance;
            float gap = Gap(origin + dir * t, out var tt);
            // Both samples must lie over a tile, so a hole between tiles is no hit. A ray that
            // starts underground and comes up through the surface does not hit it either.
            if (!float.IsNaN(prevGap) && !float.IsNaN(gap) && prevGap >= 0 && gap < 0)
            {
                // Refine the crossing between prevT and t.
                float lo = prevT, hi = t;
                // 24 halvings shrink a step of 1 to about 6e-8, near the limit of float precision.
                for (int k = 0; k < 24; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Gap(origin + dir * mid, out _) >= 0) lo = mid; else hi = mid;
                }
                distance = (lo + hi) * 0.5f;
                var p = origin + dir * distance;
                Gap(p, out tile);
                // The refined point can fall just off every tile; the far sample's tile is known
                // to exist because its gap was not NaN.
                tile ??= tt;
                normal = tile!.GetInterpolatedNormal(p.X, p.Z);
                return true;
            }
            prevGap = gap; prevT = t;
            if (t >= maxDistance) return false;
        }
    }

    /// <summary>Height of a point above the terrain under it; NaN off every tile.</summary>
    private float Gap(Vec3 p, out TerrainTile? tile) =>
        TryGetTerrainHeight(p.X, p.Z, out float h, out tile) ? p.Y - h : float.NaN;

    // ---- queries ---------------------------------------------------------

    /// <summary>
    /// The nearest hit along a ray against non-trigger colliders (and triggers when asked) and terrain tiles.
    /// Colliders on <paramref name="ignore"/> or below it are skipped, so a car can cast from inside its own box.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit, SceneNode? ignore = null, bool includeTriggers = false)
    {
        hit = default;
        // Writing the test as !(maxDistance > 0) also rejects NaN. One NaN or infinite origin
        // component makes the sum non-finite, so a single check covers all three.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = Vec3.Normalize(direction);
        float best = float.PositiveInfinity;
        bool found = false;
        // The terrain walk ends only on reaching the limit, so an infinite one is replaced by a
        // large finite value.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e6f;
        Sync();
        grid.GatherRay(origin, dir, maxDistance, queryCandidates);
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var c = queryCandidates[i];
            if ((c.IsTrigger && !includeTriggers) || c.IsDestroyed) continue;
            if (ignore != null && c.Node.IsChildOf(ignore)) continue;
            ref readonly var s = ref c.Shape;
            // Each hit shortens the range for the tests that follow, and the cheap box test spares
            // the exact one for colliders beyond it.
            if (!RayHitsBox(s.Aabb, origin, dir, MathF.Min(best, maxDistance))) continue;
            if (Shapes.Ray(s, origin, dir, MathF.Min(best, maxDistance), out float d, out var n) && d < best)
            {
                best = d; found = true;
                hit = new RaycastHit(origin + dir * d, n, d, c, null);
            }
        }
        // Terrain comes last so that its walk stops at the nearest collider: with one hit at 12
        // out of 100, only 12 units are sampled. On a tie the collider is kept.
        if (RaycastTerrain(origin, dir, MathF.Min(best, maxDistance), out float td, out var tn, out var tile) && td < best)
        {
            found = true;
            hit = new RaycastHit(origin + dir * td, tn, td, null, tile);
        }
        return found;
    }

    /// <summary>
    /// Intersects the ray's distance ranges within the box's three slabs. Starting at 0 ignores
    /// boxes behind the origin and accepts an origin inside. If X gives 2.5 to 5 and Y gives 6 to
    /// 8, the ranges do not meet and the box is missed.
    /// </summary>
    private static bool RayHitsBox(Box3 b, Vec3 o, Vec3 d, float max)
    {
        var lo = b.min; var hi = b.max;
        float tmin = 0, tmax = max;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float l = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float h = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            // A ray parallel to this slab never crosses its planes, so it can hit only if the
            // origin lies between them; this also avoids dividing by almost zero.
            if (MathF.Abs(di) < 1e-9f) { if (oi < l || oi > h) return false; continue; }
            float t1 = (l - oi) / di, t2 = (h - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>Colliders overlapping a sphere.</summary>
    public Collider[] OverlapSphere(Vec3 center, float radius, bool includeTriggers = true) =>
        Collect(WorldShape.Sphere(center, radius), includeTriggers);

    /// <summary>Fills <paramref name="results"/> with colliders overlapping a sphere; returns how many (at most its length).</summary>
    public int OverlapSphere(Vec3 center, float radius, Collider[] results, bool includeTriggers = true) =>
        Fill(WorldShape.Sphere(center, radius), results, includeTriggers);

    /// <summary>Colliders overlapping an oriented box given by centre, half extents and rotation.</summary>
    public Collider[] OverlapBox(Vec3 center, Vec3 halfExtents, Quat rotation, bool includeTriggers = true) =>
        Collect(WorldShape.Box(center, rotation, halfExtents), includeTriggers);

    public int OverlapBox(Vec3 center, Vec3 halfExtents, Quat rotation, Collider[] results, bool includeTriggers = true) =>
        Fill(WorldShape.Box(center, rotation, halfExtents), results, includeTriggers);

    private Collider[] Collect(in WorldShape q, bool includeTriggers)
    {
        var found = new List<Collider>();
        Sync();
        grid.Gather(q.Aabb, queryCandidates);
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var c = queryCandidates[i];
            if ((c.IsTrigger && !includeTriggers) || c.IsDestroyed) continue;
            if (Shapes.Overlaps(q, c.Shape)) found.Add(c);
        }
        return found.ToArray();
    }

    /// <summary>
    /// Stops when the array is full, so which colliders are left out depends on the grid's order.
    /// Entries past the returned count keep their old contents.
    /// </summary>
    private int Fill(in WorldShape q, Collider[] results, bool includeTriggers)
    {
        int n = 0;
        Sync();
        grid.Gather(q.Aabb, queryCandidates);
        for (int i = 0; i < queryCandidates.Count && n < results.Length; i++)
        {
            var c = queryCandidates[i];
            if ((c.IsTrigger && !includeTriggers) || c.IsDestroyed) continue;
            if (Shapes.Overlaps(q, c.Shape)) results[n++] = c;
        }
        return n;
    }

    // ---- the character capsule --------------------------------------------

    internal CollisionFlags MoveCapsule(CharacterCapsule capsule, Vec3 delta, out Vec3 movedBy)
    {
        Sync();
        var node = capsule.Node;
        var start = node.Position;
        movedBy = Vec3.Zero;
        if (!float.IsFinite(delta.X + delta.Y + delta.Z)) return CollisionFlags.None;
        float r = MathF.Max(0.01f, capsule.Shape.Radius);
        // Sub-steps of at most half a radius keep the capsule from jumping through thin walls:
        // radius 0.5 and a move of 1 give 4. Past 32 radii the cap of 64 makes them longer. A zero
        // move still runs once, which refreshes the flags and resolves overlaps.
        int steps = System.Math.Clamp((int)MathF.Ceiling(delta.Length() / (r * 0.5f)), 1, 64);
        var step = delta / steps;
        // Comparing a normal's Y with this cosine tests the slope without computing an angle: a
        // limit of 60 degrees accepts Y of 0.5 or more.
        float cosLimit = MathF.Cos(System.Math.Clamp(capsule.SlopeLimit, 0f, 90f) * Angles.Deg2Rad);
        var flags = CollisionFlags.None;
        var pos = start;
        bool enabled = capsule.IsActiveAndEnabled;

        for (int k = 0; k < steps; k++)
        {
            pos += step;
            node.Position = pos;
            // A disabled capsule still travels the full delta, but collides with nothing and
            // reports no flags.
            if (!enabled) continue;
            for (int iter = 0; iter < 4; iter++)
            {
                bool pushed = false;
                grid.Gather(capsule.Shape.Aabb, queryCandidates);
                for (int j = 0; j < queryCandidates.Count; j++)
                {
                    var s = queryCandidates[j];
                    if (s == capsule || s.IsTrigger || !s.IsActiveAndEnabled || SameMover(capsule, s) || s.Node.IsChildOf(node)) continue;
                    if (Shapes.Penetration(capsule.Shape, s.Shape, out var n, out var depth, out _) && depth > 1e-6f)
                    {
                        pos += n * depth;
                        // Written back after every push because the next test reads the capsule's
                        // shape, which must match the new position.
                        node.Position = pos;
                        flags |= n.Y >= cosLimit ? CollisionFlags.Below : n.Y <= -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
                        pushed = true;
                    }
                }
                ref readonly var sh = ref capsule.Shape;
                var low = sh.P0.Y <= sh.P1.Y ? sh.P0 : sh.P1;
                if (TryGetTerrainHeight(low.X, low.Z, out float h, out var tile))
                {
                    var tn = tile!.GetInterpolatedNormal(low.X, low.Z);
                    float above = (low.Y - h) * tn.Y;
                    bool walkable = tn.Y >= cosLimit;
                    // Ground within the skin width counts as touched without a push: with radius
                    // 0.5 and skin 0.05, a height of 0.53 still sets Below on walkable ground.
                    if (above < sh.Radius + capsule.SkinWidth) flags |= walkable ? CollisionFlags.Below : CollisionFlags.Sides;
                    // On walkable ground the lift is purely vertical, so it is divided by the
                    // normal's Y: 0.1 too deep with Y 0.8 needs 0.125.
                    if (above < sh.Radius - 1e-6f)
                    {
                        // Stand on walkable ground without sliding; slide off steeper ground along its normal.
                        if (walkable) pos.Y += (sh.Radius - above) / MathF.Max(tn.Y, 1e-3f);
                        else pos += tn * (sh.Radius - above);
                        node.Position = pos;
                        pushed = true;
                    }
                }
                if (!pushed) break;
            }
        }
        // The real displacement, pushes included, so it can differ from the requested delta.
        movedBy = pos - start;
        return flags;
    }

    // ---- bookkeeping -----------------------------------------------------

    private enum EventKind : byte { TriggerEnter, TriggerExit, Contact }

    /// <summary>
    /// Contact carries data only for contact events; trigger events leave it at its default.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider Self, Collider? Other, Contact Contact);

    /// <summary>Two parties by reference: colliders, or a collider and a terrain tile.</summary>
    private readonly struct Pair(object a, object b) : IEquatable<Pair>
    {
        public readonly object A = a, B = b;
        /// <summary>
        /// Order matters, so (A, B) and (B, A) differ. Trigger pairs are sorted before use, while
        /// contact pairs keep the pushed collider first.
        /// </summary>
        public bool Equals(Pair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        /// <summary>
        /// Hashes by identity to agree with the reference comparison in Equals, even if a party's
        /// type overrides its own hash code.
        /// </summary>
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(A) * 31 + RuntimeHelpers.GetHashCode(B);
    }

    /// <summary>A set that also keeps insertion order, so events come out in a repeatable order.</summary>
    private sealed class PairSet
    {
        /// <summary>
        /// The set answers membership and the list keeps order, so both must change together.
        /// Clearing keeps their capacity for the next step.
        /// </summary>
        private readonly HashSet<Pair> set = new();
        private readonly List<Pair> items = new();
        public List<Pair> Items => items;
        public bool Add(Pair p) { if (!set.Add(p)) return false; items.Add(p); return true; }
        public bool Contains(Pair p) => set.Contains(p);
        public void Clear() { set.Clear(); items.Clear(); }
    }
}
