using System.Numerics;
using Raylib_cs;
using Rallyline.Platform;
using RlMesh = Raylib_cs.Mesh;
using PMesh = Rallyline.Platform.Mesh;
using Material = Raylib_cs.Material;

namespace Rallyline.Desktop;

/// <summary>
/// Draws the world: meshes at their nodes and terrain tiles, lit by the sun with ambient light and linear fog.
/// Meshes are uploaded once per version and dropped when no longer drawn. Without the lighting shader it draws unlit.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int EvictAfterFrames = 120;

    private sealed class Uploaded
    {
        public int Version;
        public bool Decal;
        public readonly List<RlMesh> Parts = new();
        public long LastUsed;
    }

    private readonly Dictionary<PMesh, Uploaded> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TerrainTile, (int Version, Vec3 Size, PMesh Mesh)> terrains = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> evict = new();
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private Texture2D white;
    private Shader shader;
    private readonly bool lit;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient, locFogColor, locFogRange, locFogOn, locViewPos;
    private long frame;

    public SceneRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        lit = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (lit)
        {
            material.Shader = shader;
            locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            locAmbient = Raylib.GetShaderLocation(shader, "ambient");
            locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
            locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
            locFogOn = Raylib.GetShaderLocation(shader, "fogOn");
            locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        }
        else Log.Warning("Lighting shader unavailable; drawing unlit");
    }

    public bool Lit => lit;
    public int UploadedMeshes => meshes.Count;

    public Platform.Color ClearColor(World world) => Platform.Camera.Active(world)?.ClearColor ?? new Platform.Color(0.53f, 0.72f, 0.9f);

    public void Draw(World world, int width, int height)
    {
        frame++;
        var cam = Platform.Camera.Active(world);
        if (cam == null) return;
        var settings = RenderSettings.For(world);
        var camera = new Camera3D
        {
            Position = RlConvert.ToGpu(cam.Position),
            Target = RlConvert.ToGpu(cam.Target),
            Up = RlConvert.ToGpu(cam.UpVector),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(System.Math.Max(0.01f, cam.Near), System.Math.Max(cam.Near + 1f, cam.Far));
        if (lit) SetLighting(world, settings, cam.Position);

        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling(); // winding differs between mesh sources; depth sorts it out
        try
        {
            foreach (var tile in world.Terrain.ActiveTiles)
            {
                if (!tile.IsActiveAndEnabled) continue;
                var mesh = TerrainMesh(tile);
                DrawMesh(mesh, Matrix4x4.CreateTranslation(tile.Node.Position), Platform.Color.White);
            }
            var all = world.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is not MeshRenderer r || !r.IsActiveAndEnabled || !r.Visible || r.Mesh == null) continue;
                DrawMesh(r.Mesh, r.Node.WorldMatrix, r.Material.Color, r.Material.Texture, r.Material.Decal);
            }
            if (world.Guides.Visible) DrawGuides(world);
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
        Evict();
    }

    private void SetLighting(World world, RenderSettings s, Vec3 viewPos)
    {
        var sun = DirectionalLight.Active(world);
        var dir = sun != null ? RlConvert.ToGpu(sun.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lc = sun != null ? new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * sun.Intensity : Vector3.Zero;
        var amb = new Vector3(s.Ambient.r, s.Ambient.g, s.Ambient.b);
        if (sun == null) amb = Vector3.One; // nothing lights the scene: show colours as they are
        var fog = new Vector3(s.FogColor.r, s.FogColor.g, s.FogColor.b);
        var range = new Vector2(s.FogStart, System.Math.Max(s.FogStart + 0.001f, s.FogEnd));
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogRange, range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locFogOn, s.FogEnabled ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locViewPos, RlConvert.ToGpu(viewPos), ShaderUniformDataType.Vec3);
    }

    private void DrawMesh(PMesh mesh, Matrix4x4 world, Platform.Color color, string? texture = null, bool decal = false)
    {
        var up = Upload(mesh, decal);
        if (up.Parts.Count == 0) return;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRl(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture != null && Texture(texture) is { } t ? t : white;
        var model = RlConvert.ModelMatrix(world);
        foreach (var part in up.Parts) Raylib.DrawMesh(part, material, model);
    }

    private void DrawGuides(World world)
    {
        world.DrawGuides();
        foreach (var l in world.Guides.Lines)
            Raylib.DrawLine3D(RlConvert.ToGpu(l.From), RlConvert.ToGpu(l.To), RlConvert.ToRl(l.Color));
        foreach (var i in world.Guides.Icons)
            Raylib.DrawSphereWires(RlConvert.ToGpu(i.Position), 0.4f, 4, 6, Raylib_cs.Color.Magenta);
    }

    /// <summary>A material's texture from content/textures, loaded once; a missing one is logged once and drawn plain.</summary>
    private Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        Texture2D? loaded = null;
        foreach (var root in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Directory.GetCurrentDirectory(), "content") })
            foreach (var ext in new[] { "", ".png", ".jpg" })
            {
                if (loaded != null) break;
                var path = Path.GetFullPath(Path.Combine(root, "textures", name + ext));
                if (!path.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) || !File.Exists(path)) continue;
                var tex = Raylib.LoadTexture(path);
                if (!Raylib.IsTextureValid(tex)) continue;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                loaded = tex;
            }
        if (loaded == null) Log.Warning($"Texture \"{name}\" not found; drawing its colour");
        textures[name] = loaded;
        return loaded;
    }

    // ---- uploads ---------------------------------------------------------------

    private Uploaded Upload(PMesh mesh, bool decal)
    {
        if (!meshes.TryGetValue(mesh, out var up))
        {
            up = new Uploaded { Version = int.MinValue };
            meshes[mesh] = up;
        }
        up.LastUsed = frame;
        if (up.Version == mesh.Version && up.Decal == decal) return up;
        Unload(up);
        up.Version = mesh.Version;
        up.Decal = decal;
        try { Build(mesh, up.Parts, decal); }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            Log.Error($"Mesh \"{mesh.Name}\" could not be drawn: {ex.Message}");
            Unload(up);
        }
        return up;
    }

    private static void Build(PMesh mesh, List<RlMesh> parts, bool decal)
    {
        var v = mesh.Vertices;
        // A draped road comes with its seams closed from the asset build.
        var tris = mesh.Triangles;
        if (v.Length == 0 || tris.Length < 3) return;
        // A split decal's normals are made afresh: a point that sat only on slivers had next to no normal of its own.
        var normals = mesh.Normals.Length == v.Length && tris == mesh.Triangles ? mesh.Normals : SmoothNormals(v, tris);
        var colors = mesh.Colors.Length == v.Length ? mesh.Colors : null;
        var uv = mesh.UV.Length == v.Length ? mesh.UV : null;

        // 16-bit indices: split big meshes into parts of at most 65535 vertices.
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        var idx = new List<ushort>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            if (used.Count + 3 > ushort.MaxValue)
            {
                parts.Add(Part(used, idx, v, normals, uv, colors));
                map.Clear(); used.Clear(); idx.Clear();
            }
            // A stackalloc here would grow the stack by every triangle of the mesh.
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

    private static Vec3[] SmoothNormals(Vec3[] v, int[] tris)
    {
        var n = new Vec3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        return n;
    }

    private PMesh TerrainMesh(TerrainTile tile)
    {
        if (terrains.TryGetValue(tile, out var t) && t.Version == tile.Version && t.Size == tile.Size) return t.Mesh;
        var mesh = TerrainMeshes.Build(tile);
        if (terrains.TryGetValue(tile, out var old) && meshes.Remove(old.Mesh, out var up)) Unload(up);
        terrains[tile] = (tile.Version, tile.Size, mesh);
        return mesh;
    }

    private void Evict()
    {
        if (frame % 30 != 0) return;
        evict.Clear();
        foreach (var (m, up) in meshes) if (frame - up.LastUsed > EvictAfterFrames) evict.Add(m);
        foreach (var m in evict) { Unload(meshes[m]); meshes.Remove(m); }
        foreach (var tile in terrains.Keys.Where(k => k.IsDestroyed).ToList()) terrains.Remove(tile);
    }

    private static void Unload(Uploaded up)
    {
        foreach (var p in up.Parts) Raylib.UnloadMesh(p);
        up.Parts.Clear();
    }

    public void Dispose()
    {
        foreach (var up in meshes.Values) Unload(up);
        meshes.Clear();
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        if (lit) Raylib.UnloadShader(shader);
    }
}
