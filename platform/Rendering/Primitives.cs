namespace Rallyline.Platform;

/// <summary>Meshes for stage dressing: boxes, planes, cylinders and cones. Flat faces have their own vertices so they shade flat.</summary>
public static class Primitives
{
    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vec3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var v = new List<Vec3>(); var n = new List<Vec3>(); var uv = new List<Vec2>(); var t = new List<int>();
        void Face(Vec3 normal, Vec3 u, Vec3 w)
        {
            // u × w = normal, so (0,0) (1,0) (1,1) (0,1) wind counter-clockwise seen from outside.
            var c = normal * Vec3.Abs(h);
            var uu = u * Vec3.Abs(h); var ww = w * Vec3.Abs(h);
            int b = v.Count;
            v.Add(c - uu - ww); v.Add(c + uu - ww); v.Add(c + uu + ww); v.Add(c - uu + ww);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            t.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY);
        Face(-Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY);
        Face(Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ);
        Face(-Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ);
        Face(Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY);
        Face(-Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY);
        return Make(name, v, n, uv, t);
    }

    /// <summary>
    /// A round blob of unit diameter: an eight-sided solid split once and pushed out onto the sphere, smooth-shaded.
    /// Thirty-two faces read as round at the size of a puff of dust.
    /// </summary>
    public static Mesh Blob(string name = "Blob")
    {
        Vec3[] corners = { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ };
        int[] faces = { 0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 4, 3, 0, 1, 3, 4, 5, 3, 1, 0, 3, 5 };
        var v = new List<Vec3>(); var n = new List<Vec3>(); var uv = new List<Vec2>(); var t = new List<int>();
        int Add(Vec3 p)
        {
            var d = Vec3.Normalize(p);
            v.Add(d * 0.5f); n.Add(d); uv.Add(new Vec2(0.5f + 0.5f * d.X, 0.5f + 0.5f * d.Z));
            return v.Count - 1;
        }
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vec3 a = corners[faces[f]], b = corners[faces[f + 1]], c = corners[faces[f + 2]];
            int ia = Add(a), ib = Add(b), ic = Add(c), ab = Add(a + b), bc = Add(b + c), ca = Add(c + a);
            foreach (var (x, y, z) in new[] { (ia, ab, ca), (ab, ib, bc), (ca, bc, ic), (ab, bc, ca) })
            {
                // Wound counter-clockwise seen from outside.
                if (Vec3.Dot(Vec3.Cross(v[y] - v[x], v[z] - v[x]), v[x] + v[y] + v[z]) < 0) t.AddRange(new[] { x, z, y });
                else t.AddRange(new[] { x, y, z });
            }
        }
        return Make(name, v, n, uv, t);
    }

    /// <summary>A flat plane in x and z facing up, centred on the origin, split into cells.</summary>
    public static Mesh Plane(float width, float length, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = System.Math.Max(1, cellsX); cellsZ = System.Math.Max(1, cellsZ);
        var v = new List<Vec3>(); var n = new List<Vec3>(); var uv = new List<Vec2>(); var t = new List<int>();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = (float)x / cellsX, fz = (float)z / cellsZ;
                v.Add(new Vec3((fx - 0.5f) * width, 0, (fz - 0.5f) * length));
                n.Add(Vec3.UnitY);
                uv.Add(new Vec2(fx, fz));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        return Make(name, v, n, uv, t);
    }

    /// <summary>A cylinder standing on the origin, capped at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12, string name = "Cylinder") =>
        Frustum(radius, radius, height, sides, name);

    /// <summary>
    /// A tree's trunk: a cylinder without its caps, as its foot stands in the ground and its top inside the crown.
    /// Half the triangles of <see cref="Cylinder"/>, and its back faces may still be skipped.
    /// </summary>
    public static Mesh Trunk(float radius, float height, int sides = 6, string name = "Trunk")
    {
        var m = Frustum(radius, radius, height, sides, name, caps: false);
        m.BackHidden = true;
        return m;
    }

    /// <summary>A cone standing on the origin with its tip at <paramref name="height"/>; with its base cap.</summary>
    public static Mesh Cone(float radius, float height, int sides = 12, string name = "Cone") =>
        Frustum(radius, 0f, height, sides, name);

    /// <summary>
    /// A cone without its base, for trees seen from afar: from beside and above its inside never shows, so its back
    /// faces may be skipped.
    /// </summary>
    public static Mesh Spire(float radius, float height, int sides = 6, string name = "Spire")
    {
        var m = Frustum(radius, 0f, height, sides, name, caps: false);
        m.BackHidden = true;
        return m;
    }

    private static Mesh Frustum(float r0, float r1, float height, int sides, string name, bool caps = true)
    {
        sides = System.Math.Max(3, sides);
        var v = new List<Vec3>(); var n = new List<Vec3>(); var uv = new List<Vec2>(); var t = new List<int>();
        float slope = (r0 - r1) / height;
        for (int i = 0; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var dir = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vec3.Normalize(new Vec3(dir.X, slope, dir.Z));
            v.Add(dir * r0); n.Add(normal); uv.Add(new((float)i / sides, 0));
            v.Add(dir * r1 + new Vec3(0, height, 0)); n.Add(normal); uv.Add(new((float)i / sides, 1));
        }
        for (int i = 0; i < sides; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            t.AddRange(new[] { a, c, b });
            // A cone's second triangle would fold onto its tip: nothing to draw, but its corners cost all the same.
            if (r1 > 0) t.AddRange(new[] { b, c, d });
        }
        if (!caps) return Make(name, v, n, uv, t);
        Cap(v, n, uv, t, r0, 0, -1, sides);
        if (r1 > 0) Cap(v, n, uv, t, r1, height, 1, sides);
        return Make(name, v, n, uv, t);
    }

    private static void Cap(List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t, float r, float y, int up, int sides)
    {
        int centre = v.Count;
        var normal = new Vec3(0, up, 0);
        v.Add(new Vec3(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
        for (int i = 0; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            v.Add(new Vec3(MathF.Sin(a) * r, y, MathF.Cos(a) * r)); n.Add(normal);
            uv.Add(new(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
        }
        for (int i = 0; i < sides; i++)
        {
            int a = centre + 1 + i, b = a + 1;
            if (up > 0) t.AddRange(new[] { centre, a, b });
            else t.AddRange(new[] { centre, b, a });
        }
    }

    private static Mesh Make(string name, List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t)
    {
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>Adds a mesh renderer with a coloured material to a node.</summary>
    public static MeshRenderer Attach(SceneNode node, Mesh mesh, Color color, string material = "Material") =>
        node.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(material) { Color = color }; });
}
