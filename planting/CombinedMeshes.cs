using System.Numerics;
using Rallyline.Platform;

namespace Rallyline.Planting;

/// <summary>
/// What <c>combineMeshes</c> asks for: copies of a template mesh merged into few meshes of at most
/// <see cref="MaxVertices"/> vertices each, every copy placed by its own transform and coloured per copy.
/// </summary>
public sealed class CombinedMeshes
{
    public const int MaxVertices = 60000;
    private readonly string name;
    private readonly List<Mesh> done = new();
    private List<Vec3> v = new(), n = new();
    private List<Color> c = new();
    private List<int> t = new();
    private bool backHidden = true;

    public CombinedMeshes(string name) { this.name = name; }

    public static Matrix4x4 Transform(PlantedCopy copy) =>
        Matrix4x4.CreateScale(copy.Scale) * Matrix4x4.CreateFromQuaternion(Angles.FromEuler(copy.Rotation)) * Matrix4x4.CreateTranslation(copy.Position);

    public void Add(Mesh mesh, Matrix4x4 m, Color colour)
    {
        if (v.Count + mesh.Vertices.Length > MaxVertices) Flush();
        int b = v.Count;
        backHidden &= mesh.BackHidden || mesh.Triangles.Length == 0;
        bool normals = mesh.Normals.Length == mesh.Vertices.Length;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v.Add(Vec3.Transform(mesh.Vertices[i], m));
            n.Add(normals ? Vec3.Normalize(Vec3.TransformNormal(mesh.Normals[i], m)) : Vec3.UnitY);
            c.Add(colour);
        }
        foreach (var i in mesh.Triangles) t.Add(b + i);
    }

    private void Flush()
    {
        if (v.Count == 0) return;
        var mesh = new Mesh { Name = $"{name} {done.Count}", Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray(), BackHidden = backHidden };
        mesh.MarkChanged();
        done.Add(mesh);
        v = new(); n = new(); c = new(); t = new();
        backHidden = true;
    }

    /// <summary>The merged meshes; the builder starts empty again.</summary>
    public IReadOnlyList<Mesh> Meshes()
    {
        Flush();
        var list = done.ToList();
        done.Clear();
        return list;
    }
}
