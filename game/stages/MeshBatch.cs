/*
 * Gathers transformed, coloured copies in shared vertex lists through Add, which Flush closes into
 * finished meshes; Attach comes last, flushing the remainder and hanging one node per mesh under
 * the parent.
 */
using System.Numerics;
using Rallyline.Platform;

namespace Rallyline.Game.Stages;

/// <summary>Copies of a mesh merged into meshes of at most 60 000 vertices, coloured per copy.</summary>
internal sealed class MeshBatch
{
    private readonly string name;
    private readonly List<Mesh> done = new();
    private List<Vec3> v = new(), n = new(); private List<Color> c = new(); private List<int> t = new();
    public MeshBatch(string name) { this.name = name; }

    public void Add(Mesh mesh, Matrix4x4 m, Color colour)
    {
        // Flushing before the copy goes in keeps it whole in one mesh: at 59 990 vertices, a
        // 20-vertex copy starts the next.
        if (v.Count + mesh.Vertices.Length > 60000) Flush();
        int b = v.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v.Add(Vec3.Transform(mesh.Vertices[i], m));
            // Normalized again because a scale in m changes the normal's length.
            n.Add(Vec3.Normalize(Vec3.TransformNormal(mesh.Normals[i], m)));
            c.Add(colour);
        }
        // Indices shift by the vertices already held: with b = 24, index 2 becomes 26.
        foreach (var i in mesh.Triangles) t.Add(b + i);
    }

    private void Flush()
    {
        if (v.Count == 0) return;
        var mesh = new Mesh { Name = $"{name} {done.Count}", Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray() };
        mesh.MarkChanged();
        done.Add(mesh);
        v = new(); n = new(); c = new(); t = new();
    }

    public void Attach(World world, SceneNode parent, Color tint)
    {
        Flush();
        foreach (var mesh in done)
        {
            var node = world.CreateNode(mesh.Name, parent);
            // The vertices already carry their placement from m, so the node stays at the origin.
            node.Position = Vec3.Zero;
            Primitives.Attach(node, mesh, tint, name);
        }
    }
}
