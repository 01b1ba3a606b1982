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
        var rows = new SortedDictionary<float, (Vec3? Left, Vec3? Right)>();
        for (int i = 0; i < vertices.Count; i++)
        {
            var t = uv[i];
            bool left = t.X <= 1e-4f, right = t.X >= 1f - 1e-4f;
            if (!(left || right) || !float.IsFinite(t.Y)) continue;
            rows.TryGetValue(t.Y, out var row);
            if (left) row.Left ??= vertices[i]; else row.Right ??= vertices[i];
            rows[t.Y] = row;
        }
        var kept = new List<(float S, Vec3 L, Vec3 R)>();
        (float S, Vec3 L, Vec3 R)? pending = null;
        foreach (var (key, row) in rows)
        {
            if (row.Left is not { } l || row.Right is not { } r) continue;
            float s = key * width;
            pending = (key, l, r);
            if (kept.Count == 0 || s - kept[^1].S * width >= step) { kept.Add((key, l, r)); pending = null; }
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

    /// <summary>Wound to face up, as the road is seen from above.</summary>
    private static void Triangle(List<int> tris, Vec3[] v, int a, int b, int c)
    {
        if (Vec3.Cross(v[b] - v[a], v[c] - v[a]).Y < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }
}
