/*
 * Plants a stage's scenery and lays its water in one run of Add. Line and area layers each go
 * through a planter that returns copies; Place turns these into nodes, gives those near the road a
 * collider and adds their shapes to a batch per kind. The batches are drawn only after the last
 * layer is placed, so layers of one kind share meshes. The road must exist first, because line
 * layers copy its markers. WaterMesh shapes each water area over the ground, and the templates are
 * cached across stages.
 */
using Rallyline.Planting;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Game.Stages;

/// <summary>
/// The stage piece that sets out what the stage data plants beside its tree line: rocks, pines, bushes and trees by
/// line layers along the road and area layers over outlines, and the water. Each copy is a node tagged as planted
/// under its planter's "Objects"; those near the road carry a collider; all are drawn as a few merged meshes.
/// </summary>
public static class StageScenery
{
    /// <summary>Copies farther than this from the road's centre line get no collider: the car never reaches them.</summary>
    public const float ColliderReach = 24f;

    public static void AddPieces(StageComposition pieces) => pieces.Add("scenery", Add, after: [StageScene.RoadPiece]);

    public static void Add(StageSceneContext ctx)
    {
        var data = ctx.Data;
        if (data.Scenery.Lines.Count == 0 && data.Scenery.Areas.Count == 0 && data.Water.Count == 0) return;
        var world = ctx.World;
        var root = world.CreateNode("Scenery");
        var midline = ctx.Midline;
        float half = data.Road.Width * 0.5f;
        // Handed to both planters as the ground to keep free. With a road 8 wide and a shoulder of
        // 1, the strip reaches 4 + 1 + 1.5 = 6.5 m either side of the midline.
        var clearance = new PlantingClearance().AddLine(midline, half + data.Road.Shoulder + 1.5f);
        foreach (var w in data.Water) clearance.AddWater(w.Outline.Select(v => new Vec3(v.X, 0, v.Y)).ToList(), 1.5f);
        var along = Cumulative(midline);
        // The same class used the other way round: here a blocked position means the copy is close
        // enough to the road to need a collider, not that it may not stand there.
        var near = new PlantingClearance().AddLine(midline, ColliderReach);

        // Keyed by kind, not by layer, and filled on first use: two pine layers share one entry,
        // and a kind the stage lacks makes none.
        var batches = new Dictionary<SceneryKind, (CombinedMeshes crowns, CombinedMeshes trunks)>();
        (CombinedMeshes, CombinedMeshes) Batch(SceneryKind k) =>
            batches.TryGetValue(k, out var b) ? b : batches[k] = (new CombinedMeshes($"{k} crowns"), new CombinedMeshes($"{k} trunks"));
        int planted = 0;

        for (int i = 0; i < data.Scenery.Lines.Count; i++)
        {
            var l = data.Scenery.Lines[i];
            var node = world.CreateNode($"Line {i} ({l.Kind})", root);
            var markers = world.CreateNode("Markers", node);
            var roadMarkers = ctx.Road.markers!;
            for (int m = 0; m < roadMarkers.ChildCount; m++)
            {
                var mk = world.CreateNode("Marker", markers);
                mk.Position = roadMarkers.GetChild(m).Position;
                mk.Rotation = roadMarkers.GetChild(m).Rotation;
            }
            var line = node.AddComponent<SeedwellLine>(s =>
            {
                s.randomSeed = l.Seed; s.count = l.Count; s.align = true; s.combineMeshes = true;
                // The Z offset stays under half a step: at a spacing of 10 it runs from -4.5 to
                // 4.5, so the ranges of two neighbours never overlap. The Y offset only ever sinks
                // a copy, so its foot does not hover.
                s.layers.Add(new LineLayer
                {
                    cloningDistance = l.Spacing,
                    offsetMin = new Vec3(l.MinOffset, -0.1f, -0.45f * l.Spacing), offsetMax = new Vec3(l.MaxOffset, 0f, 0.45f * l.Spacing),
                    rotationMax = new Vec3(0, 360, 0), scaleLock = true, scaleMinLocked = l.MinScale, scaleMaxLocked = l.MaxScale,
                });
            });
            // The planter covers the line without knowing the range, which is applied afterwards.
            // Changing From or To therefore drops or restores copies without moving the others.
            // Both ends are inclusive.
            var copies = LinePlanter.Plant(line, clearance)
                .Where(c => { float s = AlongAt(midline, along, c.Position); return s >= l.From && s <= l.To; }).ToList();
            planted += Place(world, line.objects!, copies, l.Kind, near, Batch(l.Kind), data.Theme);
        }

        for (int i = 0; i < data.Scenery.Areas.Count; i++)
        {
            var a = data.Scenery.Areas[i];
            var node = world.CreateNode($"Area {i} ({a.Kind})", root);
            var area = node.AddComponent<SeedwellArea>();
            var markers = area.markers!;
            for (int k = 0; k < a.Outline.Count; k++)
            {
                // The component brings its own markers, so those are moved first and new ones are
                // made only when the outline has more points: with 4 present and 6 points, 2 are
                // added.
                var m = k < markers.ChildCount ? markers.GetChild(k) : world.CreateNode("", markers);
                m.Position = new Vec3(a.Outline[k].X, 0, a.Outline[k].Y);
            }
            area.randomSeed = a.Seed;
            area.combineMeshes = true;
            // Drops any layer the component already holds, so that only the stage data's layer is
            // planted.
            area.layers.Clear();
            area.layers.Add(new AreaLayer { density = a.Density, minScale = a.MinScale, maxScale = a.MaxScale, offsetYmin = -0.15f, offsetYmax = 0f });
            planted += Place(world, area.objects!, AreaPlanter.Plant(area, clearance), a.Kind, near, Batch(a.Kind), data.Theme);
        }

        var drawn = world.CreateNode("Combined", root);
        foreach (var (kind, (crowns, trunks)) in batches)
        {
            // White, because Place has already given the batch a colour for each copy.
            foreach (var mesh in crowns.Meshes()) Primitives.Attach(world.CreateNode(mesh.Name, drawn), mesh, Color.White, kind.ToString());
            foreach (var mesh in trunks.Meshes()) Primitives.Attach(world.CreateNode(mesh.Name, drawn), mesh, Color.White, "Trunk");
        }

        for (int i = 0; i < data.Water.Count; i++)
        {
            var mesh = WaterMesh(world.Terrain.ActiveTiles, data.Water[i].Outline);
            // An outline too small or thin to hold a cell centre gives no triangles and gets no
            // node. The others keep their index from the data in their names.
            if (mesh.Triangles.Length == 0) continue;
            var node = world.CreateNode($"Water {i}", root);
            Primitives.Attach(node, mesh, data.Theme.Water, "Water");
        }
        Log.Info($"{data.Name}: {planted} planted copies, {data.Water.Count} water areas");
    }

    private static int Place(World world, SceneNode objects, List<PlantedCopy> copies, SceneryKind kind, PlantingClearance near,
        (CombinedMeshes crowns, CombinedMeshes trunks) batch, ThemeData theme)
    {
        var (crown, trunk, crownAt, size) = Template(kind);
        var crownColour = kind == SceneryKind.rock ? theme.Rock : theme.Trees;
        var light = Color.Lerp(crownColour, kind == SceneryKind.rock ? theme.Snow : theme.Grass, 0.3f);
        AreaPlanter.Instantiate(objects, copies, kind.ToString(), (node, c) =>
        {
            // The box is centred half its height up so that it stands on the copy's foot: a pine's
            // 6 m box is centred at 3 m.
            if (near.Blocks(c.Position))
                node.AddComponent<BoxCollider>(b => { b.Size = size; b.Center = new Vec3(0, size.Y * 0.5f, 0); });
        });
        int i = 0;
        foreach (var c in copies)
        {
            var m = CombinedMeshes.Transform(c);
            // The crown's lift is applied before the copy's own transform, so it turns and scales
            // with the copy. As 7919 leaves 2 when divided by 3, copies 0, 3, 6 and so on get the
            // light shade; the count restarts with each layer.
            batch.crowns.Add(crown, System.Numerics.Matrix4x4.CreateTranslation(crownAt) * m, (i++ * 7919 % 3) == 0 ? light : crownColour);
            if (trunk != null) batch.trunks.Add(trunk, m, theme.Trunk);
        }
        return copies.Count;
    }

    /// <summary>
    /// Shared by every stage built in the process, so the cached meshes must not be altered by a
    /// caller. The lock spans both lookup and fill, so each kind is built once.
    /// </summary>
    private static readonly Dictionary<SceneryKind, (Mesh, Mesh?, Vec3, Vec3)> templates = new();

    private static (Mesh crown, Mesh? trunk, Vec3 crownAt, Vec3 collider) Template(SceneryKind kind)
    {
        lock (templates)
        {
            if (templates.TryGetValue(kind, out var t)) return t;
            // A null trunk means the kind has none, and Place then skips the trunk batch. Kinds
            // not named here fall through to the tree recipe.
            t = kind switch
            {
                SceneryKind.pine => (Primitives.Cone(1.2f, 7.5f, 7), Primitives.Trunk(0.2f, 1.6f, 5), new Vec3(0, 1.1f, 0), new Vec3(0.5f, 6f, 0.5f)),
                SceneryKind.bush => (Primitives.Cone(1.1f, 1.3f, 6), null, Vec3.Zero, new Vec3(1.2f, 1.2f, 1.2f)),
                SceneryKind.rock => (Rock(), null, Vec3.Zero, new Vec3(1.8f, 1.1f, 1.8f)),
                _ => (TreeRecipe.Crown(), TreeRecipe.Trunk(), new Vec3(0, TreeRecipe.CrownAt, 0), TreeRecipe.ColliderSize),
            };
            templates[kind] = t;
            return t;
        }
    }

    /// <summary>A low lump: a six-sided cone, squat and tipped, reads as a boulder at rally speed.</summary>
    private static Mesh Rock()
    {
        var cone = Primitives.Cone(1f, 1.2f, 6);
        var v = cone.Vertices.Select(p => new Vec3(p.X * (1f + 0.25f * MathF.Sin(p.Z * 3f)), p.Y * 0.9f, p.Z * 0.85f)).ToArray();
        var mesh = new Mesh { Name = "Rock", Vertices = v, Triangles = cone.Triangles };
        // The vertices have been moved since the cone was made, so its normals would no longer
        // fit.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Water: 2 m cells whose centres lie inside the outline, each corner a little above the ground.</summary>
    public static Mesh WaterMesh(IReadOnlyList<TerrainTile> tiles, IReadOnlyList<Vec2> outline)
    {
        const float cell = 2f;
        // Min and Max throw on an empty outline, so it needs at least one point.
        float x0 = outline.Min(p => p.X), x1 = outline.Max(p => p.X), z0 = outline.Min(p => p.Y), z1 = outline.Max(p => p.Y);
        var verts = new List<Vec3>(); var tris = new List<int>();
        var index = new Dictionary<(int, int), int>();
        // Returns the vertex number of a grid corner, adding it on first request. Neighbouring
        // cells thus share corners, and corners that no kept cell touches add nothing.
        int V(int i, int j)
        {
            if (index.TryGetValue((i, j), out int k)) return k;
            float x = x0 + i * cell, z = z0 + j * cell;
            verts.Add(new Vec3(x, TerrainTools.GetGroundPosition(tiles, new Vec3(x, 0, z)).Y + 0.25f, z));
            return index[(i, j)] = verts.Count - 1;
        }
        // Rounded up so the far edge is covered: 5.5 m needs 3 cells, the last reaching 0.5 m past
        // the box.
        int nx = (int)MathF.Ceiling((x1 - x0) / cell), nz = (int)MathF.Ceiling((z1 - z0) / cell);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                var centre = new Vec2(x0 + (i + 0.5f) * cell, z0 + (j + 0.5f) * cell);
                if (!PlantingClearance.Inside(outline, centre)) continue;
                int a = V(i, j), b = V(i + 1, j), c = V(i + 1, j + 1), d = V(i, j + 1);
                // Clockwise from above, as the ground's own triangles run.
                tris.AddRange(new[] { a, d, c, a, c, b });
            }
        var mesh = new Mesh { Name = "Water", Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    private static float[] Cumulative(IReadOnlyList<Vec3> line)
    {
        // Measured flat, ignoring height, and starting from 0: points (0, 0) and (3, 4) give 0 and
        // 5.
        var d = new float[line.Count];
        for (int i = 1; i < line.Count; i++) d[i] = d[i - 1] + Vec2.Distance(new Vec2(line[i].X, line[i].Z), new Vec2(line[i - 1].X, line[i - 1].Z));
        return d;
    }

    /// <summary>Metres along the road of the centre-line point nearest to <paramref name="p"/>.</summary>
    private static float AlongAt(IReadOnlyList<Vec3> line, float[] along, Vec3 p)
    {
        float best = float.MaxValue; int at = 0;
        // Looks at every second point and compares squared distances, which rank the same as true
        // ones. The answer is a point's tabulated distance, not interpolated, so it moves in steps
        // of two points.
        for (int i = 0; i < line.Count; i += 2)
        {
            float dx = line[i].X - p.X, dz = line[i].Z - p.Z, d = dx * dx + dz * dz;
            if (d < best) { best = d; at = i; }
        }
        return along.Length == 0 ? 0f : along[at];
    }
}
