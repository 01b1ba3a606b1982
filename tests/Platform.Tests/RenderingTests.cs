/*
 * Tests the rendering side of the platform without a window, by building small worlds or meshes in
 * code and reading back what would be drawn. Components enter the lists that RenderLists.For gives
 * for a world; a RenderGather then takes that world and a RenderView and fills its opaque and
 * transparent passes, using meshes cut by MeshChunks. Scene tests follow one order: hook up
 * MeshJoined if wanted, create the nodes, run a world frame, then gather. The other tests call
 * culling, mesh cutting, terrain patches and mip chains directly, and check the results with plain
 * geometry helpers written here. Random positions come from fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Platform.Tests;

public class RenderListsTests
{
    [Fact]
    public void Components_join_when_woken_and_leave_when_destroyed()
    {
        var world = new World();
        var lists = RenderLists.For(world);
        var template = world.CreateNode("Template");
        // Switched off before the renderer is added, so the renderer is never woken and must not
        // join the list. Clones start switched off too, which is why each needs its own
        // SetActive(true) below.
        template.SetActive(false);
        template.AddComponent<MeshRenderer>(r => r.Mesh = Primitives.Box(Vec3.One));
        var cam = world.CreateNode("Cam").AddComponent<Camera>();
        var sun = world.CreateNode("Sun").AddComponent<DirectionalLight>();
        var canvas = Canvas.Create(world, "HUD");
        // A template never shown is never drawn.
        Assert.Empty(lists.Meshes);
        Assert.Same(cam, lists.Cameras.Single());
        Assert.Same(sun, lists.Lights.Single());
        Assert.Same(canvas, lists.Canvases.Single());

        var a = world.Instantiate(template); a.SetActive(true);
        var b = world.Instantiate(template); b.SetActive(true);
        Assert.Equal(2, lists.Meshes.Count);
        // No world frame runs between these calls and the asserts, so leaving the lists has to
        // show at once and not at the next frame.
        a.Destroy();
        cam.Node.Destroy();
        canvas.Node.Destroy();
        Assert.Same(b.GetComponent<MeshRenderer>(), lists.Meshes.Single());
        Assert.Empty(lists.Cameras);
        Assert.Empty(lists.Canvases);
        Assert.Null(lists.ActiveCamera());
    }

    [Fact]
    public void A_clone_has_a_material_of_its_own()
    {
        var world = new World();
        var template = world.CreateNode("Tree");
        // The alpha of the colour decides IsTransparent: 1 here gives an opaque material and 0.5
        // on the clone a transparent one. With a shared material, the change to the clone would
        // turn the template transparent as well.
        var r = template.AddComponent<MeshRenderer>(m => { m.Mesh = Primitives.Box(Vec3.One); m.Material.Color = new Color(0, 1, 0, 1); });
        var clone = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        clone.Material.Color = new Color(0, 1, 0, 0.5f);
        Assert.NotSame(r.Material, clone.Material);
        Assert.False(r.Material.IsTransparent);
        Assert.True(clone.Material.IsTransparent);
    }

    [Fact]
    public void Top_canvases_come_in_sort_order_then_creation_without_nested_ones()
    {
        var world = new World();
        // Created first but with the highest order, so creation order alone would give the wrong
        // answer. Low1 and Low2 tie at 0 and must keep the order they were made in.
        var high = Canvas.Create(world, "High", 5);
        var low1 = Canvas.Create(world, "Low1", 0);
        var low2 = Canvas.Create(world, "Low2", 0);
        var nested = world.CreateNode("Nested", low1.Node).AddComponent<Canvas>();
        // Order 1 would place it between Low2 and High, so its absence from the result shows that
        // inactive canvases are skipped.
        var hidden = Canvas.Create(world, "Hidden", 1);
        hidden.Node.SetActive(false);
        var order = RenderLists.For(world).TopCanvases(new List<Canvas>());
        Assert.Equal(new[] { low1, low2, high }, order);
        Assert.DoesNotContain(nested, order);
    }
}

public class FrustumTests
{
    /// <summary>
    /// The 60 degrees are the vertical angle. At a depth of 50 the view reaches 50 × tan 30° ≈ 28.9
    /// up and, times 16/9, about 51.3 sideways, so the case at x = 40 passes only if the aspect
    /// widens the sides.
    /// </summary>
    private static readonly RenderView View = new(Vec3.Zero, Vec3.UnitZ, Vec3.UnitY, 60f, 16f / 9f, 0.3f, 500f, 720f);

    [Theory]
    [InlineData(0f, 0f, 50f, true)]      // ahead
    [InlineData(0f, 0f, -50f, false)]    // behind
    [InlineData(200f, 0f, 50f, false)]   // far off to the side
    [InlineData(0f, 200f, 50f, false)]   // far above
    [InlineData(0f, 0f, 600f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 0.1f, true)]     // around the eye, overlapping the near plane
    [InlineData(40f, 0f, 50f, true)]     // inside the wide side of a 16:9 view
    public void Boxes_outside_the_view_are_culled(float x, float y, float z, bool seen)
    {
        var f = new Frustum(View);
        Assert.Equal(seen, f.Intersects(new Box3(new Vec3(x, y, z), new Vec3(2f))));
    }

    [Fact]
    public void A_moved_box_encloses_its_moved_corners()
    {
        var box = new Box3(new Vec3(1, 2, 3), new Vec3(2, 4, 6));
        var m = Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f) * Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(10, 0, -5);
        var moved = Frustum.Transform(box, m);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max on X, Y and Z: i = 5 (binary 101) takes max
            // X, min Y, max Z. Counting from 0 to 7 visits each corner once.
            var c = new Vec3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
            var p = Vec3.Transform(c, m);
            // Measures how far the corner sticks out of the moved box. An axis on which it lies
            // within the extents goes negative and is clamped to zero, so a corner inside gives
            // length 0. This proves that the box encloses, not that it is tight.
            Assert.True(Vec3.Max(Vec3.Abs(p - moved.center) - moved.extents, Vec3.Zero).Length() < 1e-3f, $"corner {i} outside");
        }
    }
}

public class MeshChunksTests
{
    [Fact]
    public void A_large_mesh_is_cut_into_cells_and_every_triangle_lands_once()
    {
        // 1000 by 600 units in 100 by 60 quads makes each quad 10 units on a side, which is where
        // the 10 in the bounds check below comes from.
        var plane = Primitives.Plane(1000, 600, 100, 60);
        var cm = MeshChunks.Split(plane);
        Assert.True(cm.Chunks.Length >= 8 * 5, $"{cm.Chunks.Length} chunks");
        Assert.Equal(plane.Triangles.Length, cm.Chunks.Sum(c => c.Mesh.Triangles.Length));
        foreach (var c in cm.Chunks)
        {
            // A triangle goes whole into one cell and may hang over its edge, so a chunk may
            // exceed half a cell by up to one quad. The 1e-3 absorbs float rounding.
            Assert.True(c.Bounds.extents.X <= MeshChunks.CellSize / 2 + 10 + 1e-3f);
            Assert.False(c.Closed);
            Assert.Null(c.Ranks);
        }
        // Equal index counts would not notice triangles whose corners were mixed up while being
        // copied into chunks; the summed area would.
        double area = cm.Chunks.Sum(c => Area(c.Mesh));
        Assert.Equal(1000.0 * 600.0, area, 1);
    }

    private static double Area(Mesh m)
    {
        double a = 0;
        // Triangles holds three vertex indices per triangle, and half the length of the cross
        // product of two edges is its area. The sum is a double so that thousands of small terms
        // do not drift.
        for (int i = 0; i < m.Triangles.Length; i += 3)
            a += Vec3.Cross(m.Vertices[m.Triangles[i + 1]] - m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 2]] - m.Vertices[m.Triangles[i]]).Length() / 2;
        return a;
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("cone", true)]
    [InlineData("cylinder", true)]
    [InlineData("plane", false)]
    [InlineData("open tube", false)]
    [InlineData("trunk", true)]
    [InlineData("blob", true)]
    public void Back_faces_are_skipped_on_closed_meshes_and_on_those_whose_back_is_hidden(string shape, bool closed)
    {
        // The open tube has the same vertices and triangles as the trunk but copies nothing else
        // from it. The two expect different answers, so the trunk counts as closed through
        // something its mesh carries besides its geometry. The last arm serves "trunk", and any
        // misspelt name would land there too.
        var mesh = shape switch
        {
            "box" => Primitives.Box(Vec3.One),
            "cone" => Primitives.Cone(1, 2, 8),
            "cylinder" => Primitives.Cylinder(1, 2, 8),
            "plane" => Primitives.Plane(2, 2, 2, 2),
            "blob" => Primitives.Blob(),
            "open tube" => new Mesh { Vertices = Primitives.Trunk(1, 2).Vertices, Triangles = Primitives.Trunk(1, 2).Triangles },
            _ => Primitives.Trunk(1, 2),
        };
        Assert.Equal(closed, MeshChunks.Split(mesh).Chunks.Single().Closed);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_cone_has_no_triangles_folded_onto_its_tip(int sides)
    {
        var cone = Primitives.Cone(1, 2, sides);
        // One triangle per side plus as many again: 3 sides give 6 and 8 give 16. Building each
        // side as a quad squeezed together at the tip would add a triangle without area per side
        // and break this count.
        Assert.Equal(2 * sides, cone.Triangles.Length / 3);
        for (int i = 0; i < cone.Triangles.Length; i += 3)
        {
            var a = cone.Vertices[cone.Triangles[i]]; var b = cone.Vertices[cone.Triangles[i + 1]]; var c = cone.Vertices[cone.Triangles[i + 2]];
            // The cross product's length is twice the triangle's area, so it falls to zero when
            // two corners coincide or all three lie on a line.
            Assert.True(Vec3.Cross(b - a, c - a).Length() > 1e-4f);
        }
        Assert.True(MeshChunks.Split(cone).Chunks.Single().Closed);
    }

    [Fact]
    public void Triangles_wound_against_their_normals_are_turned_round()
    {
        var m = new Mesh
        {
            Vertices = new[] { Vec3.Zero, Vec3.UnitX, Vec3.UnitZ },
            Normals = new[] { Vec3.UnitY, Vec3.UnitY, Vec3.UnitY },
            Triangles = new[] { 0, 1, 2 }, // x × z points down
        };
        // The winding is read from the chunk, not from m, because the turned triangle is in the
        // mesh that Split returns. Its vertices may be ordered differently, hence the look-up
        // through its own indices.
        var t = MeshChunks.Split(m).Chunks.Single().Mesh;
        var v = t.Vertices;
        var face = Vec3.Cross(v[t.Triangles[1]] - v[t.Triangles[0]], v[t.Triangles[2]] - v[t.Triangles[0]]);
        Assert.True(face.Y > 0);
    }

    [Fact]
    public void Out_of_range_indices_are_dropped()
    {
        // Index 7 points past the three vertices. The whole second triangle must go, not only the
        // bad index, which leaves the 3 indices of the first.
        var m = new Mesh { Vertices = new[] { Vec3.Zero, Vec3.UnitX, Vec3.UnitZ }, Triangles = new[] { 0, 2, 1, 0, 1, 7 } };
        Assert.Equal(3, MeshChunks.Split(m).Chunks.Single().Mesh.Triangles.Length);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_scatter_of_objects_thins_by_whole_objects(float share)
    {
        // 200 separate boxes in a row, merged into one mesh, as a forest is.
        var box = Primitives.Box(Vec3.One);
        var v = new List<Vec3>(); var n = new List<Vec3>(); var t = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            // Taken before the box's vertices are added, so it is the index of this box's first
            // vertex. Adding it to the box's own indices makes them point into the merged array.
            int b = v.Count;
            // Boxes stand 7.3 apart along x and are 1 wide, so no two touch and each stays an
            // object of its own. The z offset wraps at 50: i = 3 gives 39, i = 4 gives 52 % 50 =
            // 2.
            v.AddRange(box.Vertices.Select(p => p + new Vec3(i * 7.3f, 0, (i * 13) % 50)));
            n.AddRange(box.Normals);
            t.AddRange(box.Triangles.Select(k => k + b));
        }
        var cm = MeshChunks.Split(new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Triangles = t.ToArray() });
        int per = box.Triangles.Length / 3;
        int drawn = 0;
        foreach (var c in cm.Chunks)
        {
            // Ranks are present for a mesh of many separate objects, whereas the single connected
            // plane above has none.
            Assert.NotNull(c.Ranks);
            int k = c.TrianglesFor(share);
            // TrianglesFor returns a count of triangles, not indices. A remainder here would mean
            // that a box was drawn in part.
            Assert.Equal(0, k % per);
            drawn += k / per;
        }
        // Thinning is only near the share asked for: 0.25 of 200 boxes is 50, and 20 to 80 are
        // accepted. A full share has no such slack and must draw all 200.
        Assert.InRange(drawn, 200 * share - 30, 200 * share + 30);
        if (share >= 1f) Assert.Equal(200, drawn);

        // Unless every object in it is to be drawn.
        var all = MeshChunks.Split(new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Triangles = t.ToArray(), AllDrawn = true });
        Assert.Equal(200 * per, all.Chunks.Sum(c => c.TrianglesFor(share)));
    }
}

public class TerrainPatchesTests
{
    /// <summary>
    /// Waves of 12 and 3 around a base of 20 keep the ground between 5 and 35, inside the tile's
    /// height of 80. The shortest wave gives the coarser levels something to lose, so their errors
    /// mean something.
    /// </summary>
    private static TerrainTile Hilly(World world, int res = 65) =>
        TerrainTile.Build(world, "T", Vec3.Zero, new Vec3(512, 80, 512), res,
            (x, z) => 20 + 12 * MathF.Sin(x / 37f) * MathF.Cos(z / 53f) + 3 * MathF.Sin((x + z) / 9f));

    [Fact]
    public void Patches_cover_the_tile_and_each_level_stays_within_its_error()
    {
        var world = new World();
        var tile = Hilly(world);
        var set = TerrainPatches.Build(tile);
        Assert.Equal(16, set.Patches.Length); // 64 cells of 8 m: 16 cells (128 m) a patch
        var rng = new Random(3);
        foreach (var p in set.Patches)
        {
            // Level choice relies on errors that never shrink as levels get coarser. Level 0 is
            // the full ground, so its error is exactly zero.
            for (int l = 1; l < p.Errors.Length; l++) Assert.True(p.Errors[l] >= p.Errors[l - 1]);
            Assert.Equal(0f, p.Errors[0]);
            for (int l = 0; l < p.Levels.Length; l++)
            {
                // Over random points of the patch, the level lies within its error of the full ground.
                for (int k = 0; k < 20; k++)
                {
                    float x = p.Bounds.min.X + (float)rng.NextDouble() * p.Bounds.size.X;
                    float z = p.Bounds.min.Z + (float)rng.NextDouble() * p.Bounds.size.Z;
                    float fine = Height(p.Levels[0], x, z), coarse = Height(p.Levels[l], x, z);
                    Assert.True(MathF.Abs(fine - coarse) <= p.Errors[l] + 1e-3f, $"level {l}: {coarse} vs {fine}, error {p.Errors[l]}");
                }
            }
        }
    }

    /// <summary>The top surface of a patch mesh at (x, z) (skirts hang below it).</summary>
    private static float Height(Mesh m, float x, float z)
    {
        // Starts at the lowest float, so a point with no triangle over it returns float.MinValue.
        // Taking the highest hit lets the ground win over anything below it.
        float best = float.MinValue;
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Twice the signed area of the triangle seen from above. It is near zero for upright
            // triangles such as skirts, which are skipped because the divisions below would blow
            // up.
            float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(det) < 1e-6f) continue;
            // u and w are the weights of corners b and c, and a takes the rest. The point is
            // inside when neither is negative and they sum to at most 1; the small tolerance keeps
            // points on a shared edge from falling between two triangles.
            float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
            float w = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
            if (u >= -1e-4f && w >= -1e-4f && u + w <= 1 + 1e-4f) best = MathF.Max(best, a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y));
        }
        return best;
    }

    [Fact]
    public void Detail_falls_with_distance_and_a_tighter_error_keeps_it()
    {
        var world = new World();
        var p = TerrainPatches.Build(Hilly(world)).Patches[5];
        float ppr = 600f;
        // The arguments are the distance, a scale shared by all the calls, and the error allowed.
        // Only the distance differs between these two, and only the allowed error between the two
        // calls at 300.
        int near = p.LevelFor(5f, ppr, 1.5f), far = p.LevelFor(2000f, ppr, 1.5f);
        Assert.Equal(0, near);
        Assert.True(far > near);
        Assert.True(p.LevelFor(300f, ppr, 0.5f) <= p.LevelFor(300f, ppr, 4f));
    }
}

/// <summary>
/// Allocation counts are the thread's, and a thread that waits on the pool may run other tests' work in between: the
/// tests that count them run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

[Collection(AloneCollection.Name)]
public class RenderGatherTests
{
    private static (World world, RenderGather gather, RenderView view) Scene(int trees = 300, bool prepare = false)
    {
        var world = new World();
        var gather = new RenderGather();
        // Set before any node exists, so every mesh of the scene passes through Prepare as its
        // renderer joins. Renderers that joined earlier would not start their cut this way.
        if (prepare) RenderLists.For(world).MeshJoined = gather.Prepare;
        RenderSettings.For(world).FogEnd = 900f;
        TerrainTile.Build(world, "Ground", new Vec3(-512, 0, -512), new Vec3(1024, 40, 1024), 129, (x, z) => 5 + 3 * MathF.Sin(x / 40f));
        world.CreateNode("Sun").AddComponent<DirectionalLight>();
        var cam = world.CreateNode("Cam");
        cam.Position = new Vec3(0, 10, 0);
        var camera = cam.AddComponent<Camera>(c => c.Far = 1500f);
        // A forest merged into one mesh, and a few loose boxes around.
        var cone = Primitives.Cone(1.5f, 5, 8);
        var v = new List<Vec3>(); var n = new List<Vec3>(); var t = new List<int>();
        // The fixed seed makes two calls with the same tree count build the same forest, which the
        // comparison of prepared and unprepared scenes depends on.
        var rng = new Random(1);
        for (int i = 0; i < trees; i++)
        {
            var at = new Vec3(rng.Next(-500, 500), 5, rng.Next(-500, 500));
            int b = v.Count;
            v.AddRange(cone.Vertices.Select(p => p + at)); n.AddRange(cone.Normals); t.AddRange(cone.Triangles.Select(k => k + b));
        }
        var forest = new Mesh { Name = "Forest", Vertices = v.ToArray(), Normals = n.ToArray(), Triangles = t.ToArray() };
        Primitives.Attach(world.CreateNode("Forest"), forest, Color.White);
        for (int i = 0; i < 20; i++)
        {
            var node = world.CreateNode("Box");
            node.Position = new Vec3(i * 10 - 100, 5, 30 + i);
            // Every fourth box has alpha 0.5, so 5 of the 20 are transparent and both passes have
            // something to hold.
            Primitives.Attach(node, Primitives.Box(Vec3.One * 2), new Color(1, 0, 0, i % 4 == 0 ? 0.5f : 1f));
        }
        world.Frame(1 / 60f);
        return (world, gather, RenderView.Of(camera, 1280, 720));
    }

    /// <summary>
    /// Two scenes never share Mesh objects, so draws are compared as text: name, triangle count and
    /// vertex count. Sorting the text makes the order of drawing irrelevant.
    /// </summary>
    private static string[] Drawn(RenderGather g) =>
        g.Opaque.Concat(g.Transparent).Select(d => $"{d.Mesh.Name} {d.Triangles} {d.Mesh.Vertices.Length}").Order().ToArray();

    [Fact]
    public void Meshes_cut_while_the_scene_is_built_draw_as_those_cut_at_the_first_frame()
    {
        var (world, gather, view) = Scene();
        gather.Gather(world, view);
        var (early, prepared, earlyView) = Scene(prepare: true);
        prepared.Gather(early, earlyView);
        Assert.Equal(Drawn(gather), Drawn(prepared));
        Assert.Equal(gather.Considered, prepared.Considered);
    }

    [Fact]
    public void A_mesh_changed_after_its_cut_began_is_drawn_as_it_is_now()
    {
        var world = new World();
        var gather = new RenderGather();
        RenderLists.For(world).MeshJoined = gather.Prepare;
        var cam = world.CreateNode("Cam").AddComponent<Camera>(c => c.Far = 500f);
        var mesh = Primitives.Box(Vec3.One);
        var box = world.CreateNode("Box");
        box.Position = new Vec3(0, 0, 20);
        Primitives.Attach(box, mesh, Color.White);
        // Bigger, and with a new version, after the cut of the first one was started.
        var bigger = Primitives.Box(Vec3.One * 3);
        // The same Mesh object is kept and only its arrays are replaced, so a cut looked up by
        // object alone would be stale. MarkChanged is what tells the gather to discard it.
        mesh.Vertices = bigger.Vertices; mesh.Normals = bigger.Normals; mesh.Triangles = bigger.Triangles;
        mesh.MarkChanged();
        world.Frame(1 / 60f);
        gather.Gather(world, RenderView.Of(cam, 1280, 720));
        var drawn = Assert.Single(gather.Opaque);
        // The box must be 3 wide; a leftover cut of the first mesh would give 1.
        Assert.Equal(3f, drawn.Mesh.Bounds.extents.X * 2f, 3);
    }

    [Fact]
    public void A_steady_gather_allocates_nothing()
    {
        var (world, gather, view) = Scene();
        for (int i = 0; i < 130; i++) gather.Gather(world, view); // past the first sweep of unused chunks
        var lists = RenderLists.For(world);
        // One list is handed to every TopCanvases call, so the caller's list is not counted as an
        // allocation of the lookup.
        var canvases = new List<Canvas>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) gather.Gather(world, view);
        long gathering = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            lists.ActiveCamera();
            lists.ActiveLight();
            lists.TopCanvases(canvases);
        }
        long lookups = GC.GetAllocatedBytesForCurrentThread() - before;
        // Both totals are taken before this line, so what the assert itself allocates is not
        // counted. Comparing them as a pair shows both numbers when either is off.
        Assert.Equal((0L, 0L), (gathering, lookups));
        // A gather that found nothing would also allocate nothing, so both passes must hold
        // something for the zero to count.
        Assert.NotEmpty(gather.Opaque);
        Assert.NotEmpty(gather.Transparent);
    }

    [Fact]
    public void Passes_are_sorted_and_what_lies_behind_is_left_out()
    {
        var (world, gather, view) = Scene();
        gather.Gather(world, view);
        var frustum = new Frustum(view);
        // Opaque draws run from near to far, so nearer surfaces can hide later ones before they
        // are shaded. Transparent draws run from far to near, as blending needs what lies behind
        // to be there already.
        for (int i = 1; i < gather.Opaque.Count; i++) Assert.True(gather.Opaque[i].Distance >= gather.Opaque[i - 1].Distance);
        for (int i = 1; i < gather.Transparent.Count; i++) Assert.True(gather.Transparent[i].Distance <= gather.Transparent[i - 1].Distance);
        Assert.All(gather.Transparent, d => Assert.True(d.Material.IsTransparent));
        Assert.True(gather.Drawn < gather.Considered / 2, $"{gather.Drawn} of {gather.Considered} drawn");
        Assert.All(gather.Opaque, d => Assert.True(frustum.Intersects(Frustum.Transform(d.Mesh.Bounds, d.World))));
    }

    [Fact]
    public void Quality_cuts_trees_distance_and_ground_detail()
    {
        // With 1500 trees in place of 300, the share of trees kept weighs clearly in the triangle
        // total.
        var (world, gather, view) = Scene(1500);
        gather.Quality = RenderQuality.ForLevel(5);
        gather.Gather(world, view);
        int high = gather.TrianglesDrawn;
        // The same gather is used again, so the new quality must take effect on the next call and
        // the passes must be refilled, not added to.
        gather.Quality = RenderQuality.ForLevel(0);
        gather.Gather(world, view);
        Assert.True(gather.TrianglesDrawn < high * 0.7, $"{gather.TrianglesDrawn} of {high}");
        Assert.All(gather.Opaque, d => Assert.True(Frustum.Distance(Frustum.Transform(d.Mesh.Bounds, d.World), view.Position) <= RenderQuality.ForLevel(0).DrawDistance));
    }

    /// <summary>A strip 6 m wide along x made of quads <paramref name="step"/> long, from x0 to x1.</summary>
    private static Mesh Strip(string name, float x0, float x1, float step)
    {
        var v = new List<Vec3>(); var t = new List<int>();
        // x is built up by repeated addition, so the tolerance keeps the last pair when rounding
        // carries it just past x1. From -700 to 700 in steps of 1 this gives 1401 pairs, hence
        // 1400 quads.
        for (float x = x0; x <= x1 + 1e-3f; x += step) { v.Add(new Vec3(x, 0, -3)); v.Add(new Vec3(x, 0, 3)); }
        // Each step of 2 moves on by one pair of vertices, and i + 3 needs the next pair to exist.
        // This corner order makes both triangles face up, and RecalculateNormals follows it.
        for (int i = 0; i + 3 < v.Count; i += 2) t.AddRange(new[] { i, i + 1, i + 3, i, i + 3, i + 2 });
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Triangles = t.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_stand_in_takes_the_far_cells_and_leaves_no_gap_where_they_meet(int level)
    {
        var world = new World();
        var gather = new RenderGather { Quality = RenderQuality.ForLevel(level) };
        RenderSettings.For(world).FogEnd = 2000f;
        var cam = world.CreateNode("Cam");
        cam.Position = new Vec3(-20, 8, 0);
        cam.Rotation = Angles.FromHeading(90f);
        var camera = cam.AddComponent<Camera>(c => c.Far = 2000f);
        var r = Primitives.Attach(world.CreateNode("Road"), Strip("Near", -700, 700, 1f), Color.White);
        world.Frame(1 / 60f);
        var view = RenderView.Of(camera, 1280, 720);
        // Guards the setup: the checks below only mean something if the camera looks along the
        // road toward +x.
        Assert.True(view.Forward.X > 0.9f, $"looking along {view.Forward}");
        gather.Gather(world, view);
        // Read before FarMesh is set, as the baseline for the saving; the next Gather overwrites
        // the count.
        int full = gather.TrianglesDrawn;
        // Coarse and out of step with the grid: its quads straddle the cells' edges.
        r.FarMesh = Strip("Far", -703, 707, 10f);
        gather.Gather(world, view);

        var drawn = gather.Opaque.Select(d => d.Mesh).ToList();
        Assert.Contains(drawn, m => m.Name.StartsWith("Near", StringComparison.Ordinal));
        Assert.Contains(drawn, m => m.Name.StartsWith("Far", StringComparison.Ordinal));
        Assert.True(gather.TrianglesDrawn < full * 0.8, $"{gather.TrianglesDrawn} of {full}");
        // A chunk's name ends in its cell, beginning at '['. Cutting the mesh name off lets near
        // and far chunks of the same cell be matched.
        string Cell(Mesh m) => m.Name[m.Name.IndexOf('[')..];
        // A cell found in both sets would be drawn twice, with the coarse road lying in the fine
        // one.
        Assert.Empty(drawn.Where(m => m.Name.StartsWith("Near", StringComparison.Ordinal)).Select(Cell)
            .Intersect(drawn.Where(m => m.Name.StartsWith("Far", StringComparison.Ordinal)).Select(Cell)));
        // Centre minus extent is the end of the chunk nearest to the camera, as the road runs
        // ahead along +x. A fine chunk may reach past the detail distance but must begin within
        // it, give or take 1.
        Assert.All(drawn.Where(m => m.Name.StartsWith("Near", StringComparison.Ordinal)),
            m => Assert.True(m.Bounds.center.X - m.Bounds.extents.X - cam.Position.X <= gather.Quality.DetailDistance + 1f));

        // Every point along the road up to the draw distance lies in something drawn.
        float reach = gather.Quality.DrawDistance - MeshChunks.CellSize;
        for (float x = 0; x < System.Math.Min(reach, 690f); x += 0.25f)
            foreach (float z in new[] { -2.9f, 0f, 2.9f })
                Assert.True(drawn.Any(m => Holds(m, x, z)), $"nothing drawn at x {x}, z {z}");
    }

    private static bool Holds(Mesh m, float x, float z)
    {
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec2 a = new(v[t[i]].X, v[t[i]].Z), b = new(v[t[i + 1]].X, v[t[i + 1]].Z), c = new(v[t[i + 2]].X, v[t[i + 2]].Z), p = new(x, z);
            // Tells on which side of the edge from o to e the point lies, seen from above; the Y
            // of these vectors carries z. The point is inside when all three sides agree in sign,
            // and testing both signs accepts either winding.
            float Side(Vec2 o, Vec2 e) => (e.X - o.X) * (p.Y - o.Y) - (e.Y - o.Y) * (p.X - o.X);
            float s0 = Side(a, b), s1 = Side(b, c), s2 = Side(c, a);
            if ((s0 >= -1e-4f && s1 >= -1e-4f && s2 >= -1e-4f) || (s0 <= 1e-4f && s1 <= 1e-4f && s2 <= 1e-4f)) return true;
        }
        return false;
    }

    [Fact]
    public void Nothing_past_the_fog_is_drawn()
    {
        var (world, gather, view) = Scene();
        RenderSettings.For(world).FogStart = 50f;
        // The scene was built with fog ending at 900 and a camera reaching 1500, so this must be
        // read at each gather to have effect. The assert allows 2% beyond it: 122.4 plus rounding.
        RenderSettings.For(world).FogEnd = 120f;
        gather.Gather(world, view);
        Assert.All(gather.Opaque, d => Assert.True(Frustum.Distance(Frustum.Transform(d.Mesh.Bounds, d.World), view.Position) <= 120f * 1.02f + 1e-3f));
    }
}

public class TextureNoiseTests
{
    [Fact]
    public void Mip_chains_refuse_sizes_other_than_powers_of_two_and_pixels_that_do_not_match()
    {
        // The array has the right length for 12 × 12 pixels of 4 bytes, so only the size can be
        // refused. The next line turns that round: 4 is a valid size, but needs 64 bytes and gets
        // 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureNoise.MipChain(new byte[12 * 12 * 4], 12, out _));
        Assert.Throws<ArgumentException>(() => TextureNoise.MipChain(new byte[10], 4, out _));
    }

    [Fact]
    public void Mip_levels_halve_down_to_one_pixel_each_the_mean_of_the_block_above()
    {
        // A 4×4 picture: the left half black, the right half white, alpha a ramp along each row.
        var px = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(x < 2 ? 0 : 255);
                px[i + 3] = (byte)(x * 80);
            }
        // 4, 2 and 1 pixels a side make three levels, stored one after another from the largest:
        // bytes 0 to 63, 64 to 79 and 80 to 83.
        var chain = TextureNoise.MipChain(px, 4, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal((16 + 4 + 1) * 4, chain.Length);
        Assert.Equal(px, chain[..64]);
        // 2×2: each the mean of its 2×2 block; no blur across the halves or round the edge.
        var two = chain[64..80];
        // Alpha along a row is 0, 80, 160, 240, so the blocks average to 40 and 200. Both rows of
        // blocks are alike because the picture does not vary with y.
        Assert.Equal(new byte[] { 0, 0, 0, 40, 255, 255, 255, 200, 0, 0, 0, 40, 255, 255, 255, 200 }, two);
        // The colour mean of 0 and 255 is 127.5 and rounds up to 128; alpha is (40 + 200) / 2 =
        // 120.
        Assert.Equal(new byte[] { 128, 128, 128, 120 }, chain[80..84]);
    }
}

public class RenderListsReleaseTests
{
    [Fact]
    public void A_destroyed_renderer_is_let_go_at_once_though_nothing_reads_the_lists()
    {
        var world = new World();
        // The result is dropped on purpose: the call makes the world's lists exist and take in
        // renderers, while no later read gives them a chance to tidy up.
        RenderLists.For(world);
        var gone = Make(world, 3);
        world.Frame(1f / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // An object with a finalizer outlives the first collection, and only after the finalizer
        // has run can a second one free it.
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive));
    }

    // Out of line, so no local of the caller keeps a renderer alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] Make(World world, int count)
    {
        var refs = new WeakReference[count];
        for (int i = 0; i < count; i++)
        {
            var r = world.CreateNode("M" + i).AddComponent<MeshRenderer>(m => m.Mesh = Primitives.Box(Vec3.One));
            // A weak reference does not keep its target alive, so IsAlive turns false once nothing
            // else, the lists included, holds the renderer.
            refs[i] = new WeakReference(r);
            r.Node.Destroy();
        }
        world.Frame(1f / 60f);
        return refs;
    }

    [Fact]
    public void Holes_close_up_in_the_order_the_components_joined()
    {
        var world = new World();
        var lists = RenderLists.For(world);
        var all = Enumerable.Range(0, 300).Select(i => world.CreateNode("M" + i).AddComponent<MeshRenderer>()).ToList();
        // Enough removals to close the holes without a read, then a few more left open.
        foreach (var r in all.Where((_, i) => i % 3 != 0)) r.Node.Destroy();
        world.Frame(1f / 60f);
        // Of the 300, those with an index divisible by 3 remain: 100 renderers, still in joining
        // order. Filling a hole with the last entry would be quicker but would fail here.
        Assert.Equal(all.Where((_, i) => i % 3 == 0), lists.Meshes);
        all[0].Node.Destroy();
        all[3].Node.Destroy();
        world.Frame(1f / 60f);
        // Joins while the two new holes at the front may still be open. It must come last and not
        // take a freed place, so the expected list is the survivors after index 3 followed by this
        // one.
        var late = world.CreateNode("late").AddComponent<MeshRenderer>();
        Assert.Equal(all.Where((_, i) => i % 3 == 0 && i > 3).Append(late), lists.Meshes);
    }
}
