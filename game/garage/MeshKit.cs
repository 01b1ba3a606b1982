using System.Numerics;
using Rallyline.Platform;

namespace Rallyline.Game.Garage;

/// <summary>
/// Gathers flat-shaded, vertex-coloured geometry into one mesh: each face keeps its own vertices, so low-poly
/// bodies read crisply, and one white material shows every colour.
/// </summary>
internal sealed class MeshKit
{
    private readonly List<Vec3> v = new();
    private readonly List<Vec3> n = new();
    private readonly List<Color> c = new();
    private readonly List<int> t = new();

    public int VertexCount => v.Count;

    /// <summary>A flat quad a-b-c-d; its normal is turned away from <paramref name="inside"/>.</summary>
    public void Quad(Vec3 a, Vec3 b, Vec3 cc, Vec3 d, Color colour, Vec3 inside)
    {
        var normal = Vec3.Cross(b - a, d - a);
        if (normal.LengthSquared() < 1e-12f) normal = Vec3.Cross(cc - b, a - b);
        if (normal.LengthSquared() < 1e-12f) return;
        normal = Vec3.Normalize(normal);
        if (Vec3.Dot(normal, (a + b + cc + d) * 0.25f - inside) < 0) normal = -normal;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(cc); v.Add(d);
        for (int k = 0; k < 4; k++) { n.Add(normal); c.Add(colour); }
        t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>A flat polygon (convex, in order) as a fan.</summary>
    public void Polygon(IReadOnlyList<Vec3> points, Color colour, Vec3 inside)
    {
        if (points.Count < 3) return;
        var centre = Vec3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Count;
        var normal = Vec3.Zero;
        for (int k = 0; k < points.Count; k++) normal += Vec3.Cross(points[k] - centre, points[(k + 1) % points.Count] - centre);
        if (normal.LengthSquared() < 1e-12f) return;
        normal = Vec3.Normalize(normal);
        if (Vec3.Dot(normal, centre - inside) < 0) normal = -normal;
        int i0 = v.Count;
        foreach (var p in points) { v.Add(p); n.Add(normal); c.Add(colour); }
        for (int k = 1; k + 1 < points.Count; k++) t.AddRange(new[] { i0, i0 + k, i0 + k + 1 });
    }

    /// <summary>Another mesh placed by <paramref name="m"/>, all in one colour.</summary>
    public void Add(Mesh mesh, Matrix4x4 m, Color colour)
    {
        int b = v.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v.Add(Vec3.Transform(mesh.Vertices[i], m));
            var nn = Vec3.TransformNormal(mesh.Normals[i], m);
            n.Add(nn.LengthSquared() > 0 ? Vec3.Normalize(nn) : Vec3.UnitY);
            c.Add(colour);
        }
        foreach (var i in mesh.Triangles) t.Add(b + i);
    }

    public void Box(Vec3 centre, Vec3 size, Color colour, Quat? rotation = null) =>
        Add(Primitives.Box(size), Matrix4x4.CreateFromQuaternion(rotation ?? Quat.Identity) * Matrix4x4.CreateTranslation(centre), colour);

    /// <summary>A disc or drum facing along x (a wheel, a round lamp turned sideways) centred on <paramref name="centre"/>.</summary>
    public void DrumX(Vec3 centre, float radius, float width, int sides, Color colour) =>
        Add(Primitives.Cylinder(radius, width, sides), Matrix4x4.CreateTranslation(0, -width / 2, 0) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre), colour);

    /// <summary>A disc or drum facing along z (a round headlamp) centred on <paramref name="centre"/>.</summary>
    public void DrumZ(Vec3 centre, float radius, float depth, int sides, Color colour) =>
        Add(Primitives.Cylinder(radius, depth, sides), Matrix4x4.CreateTranslation(0, -depth / 2, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre), colour);

    public Mesh Build(string name)
    {
        // A kit's boxes are one building, car or prop: all of it is drawn at every quality level, never thinned
        // like a scatter of trees.
        var mesh = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray(), AllDrawn = true };
        mesh.MarkChanged();
        return mesh;
    }
}
