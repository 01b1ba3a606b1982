/*
 * Keeps GPU copies of platform meshes in step with their sources. Get finds the entry for a mesh
 * object, rebuilds its parts through Build and Part when the version differs, and stamps it with
 * the frame; Evict later reads that stamp to drop entries nobody asked for. Both need frame
 * numbers from the same rising counter. The work goes through raylib, so it needs the open
 * window's graphics context, and Dispose has to run before that window closes.
 */
using Raylib_cs;
using Rallyline.Platform;
using RlMesh = Raylib_cs.Mesh;
using PMesh = Rallyline.Platform.Mesh;

namespace Rallyline.Desktop;

/// <summary>
/// The meshes on the GPU: each platform mesh uploaded once per version, split into parts that 16-bit indices can
/// hold, and freed when no frame has drawn it for a while.
/// </summary>
internal sealed unsafe class MeshUploads : IDisposable
{
    /// <summary>
    /// Evict looks only on frames divisible by 30, so with a call each frame an entry goes 121 to
    /// 150 frames after its last use: last used at 0, it stays at 120 and goes at 150.
    /// </summary>
    private const int EvictAfterFrames = 120;

    public sealed class Uploaded
    {
        public int Version;
        public readonly List<RlMesh> Parts = new();
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate uploads. The key
    /// also keeps the mesh object alive until its entry is evicted.
    /// </summary>
    private readonly Dictionary<PMesh, Uploaded> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> evict = new();

    public int Count => meshes.Count;

    /// <summary>The mesh on the GPU as it is now, uploaded again when it changed since; marks it used in <paramref name="frame"/>.</summary>
    public Uploaded Get(PMesh mesh, long frame)
    {
        if (!meshes.TryGetValue(mesh, out var up))
        {
            // Differs from an ordinary version number, so a new entry fails the comparison below
            // and is built even when its mesh is still at version 0.
            up = new Uploaded { Version = int.MinValue };
            meshes[mesh] = up;
        }
        up.LastUsed = frame;
        if (up.Version == mesh.Version) return up;
        Unload(up);
        // Set before the build, so a mesh that fails is logged once and then returned with no
        // parts, instead of being tried again every frame until its version changes.
        up.Version = mesh.Version;
        try { Build(mesh, up.Parts); }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            Log.Error($"Mesh \"{mesh.Name}\" could not be drawn: {ex.Message}");
            // Parts finished before the exception are already on the GPU; free them so that half a
            // mesh is not drawn.
            Unload(up);
        }
        return up;
    }

    private static void Build(PMesh mesh, List<RlMesh> parts)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        if (v.Length == 0 || tris.Length < 3) return;
        var normals = mesh.Normals.Length == v.Length ? mesh.Normals : MeshChunks.SmoothNormals(v, tris);
        var colors = mesh.Colors.Length == v.Length ? mesh.Colors : null;
        var uv = mesh.UV.Length == v.Length ? mesh.UV : null;

        // 16-bit indices: split big meshes into parts of at most 65535 vertices, triangles kept in order.
        var map = new Dictionary<int, int>();
        // The inverse of map: map leads from a mesh index to its place in this part, used from
        // that place back to the mesh index.
        var used = new List<int>();
        var idx = new List<ushort>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison covers both ends. Only the bad triangle is skipped.
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            // Counts all three corners as new, so a triangle never straddles two parts: at 65532
            // vertices it still fits, at 65533 a new part begins. Vertices shared across the cut
            // are copied into both.
            if (used.Count + 3 > ushort.MaxValue)
            {
                parts.Add(Part(used, idx, v, normals, uv, colors));
                map.Clear(); used.Clear(); idx.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int g = k == 0 ? a : k == 1 ? b : c;
                if (!map.TryGetValue(g, out int l)) { l = used.Count; map[g] = l; used.Add(g); }
                idx.Add((ushort)l);
            }
        }
        if (idx.Count > 0) parts.Add(Part(used, idx, v, normals, uv, colors));
    }

    private static RlMesh Part(List<int> used, List<ushort> idx, Vec3[] v, Vec3[] n, Vec2[]? uv, Platform.Color[]? col)
    {
        int count = used.Count;
        var m = new RlMesh { VertexCount = count, TriangleCount = idx.Count / 3 };
        // These arrays come from raylib's allocator because UnloadMesh frees them with it; managed
        // or otherwise allocated memory must not be put here.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (col != null) m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int g = used[i];
            m.Vertices[i * 3] = v[g].X; m.Vertices[i * 3 + 1] = v[g].Y; m.Vertices[i * 3 + 2] = v[g].Z;
            m.Normals[i * 3] = n[g].X; m.Normals[i * 3 + 1] = n[g].Y; m.Normals[i * 3 + 2] = n[g].Z;
            m.TexCoords[i * 2] = uv?[g].X ?? 0; m.TexCoords[i * 2 + 1] = uv?[g].Y ?? 0;
            if (col != null)
            {
                var c = RlConvert.ToRl(col[g]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < idx.Count; i++) m.Indices[i] = idx[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Every so often, frees the meshes no frame has drawn for a while.</summary>
    public void Evict(long frame)
    {
        if (frame % 30 != 0) return;
        evict.Clear();
        foreach (var (m, up) in meshes) if (frame - up.LastUsed > EvictAfterFrames) evict.Add(m);
        foreach (var m in evict) { Unload(meshes[m]); meshes.Remove(m); }
    }

    private static void Unload(Uploaded up)
    {
        foreach (var p in up.Parts) Raylib.UnloadMesh(p);
        // Emptied so that the list can be refilled and a second Unload frees nothing twice.
        up.Parts.Clear();
    }

    public void Dispose()
    {
        foreach (var up in meshes.Values) Unload(up);
        meshes.Clear();
    }
}
