/*
 * Compares two fast lookups with plain references. RoadTriangleIndex is asked for the triangles
 * near random rectangles, and each answer is checked against a loop over the whole triangle list.
 * DecalSeams.Close is compared index for index with PlainClose, which uses PlainJoin to merge twin
 * points and then splits triangles at points lying on their edges. The comparison is exact, so the
 * order in which the plain scan visits cells, points and edges is part of what is tested. Strip
 * and StripTriangles build the road mesh, and fixed seeds make each run repeatable.
 */
using Rallyline.Platform;
using Rallyline.Projection;

namespace Projection.Tests;

/// <summary>
/// The drape's lookups (the road triangles near a cell, the points near an edge and the twin points) are there for
/// speed alone: they must hand back what a plain scan would, in the order it would.
/// </summary>
public class DrapeIndexTests
{
    private static List<Vec3> Strip(Random rng, int rows, float scale)
    {
        // A winding strip of rows two points wide, like a road's base mesh, with a few rows repeated.
        var v = new List<Vec3>();
        float x = 50, z = 50, heading = 0;
        for (int r = 0; r < rows; r++)
        {
            // The heading turns by at most 0.15 radians a row, so the strip winds without doubling
            // back sharply.
            heading += (float)(rng.NextDouble() - 0.5) * 0.3f;
            // Rows 5, 22, 39 and so on take no step: the centre stays put while the heading still
            // turns, so two rows cross at their middles and the triangles between them are nearly
            // flat. Other steps are 0.5 to 1.5 times the scale.
            float step = r % 17 == 5 ? 0f : scale * (0.5f + (float)rng.NextDouble());
            x += MathF.Cos(heading) * step; z += MathF.Sin(heading) * step;
            float rx = -MathF.Sin(heading) * 4f, rz = MathF.Cos(heading) * 4f;
            v.Add(new Vec3(x + rx, 0, z + rz)); v.Add(new Vec3(x - rx, 0, z - rz));
        }
        return v;
    }

    private static List<int> StripTriangles(int rows)
    {
        var t = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
        {
            // Row r owns points 2r and 2r + 1. For r = 0 this gives triangles 0, 1, 3 and 0, 3, 2,
            // which share the diagonal 0–3.
            int a = 2 * r, b = a + 1, c = a + 3, d = a + 2;
            t.AddRange(new[] { a, b, c, a, c, d });
        }
        return t;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 8f)]
    [InlineData(3, 0.25f)]
    public void TheRoadTrianglesNearARectangleAreAllThatTouchIt_eachOnceAndInOrder(int seed, float cell)
    {
        var rng = new Random(seed);
        var v = Strip(rng, 300, 1.5f);
        var t = StripTriangles(300);
        var index = new RoadTriangleIndex(v, t, cell);
        var found = new List<int>();
        for (int q = 0; q < 400; q++)
        {
            float x = 20 + (float)rng.NextDouble() * 400, z = 20 + (float)rng.NextDouble() * 400, w = (float)rng.NextDouble() * 12, h = (float)rng.NextDouble() * 12;
            var rect = new FastBounds(x, z);
            rect.Encapsulate(x + w, z + h);
            index.Near(rect, found);
            // Equality with the sorted, distinct copy proves two things at once: no triangle is
            // listed twice, though it may lie in several cells, and the numbers ascend.
            Assert.Equal(found.Distinct().Order(), found);
            for (int n = 0; n < t.Count / 3; n++)
            {
                Vec3 a = v[t[3 * n]], b = v[t[3 * n + 1]], c = v[t[3 * n + 2]];
                var own = new FastBounds(a.X, a.Z);
                own.Encapsulate(b.X, b.Z); own.Encapsulate(c.X, c.Z);
                // This catches misses: a triangle whose own box touches the rectangle must be
                // listed. Triangles listed beyond those are not rejected here.
                if (own.Intersects(rect)) Assert.Contains(n, found);
            }
        }
    }

    [Fact]
    public void AnIndexOfNoTrianglesOrOnlyBrokenOnesFindsNothing()
    {
        // The list starts with a leftover 7, so an empty result also shows that Near clears what
        // an earlier query left.
        var found = new List<int> { 7 };
        var rect = new FastBounds(0, 0);
        rect.Encapsulate(100, 100);
        new RoadTriangleIndex(new List<Vec3>(), new List<int>(), 8f).Near(rect, found);
        Assert.Empty(found);
        // The other two corners lie inside the rectangle, so the NaN corner alone must keep this
        // triangle out.
        var nan = new List<Vec3> { new(float.NaN, 0, 0), new(1, 0, 0), new(0, 0, 1) };
        new RoadTriangleIndex(nan, new List<int> { 0, 1, 2 }, 8f).Near(rect, found);
        Assert.Empty(found);
    }

    public static TheoryData<int, float> Drapes => new() { { 11, 1.5f }, { 12, 0.6f }, { 13, 3f } };

    /// <summary>Closing the seams of real drapes over bumpy ground gives what the plain cell-by-cell scan gave.</summary>
    [Theory]
    [MemberData(nameof(Drapes))]
    public void SeamsCloseAsThePlainScanClosesThem_onDrapes(int seed, float rowLength)
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero, 120, (x, z) => 0.3f + 0.2f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f));
        var rng = new Random(seed);
        var v = Strip(rng, 60, rowLength).Select(p => new Vec3(p.X * 0.25f, 0, p.Z * 0.25f)).ToList();
        var t = StripTriangles(60);
        var uv = v.Select(p => new Vec2(p.X, p.Z)).ToList();
        var node = world.CreateNode("Road");
        Decal.ConvertMesh(node.World.Terrain, node, v, t, uv);
        // Without this, two empty results would compare equal and prove nothing.
        Assert.NotEmpty(t);
        var verts = v.ToArray();
        Assert.Equal(PlainClose(verts, t.ToArray()), DecalSeams.Close(verts, t.ToArray()));
    }

    /// <summary>Points crowded on edges, twins and points a hair either side of the cells' sides.</summary>
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    public void SeamsCloseAsThePlainScanClosesThem_onCrowdedPoints(int seed)
    {
        var rng = new Random(seed);
        var v = new List<Vec3>();
        // Only 64 even positions from 0 to 14 exist for 40 points, so exact twins are likely and
        // many edges run through other points.
        for (int i = 0; i < 40; i++) v.Add(new Vec3((float)rng.Next(0, 8) * 2f, 0, (float)rng.Next(0, 8) * 2f));
        for (int i = 0; i < 160; i++)
        {
            // On a line between two grid points, now and then moved by less or more than the tolerances.
            var a = v[rng.Next(40)]; var b = v[rng.Next(40)];
            float s = (float)rng.NextDouble();
            var p = Vec3.Lerp(a, b, s);
            float jitter = rng.Next(4) switch { 0 => 0f, 1 => 0.0004f, 2 => 0.0015f, _ => 0.004f };
            p += new Vec3(jitter * (rng.Next(2) * 2 - 1), 0, jitter * (rng.Next(2) * 2 - 1));
            // One point in five is put on a multiple of 0.01 in x, or 0.0003 to either side.
            // PlainJoin's cells are 0.01 wide, so twins can fall into neighbouring cells.
            if (rng.Next(5) == 0) p = new Vec3(MathF.Round(p.X * 100f) / 100f + 0.0003f * (rng.Next(3) - 1), 0, p.Z);
            v.Add(p);
            if (rng.Next(6) == 0) v.Add(p + new Vec3(0.0002f, 0, -0.0001f));
        }
        var t = new List<int>();
        // Corners are drawn at random, so triangles overlap, and some repeat a corner and must be
        // dropped.
        for (int i = 0; i < 300; i++) t.AddRange(new[] { rng.Next(v.Count), rng.Next(v.Count), rng.Next(v.Count) });
        var verts = v.ToArray();
        Assert.Equal(PlainClose(verts, t.ToArray()), DecalSeams.Close(verts, t.ToArray()));
    }

    // ---- the plain scan, as the seams were first closed ----

    private static int[] PlainClose(Vec3[] vertices, int[] triangles, float tolerance = DecalSeams.Tolerance)
    {
        // The cell size affects the result: OnEdge takes the first point it meets in cell order,
        // so another size could pick another point and give other triangles.
        const float cellSize = 2f;
        var canonical = PlainJoin(vertices);
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (canonical[i] != i || !DecalSeams.Finite(vertices[i])) continue;
            var key = DecalSeams.Cell(vertices[i].X, vertices[i].Z, cellSize);
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
            list.Add(i);
        }
        var output = new List<int>();
        bool changed = false;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // The cast to uint turns a negative index into a huge one, so one comparison catches
            // both ends. Such a triangle is passed on unchanged.
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) { output.AddRange(new[] { a, b, c }); continue; }
            int ja = canonical[a], jb = canonical[b], jc = canonical[c];
            changed |= ja != a || jb != b || jc != c;
            if (ja == jb || jb == jc || jc == ja) { changed = true; continue; }
            // The |= operator evaluates its right side even when changed is already true. A
            // short-circuiting || would skip Emit and lose the triangle.
            changed |= Emit(ja, jb, jc, 0);
        }
        // One or two indices left over at the end never reach the output, which counts as a
        // change.
        changed |= triangles.Length % 3 != 0;
        return changed ? output.ToArray() : triangles;

        // Splits at the first point found on edge ab, then bc, then ca. With m on ab, the triangle
        // becomes a, m, c and m, b, c, which keeps the winding. Each half is searched again;
        // slivers and depth 64 end the recursion.
        bool Emit(int a, int b, int c, int depth)
        {
            if (depth < 64 && !DecalSeams.Sliver(vertices[a], vertices[b], vertices[c], tolerance))
            {
                if (OnEdge(a, b, c, out int m)) { Emit(a, m, c, depth + 1); Emit(m, b, c, depth + 1); return true; }
                if (OnEdge(b, c, a, out m)) { Emit(b, m, a, depth + 1); Emit(m, c, a, depth + 1); return true; }
                if (OnEdge(c, a, b, out m)) { Emit(c, m, b, depth + 1); Emit(m, a, b, depth + 1); return true; }
            }
            output.Add(a); output.Add(b); output.Add(c);
            return false;
        }

        bool OnEdge(int p, int q, int r, out int found)
        {
            found = -1;
            Vec2 a = new(vertices[p].X, vertices[p].Z), b = new(vertices[q].X, vertices[q].Z);
            var d = b - a;
            float len2 = d.LengthSquared();
            // An edge no longer than twice the tolerance has no inside left once the margin is
            // taken off both ends.
            if (!float.IsFinite(len2) || len2 <= 4 * tolerance * tolerance) return false;
            float len = MathF.Sqrt(len2);
            // The tolerance as a fraction of the edge: with tolerance 0.01 and length 2 it is
            // 0.005, so t must lie between 0.005 and 0.995. Points at the ends would split off
            // empty triangles.
            float margin = tolerance / len;
            var (x0, z0) = DecalSeams.Cell(MathF.Min(a.X, b.X) - tolerance, MathF.Min(a.Y, b.Y) - tolerance, cellSize);
            var (x1, z1) = DecalSeams.Cell(MathF.Max(a.X, b.X) + tolerance, MathF.Max(a.Y, b.Y) + tolerance, cellSize);
            // An edge whose box covers more than 4096 cells, such as 64 by 65, is left unsplit.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096) return false;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) continue;
                    foreach (int i in list)
                    {
                        if (i == p || i == q || i == r) continue;
                        var s = new Vec2(vertices[i].X, vertices[i].Z) - a;
                        float t = Vec2.Dot(s, d) / len2;
                        if (t <= margin || t >= 1 - margin) continue;
                        // The cross product divided by the length is the point's distance from the
                        // line.
                        if (MathF.Abs(s.X * d.Y - s.Y * d.X) / len > tolerance) continue;
                        found = i;
                        return true;
                    }
                }
            return false;
        }
    }

    /// <summary>
    /// Maps each point to an earlier one within JoinDistance, or to itself. Points that were joined
    /// are not filed, so a map entry never leads to a second hop: if b joined a, a later c is
    /// measured against a and not b.
    /// </summary>
    private static int[] PlainJoin(Vec3[] vertices)
    {
        var canonical = new int[vertices.Length];
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            canonical[i] = i;
            var v = vertices[i];
            if (!DecalSeams.Finite(v)) continue;
            var (cx, cz) = DecalSeams.Cell(v.X, v.Z, 0.01f);
            int found = -1;
            // The break below leaves only the list, so both loop conditions test found to stop at
            // the first match, which need not be the nearest.
            for (int dx = -1; dx <= 1 && found < 0; dx++)
                for (int dz = -1; dz <= 1 && found < 0; dz++)
                {
                    if (!cells.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                    foreach (int j in list)
                    {
                        float ex = vertices[j].X - v.X, ez = vertices[j].Z - v.Z;
                        if (ex * ex + ez * ez <= DecalSeams.JoinDistance * DecalSeams.JoinDistance) { found = j; break; }
                    }
                }
            if (found >= 0) { canonical[i] = found; continue; }
            if (!cells.TryGetValue((cx, cz), out var own)) cells[(cx, cz)] = own = new List<int>();
            own.Add(i);
        }
        return canonical;
    }
}
