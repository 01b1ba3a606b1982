/*
 * Checks DecalSeams.Close, which takes vertices and triangle indices and returns indices in which
 * neighbouring triangles share their edges, so that no ground shows through. OpenSeams is the
 * measure: tests first require that it finds seams in the input, then that it finds none in the
 * result, with the area seen from above unchanged. Inputs range from hand-made meshes with a known
 * answer to real output of Decal.ConvertMesh. The vertex array is used again with the returned
 * indices, so the closing has to work through the indices alone.
 */
using Rallyline.Platform;
using Rallyline.Projection;

namespace Projection.Tests;

public class DecalSeamsTests
{
    /// <summary>
    /// Ignores height; the sign gives the winding, positive for counter-clockwise with x to the
    /// right and z up.
    /// </summary>
    private static float SignedArea(Vec3 a, Vec3 b, Vec3 c) => ((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) / 2f;

    private static float Area(Vec3[] v, int[] t)
    {
        float sum = 0;
        for (int i = 0; i < t.Length; i += 3) sum += MathF.Abs(SignedArea(v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        return sum;
    }

    /// <summary>Edges inside the covered area that only one triangle has: the seams the ground shows through.</summary>
    private static List<(Vec3, Vec3)> OpenSeams(Vec3[] v, int[] t)
    {
        var uses = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                // Neighbours walk a shared edge in opposite directions, so the smaller index goes
                // first to make both count under one key. Keys are indices, not positions: twin
                // vertices at one place still make two separate edges.
                var key = a < b ? (a, b) : (b, a);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        bool Covered(Vec2 p)
        {
            for (int i = 0; i < t.Length; i += 3)
            {
                Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                // In a triangle without area the three signed areas nearly vanish or cancel, so it
                // could claim points it does not cover.
                if (MathF.Abs(SignedArea(a, b, c)) < 1e-6f) continue;
                var q = new Vec3(p.X, 0, p.Y);
                float d1 = SignedArea(a, b, q), d2 = SignedArea(b, c, q), d3 = SignedArea(c, a, q);
                // A point is inside when the three signs do not conflict, which works for either
                // winding and includes the border.
                if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0))) return true;
            }
            return false;
        }
        var open = new List<(Vec3, Vec3)>();
        foreach (var ((a, b), n) in uses)
        {
            if (n != 1) continue;
            var pa = new Vec2(v[a].X, v[a].Z); var pb = new Vec2(v[b].X, v[b].Z);
            // Edges under a millimetre seen from above have no reliable direction to normalise.
            if (Vec2.Distance(pa, pb) < 1e-3f) continue;
            var m = (pa + pb) / 2; var d = Vec2.Normalize(pb - pa);
            // Probes 1 cm to either side of the edge's midpoint. On the mesh's outer border one
            // probe finds no triangle, so only edges with cover on both sides count as seams.
            var side = new Vec2(-d.Y, d.X) * 0.01f;
            if (Covered(m + side) && Covered(m - side)) open.Add((v[a], v[b]));
        }
        return open;
    }

    [Fact]
    public void A_point_on_a_long_edge_splits_it_and_its_own_height_closes_the_step()
    {
        // One triangle on the left of the edge x = 0 from z = 0 to z = 2; two on the right meet at (0, 1), which
        // lies 5 cm above the left triangle's edge.
        var v = new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 2), new Vec3(-2, 0, 1), new Vec3(0, 0.05f, 1), new Vec3(2, 0, 1) };
        var t = new[] { 0, 2, 1, 0, 3, 4, 3, 1, 4 };
        Assert.NotEmpty(OpenSeams(v, t));

        var closed = DecalSeams.Close(v, t);
        Assert.Empty(OpenSeams(v, closed));
        Assert.Equal(Area(v, t), Area(v, closed), 4);
        // The left triangle is split in two at vertex 3, taking the count from three to four.
        Assert.Equal(4, closed.Length / 3);
        // The left side now runs through the raised point, and keeps its winding.
        for (int i = 0; i < closed.Length; i += 3)
        {
            // Vertex 2 belongs only to the left side, so its triangles are the ones that must now
            // pass through vertex 3. A positive product of signed areas means the winding is that
            // of the original.
            if (!closed.AsSpan(i, 3).Contains(2)) continue;
            Assert.Contains(3, closed.AsSpan(i, 3).ToArray());
            Assert.True(SignedArea(v[closed[i]], v[closed[i + 1]], v[closed[i + 2]]) * SignedArea(v[0], v[2], v[1]) > 0);
        }
    }

    [Fact]
    public void Twin_points_a_hair_apart_become_one_and_what_joining_flattens_goes()
    {
        var v = new[]
        {
            new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 1), new Vec3(1, 0, 0),
            new Vec3(1.00003f, 0.001f, 0.99998f), new Vec3(1.00002f, 0, 0.00001f), new Vec3(2, 0, 1), new Vec3(2, 0, 0),
        };
        // Two unit squares side by side, the right one made from its own copies of the shared corners, and a
        // triangle between twins that has no area once they are one.
        var t = new[] { 0, 1, 2, 0, 2, 3, 5, 4, 6, 5, 6, 7, 2, 4, 3 };
        Assert.NotEmpty(OpenSeams(v, t));

        var closed = DecalSeams.Close(v, t);
        Assert.Empty(OpenSeams(v, closed));
        // Four of the five triangles remain, as 2, 4, 3 collapses once 4 is joined to 2. The lower
        // index of a twin pair is the one that stays, so 4 and 5 disappear.
        Assert.Equal(12, closed.Length);
        Assert.DoesNotContain(4, closed);
        Assert.DoesNotContain(5, closed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(27f)]
    [InlineData(61f)]
    public void A_road_draped_over_bumpy_ground_is_left_without_open_seams(float heading)
    {
        var world = new World();
        var tile = world.CreateNode("Terrain").AddComponent<TerrainTile>(t => t.Size = new Vec3(16, 10, 16));
        var h = new float[17 * 17];
        // Samples are stored row by row, z * 17 + x; 16 cells need 17 samples a side.
        for (int z = 0; z < 17; z++)
            for (int x = 0; x < 17; x++)
                h[z * 17 + x] = 0.3f + 0.05f * MathF.Sin(x * 1.3f) * MathF.Cos(z * 0.9f);
        tile.SetHeights(17, h);

        // A strip of short quads, as the road's base mesh is, turned across the grid.
        var (s, c) = MathF.SinCos(heading * MathF.PI / 180f);
        // Turns the strip about the tile's centre (8, 8). Its corners lie about 5.8 from there, so
        // it stays on the tile at any heading.
        Vec3 At(float along, float across) => new(8 + along * s + across * c, 0, 8 + along * c - across * s);
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        for (int r = 0; r <= 10; r++) { vertices.Add(At(-5.5f + r * 1.1f, -1.7f)); vertices.Add(At(-5.5f + r * 1.1f, 1.7f)); }
        for (int r = 0; r < 10; r++)
        {
            int a = 2 * r, b = a + 1, d = a + 2, e = a + 3;
            triangles.AddRange(new[] { a, d, e, a, e, b });
        }
        // Makes the triangles clockwise, the winding ConvertMesh needs to clip them at the road's
        // border.
        for (int i = 0; i < triangles.Count; i += 3)
            if (SignedArea(vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]) > 0)
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        var uvs = vertices.Select(p => new Vec2(p.X, p.Z)).ToList();
        Decal.ConvertMesh(world.Terrain, world.CreateNode("Road"), vertices, triangles, uvs);
        var v = vertices.ToArray();
        var t = triangles.ToArray();
        Assert.NotEmpty(OpenSeams(v, t));

        var closed = DecalSeams.Close(v, t);
        Assert.Empty(OpenSeams(v, closed));
        Assert.Equal(Area(v, t), Area(v, closed), 2);
    }

    [Fact]
    public void Nothing_to_close_keeps_the_triangles_and_odd_input_neither_throws_nor_hangs()
    {
        var v = new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 1), new Vec3(1, 0, 0) };
        var t = new[] { 0, 1, 2, 0, 2, 3 };
        // Same demands the very array passed in, not an equal copy.
        Assert.Same(t, DecalSeams.Close(v, t));

        // Besides NaN and infinity, products of coordinates like 1e30 overflow float, and index 9
        // points past the four vertices. The indices must come back with equal contents.
        var odd = new[] { new Vec3(float.NaN, 0, 0), new Vec3(float.PositiveInfinity, 0, 1), new Vec3(-1e30f, 0, 1e30f), new Vec3(1, 0, 0) };
        var kept = DecalSeams.Close(odd, new[] { 0, 1, 2, 1, 2, 3, 2, 3, 9 });
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 3, 2, 3, 9 }, kept);
    }
}
