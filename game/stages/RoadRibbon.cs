using Rallyline.Platform;

namespace Rallyline.Game.Stages;

/// <summary>
/// A draped road piece's far stand-in: a plain ribbon between the piece's own edge points every few metres, with
/// the same texture coordinates. The drape cuts the road at every cell of the ground, which only shows up close.
/// </summary>
public static class RoadRibbon
{
    public const float Step = 4f;

    /// <summary>
    /// The ribbon of a drape whose texture runs 0 to 1 across the road and along it in road widths (so
    /// <c>uv.y · width</c> is the distance along); null when fewer than two rows have both edges.
    /// </summary>
    public static Mesh? FromDrape(IReadOnlyList<Vec3> vertices, IReadOnlyList<Vec2> uv, float width, float step = Step)
    {
        if (vertices.Count != uv.Count || !(width > 0)) return null;
        // A row of the road before it was draped keeps both its edge points; cuts on the edges have one side only.
        var (leftAt, left) = Edge(vertices, uv, t => t <= 1e-4f);
        var (rightAt, right) = Edge(vertices, uv, t => t >= 1f - 1e-4f);
        var kept = new List<(float S, Vec3 L, Vec3 R)>();
        (float S, Vec3 L, Vec3 R)? pending = null;
        for (int i = 0, j = 0; i < leftAt.Length && j < rightAt.Length;)
        {
            if (leftAt[i] < rightAt[j]) { i++; continue; }
            if (rightAt[j] < leftAt[i]) { j++; continue; }
            float key = leftAt[i];
            pending = (key, left[i], right[j]);
            if (kept.Count == 0 || (key - kept[^1].S) * width >= step - 1e-3f) { kept.Add(pending.Value); pending = null; }
            // Past every copy of this row on both sides.
            while (i < leftAt.Length && leftAt[i] == key) i++;
            while (j < rightAt.Length && rightAt[j] == key) j++;
        }
        if (pending is { } last) kept.Add(last);
        if (kept.Count < 2) return null;

        var v = new Vec3[kept.Count * 2];
        var tex = new Vec2[kept.Count * 2];
        for (int i = 0; i < kept.Count; i++)
        {
            v[i * 2] = kept[i].L; v[i * 2 + 1] = kept[i].R;
            tex[i * 2] = new Vec2(0, kept[i].S); tex[i * 2 + 1] = new Vec2(1, kept[i].S);
        }
        var tris = new List<int>((kept.Count - 1) * 6);
        for (int i = 0; i + 1 < kept.Count; i++)
        {
            int a = i * 2, b = a + 1, c = a + 3, d = a + 2;
            Triangle(tris, v, a, b, c);
            Triangle(tris, v, a, c, d);
        }
        var mesh = new Mesh { Name = "Ribbon", Vertices = v, UV = tex, Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The points on one edge with their distance along (in road widths), sorted by it.</summary>
    private static (float[] At, Vec3[] Points) Edge(IReadOnlyList<Vec3> vertices, IReadOnlyList<Vec2> uv, Func<float, bool> onEdge)
    {
        var at = new List<float>(); var points = new List<Vec3>();
        for (int i = 0; i < vertices.Count; i++)
        {
            var t = uv[i];
            if (!onEdge(t.X) || !float.IsFinite(t.Y)) continue;
            at.Add(t.Y); points.Add(vertices[i]);
        }
        var a = at.ToArray(); var p = points.ToArray();
        // Stable, so the first copy of a row is the one kept.
        var order = new int[a.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) => a[x] != a[y] ? a[x].CompareTo(a[y]) : x.CompareTo(y));
        var sortedAt = new float[a.Length]; var sortedPoints = new Vec3[a.Length];
        for (int i = 0; i < order.Length; i++) { sortedAt[i] = a[order[i]]; sortedPoints[i] = p[order[i]]; }
        return (sortedAt, sortedPoints);
    }

    /// <summary>Wound to face up, as the road is seen from above.</summary>
    private static void Triangle(List<int> tris, Vec3[] v, int a, int b, int c)
    {
        if (Vec3.Cross(v[b] - v[a], v[c] - v[a]).Y < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }
}
