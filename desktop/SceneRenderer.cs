using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rallyline.Platform;
using Rallyline.Surface;
using PMesh = Rallyline.Platform.Mesh;
using Material = Raylib_cs.Material;

namespace Rallyline.Desktop;

/// <summary>
/// Draws the world: the sky and the hills on the horizon, then what the gather found in view (the ground at a
/// detail falling with distance, solid things nearest first, the road blended onto the ground, transparent things
/// farthest first), lit by the sun with ambient light and fog worked out per vertex. Meshes are uploaded once per
/// version and dropped when no longer drawn. Without the lighting shader it draws unlit.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
        private const int MinFlushTriangles = 1500;
    private const int FlushShares = 10;
    /// <summary>The share of its distance by which a decal's depth is pulled toward the eye.</summary>
    private const float DecalPull = 0.0015f;
    /// <summary>The road's outer share of its width that fades into the verge.</summary>
    private const float RoadEdgeBlend = 0.025f;

    private readonly MeshUploads uploads = new();
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly RenderGather gather = new();
    private readonly Backdrop backdrop = new();
    private readonly SurfaceTextureLoader surfaceTextures = new();
    private Texture2D white;
    private readonly LitProgram textured, plain;
    private Shader skyShader, defaultShader;
    private readonly bool lit, sky;
    private Material material;
    private long frame;
    private double textureMs, firstGatherMs;
    private bool culling;

    /// <summary>One of the lit programs, with its uniforms' places and what was last set in it.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        private readonly int lightDir, lightColor, ambient, fogColor, fogRange, fogOn, fogMax, viewPos, depthPull, tiling, texGain, edgeBlend;
        private float lastPull = float.NaN, lastGain = float.NaN, lastEdge = float.NaN;
        private Vector2 lastTiling = new(float.NaN);

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Valid) return;
            lightDir = Loc("lightDir"); lightColor = Loc("lightColor"); ambient = Loc("ambient");
            fogColor = Loc("fogColor"); fogRange = Loc("fogRange"); fogOn = Loc("fogOn"); fogMax = Loc("fogMax");
            viewPos = Loc("viewPos"); depthPull = Loc("depthPull"); tiling = Loc("tiling"); texGain = Loc("texGain");
            edgeBlend = Loc("edgeBlend");
            // The world is mirrored on its way to the GPU, which turns every winding round: the side a normal
            // points to is the one the GPU calls the back.
            Raylib.SetShaderValue(Shader, Loc("normalSideFront"), 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, fogMax, 1f, ShaderUniformDataType.Float);
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        public void SetScene(Vector3 dir, Vector3 light, Vector3 amb, Vector3 fog, Vector2 range, bool fogEnabled, Vector3 eye)
        {
            Raylib.SetShaderValue(Shader, lightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, lightColor, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambient, amb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogRange, range, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, fogOn, fogEnabled ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        }

        public void SetItem(float pull, float gain, float edge, Vector2 tiles)
        {
            Set(depthPull, pull, ref lastPull);
            Set(texGain, gain, ref lastGain);
            Set(edgeBlend, edge, ref lastEdge);
            if (tiles != lastTiling && tiling >= 0)
            {
                lastTiling = tiles;
                Raylib.SetShaderValue(Shader, tiling, tiles, ShaderUniformDataType.Vec2);
            }
        }

        private void Set(int loc, float v, ref float last)
        {
            if (v == last || loc < 0) return;
            last = v;
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }

        public void Unload() { if (Valid) Raylib.UnloadShader(Shader); }
    }

    public SceneRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        defaultShader = material.Shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        textured = new LitProgram(Shaders.LitFragment);
        plain = new LitProgram(Shaders.PlainFragment);
        lit = textured.Valid && plain.Valid;
        if (!lit) Log.Warning("Lighting shader unavailable; drawing unlit");
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        sky = Raylib.IsShaderValid(skyShader) && skyShader.Id != Rlgl.GetShaderIdDefault();
        surfaceTextures.StartAll();
    }

    /// <summary>
    /// Starts preparing each mesh of the world as it joins, while the scene is still being built, and those changed
    /// by the time it stands.
    /// </summary>
    public void Attach(World world)
    {
        quality = world.Graphics;
        RenderLists.For(world).MeshJoined = gather.Prepare;
        world.Scenes.Loaded += _ => gather.PrepareChanged(world);
    }

    // The world's settings once attached; a renderer used before that draws at the start-up level.
    private GraphicsSettings quality = new();
    private RenderQuality Filtering => RenderQuality.Of(quality);

    public bool Lit => lit;
    public int UploadedMeshes => uploads.Count;
    public RenderGather Gather => gather;
    /// <summary>How long the last frame's gather took (cutting what changed included), in milliseconds.</summary>
    public double LastGatherMs { get; private set; }

    public Platform.Color ClearColor(World world) => RenderLists.For(world).ActiveCamera()?.ClearColor ?? new Platform.Color(0.53f, 0.72f, 0.9f);

    /// <param name="look">What to draw how far and how finely, in place of the world's quality level.</param>
    public void Draw(World world, int width, int height, RenderQuality? look = null)
    {
        frame++;
        var cam = RenderLists.For(world).ActiveCamera();
        if (cam == null) return;
        var settings = RenderSettings.For(world);
        var view = RenderView.Of(cam, width, height);
        quality = world.Graphics;
        gather.Quality = look ?? RenderQuality.Of(quality);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        gather.Gather(world, view);
        LastGatherMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (frame == 1) firstGatherMs = LastGatherMs;

        var camera = new Camera3D
        {
            Position = RlConvert.ToGpu(view.Position),
            Target = RlConvert.ToGpu(view.Position + view.Forward),
            Up = RlConvert.ToGpu(view.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(view.Near, view.Far);
        var sun = RenderLists.For(world).ActiveLight();

        Raylib.BeginMode3D(camera);
        try
        {
            // Without its own program the sky goes first, under everything, as it cannot be pinned behind.
            if (!sky) DrawSky(cam, settings, sun, view);
            if (lit) SetLighting(settings, sun, view.Position);
            SetCulling(true);
            Rlgl.SetCullFace(0); // GL front: see the note on the mirrored winding above
            float pull = DecalPull / (1 - DecalPull) * 2f * view.Far * view.Near / (view.Far - view.Near);

            // The rasteriser's threads start on each share of the frame while the rest is still being sent; at the
            // frame's end only the last share is left to wait for. Too many shares cost more than they overlap.
            int share = System.Math.Max(MinFlushTriangles, gather.TrianglesDrawn / FlushShares);
            int sent = 0;
            var opaque = gather.Opaque;
            for (int i = 0; i < opaque.Count; i++) DrawShare(opaque[i], 0f, share, ref sent);
            if (sky) DrawSky(cam, settings, sun, view);
            var decals = gather.Decals;
            for (int i = 0; i < decals.Count; i++) DrawShare(decals[i], pull, share, ref sent);
            var transparent = gather.Transparent;
            if (transparent.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                for (int i = 0; i < transparent.Count; i++) DrawItem(transparent[i], 0f);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            SetCulling(false);
            if (world.Guides.Visible) DrawGuides(world);
        }
        finally
        {
            SetCulling(false);
            Rlgl.SetCullFace(1);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
        uploads.Evict(frame);
        if (frame == 1) Log.Info($"First 3D view drawn in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms: cutting into chunks {firstGatherMs:F0} ms, textures {textureMs:F0} ms");
        if (frame == 300) Log.Info($"Drawing {gather.Drawn} of {gather.Considered} chunks, {gather.TrianglesDrawn} triangles");
    }

    private void SetCulling(bool on)
    {
        if (on == culling) return;
        culling = on;
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    private void SetLighting(RenderSettings s, DirectionalLight? sun, Vec3 viewPos)
    {
        var dir = sun != null ? RlConvert.ToGpu(sun.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lc = sun != null ? new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * sun.Intensity : Vector3.Zero;
        var amb = new Vector3(s.Ambient.r, s.Ambient.g, s.Ambient.b);
        if (sun == null) amb = Vector3.One; // nothing lights the scene: show colours as they are
        var fog = new Vector3(s.FogColor.r, s.FogColor.g, s.FogColor.b);
        var range = new Vector2(s.FogStart, System.Math.Max(s.FogStart + 0.001f, s.FogEnd));
        var eye = RlConvert.ToGpu(viewPos);
        textured.SetScene(dir, lc, amb, fog, range, s.FogEnabled, eye);
        plain.SetScene(dir, lc, amb, fog, range, s.FogEnabled, eye);
    }

    /// <summary>The sky's gradient and sun, and the hills, around the eye and behind everything else.</summary>
    private void DrawSky(Platform.Camera cam, RenderSettings s, DirectionalLight? sun, in RenderView view)
    {
        var toSun = sun != null ? -sun.Direction : Vec3.Normalize(new Vec3(0.4f, 1f, 0.3f));
        float radius = System.Math.Min(view.Far * 0.6f, 600f);
        var top = s.SkyTop.a > 0 ? s.SkyTop : cam.ClearColor;
        // The horizon is the fog's colour, so the ground's far edge melts into it.
        var horizon = s.FogEnabled ? s.FogColor : s.SkyHorizon.a > 0 ? s.SkyHorizon : cam.ClearColor;
        var low = s.SkyHorizon.a > 0 ? s.SkyHorizon : Platform.Color.Lerp(top, horizon, 0.6f);
        backdrop.Update(top, low, horizon, s.HorizonHills, toSun, s.FogEnabled);
        // Drawn as it is coloured: no light, no fog of its own (the hills carry their haze). Pinned to the far
        // plane it is tested against what stands and writes no depth; without that program it goes under all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (!sky) Rlgl.DisableDepthTest();
        SetCulling(false);
        var at = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Position);
        var shader = sky ? skyShader : defaultShader;
        DrawBackdrop(backdrop.Sky, at, shader);
        if (s.HorizonHills.a > 0) DrawBackdrop(backdrop.Hills, at, shader);
        if (sun != null) DrawBackdrop(backdrop.Sun, at, shader);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void DrawBackdrop(PMesh mesh, in Matrix4x4 at, Shader shader)
    {
        var up = uploads.Get(mesh, frame);
        var m = material;
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        var model = RlConvert.ModelMatrix(at);
        foreach (var part in up.Parts) Raylib.DrawMesh(part, m, model);
    }

    private void DrawShare(in Platform.DrawItem item, float pull, int share, ref int sent)
    {
        DrawItem(item, pull);
        sent += item.Triangles;
        if (sent < share) return;
        Flush();
        sent = 0;
    }

    private void DrawItem(in Platform.DrawItem item, float pull)
    {
        SetCulling(item.CullBack);
        var m = item.Material;
        bool road = item.Pass == DrawPass.Decal;
        DrawMesh(item.Mesh, item.World, m.Color, item.Triangles, m.Texture, new Vector2(m.Tiling.X, m.Tiling.Y), pull, road ? RoadEdgeBlend : 0f);
    }

    private void DrawMesh(PMesh mesh, in Matrix4x4 world, Platform.Color color, int triangles, string? texture, Vector2 tiling, float pull, float edge)
    {
        var up = uploads.Get(mesh, frame);
        if (up.Parts.Count == 0) return;
        var tex = texture != null && Texture(texture) is { } t ? t : white;
        bool hasTexture = tex.Id != white.Id;
        var m = material;
        if (lit)
        {
            // A road's edges fade in the textured program, with or without its picture.
            var program = hasTexture || edge > 0 ? textured : plain;
            program.SetItem(pull, hasTexture && GroundTextures.IsGround(texture!) ? 2f : 1f, edge, tiling);
            m.Shader = program.Shader;
        }
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRl(color);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        var model = RlConvert.ModelMatrix(world);
        int left = triangles;
        foreach (var part in up.Parts)
        {
            if (left <= 0) break;
            var p = part;
            if (p.TriangleCount > left) p.TriangleCount = left;
            left -= p.TriangleCount;
            Raylib.DrawMesh(p, m, model);
        }
    }

    private void DrawGuides(World world)
    {
        world.DrawGuides();
        foreach (var l in world.Guides.Lines)
            Raylib.DrawLine3D(RlConvert.ToGpu(l.From), RlConvert.ToGpu(l.To), RlConvert.ToRl(l.Color));
        foreach (var i in world.Guides.Icons)
            Raylib.DrawSphereWires(RlConvert.ToGpu(i.Position), 0.4f, 4, 6, Raylib_cs.Color.Magenta);
    }

    /// <summary>
    /// A material's texture, loaded once: a surface kind's from the loader, any other from content/textures. A
    /// missing one is logged once and drawn plain.
    /// </summary>
    private Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        Texture2D? loaded = null;
        long g0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (GroundTextures.IsGround(name)) loaded = surfaceTextures.Upload(name, Filtering.TrilinearFiltering);
        textureMs += System.Diagnostics.Stopwatch.GetElapsedTime(g0).TotalMilliseconds;
        foreach (var root in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Directory.GetCurrentDirectory(), "content") })
            foreach (var ext in new[] { "", ".png", ".jpg" })
            {
                if (loaded != null) break;
                var path = Path.GetFullPath(Path.Combine(root, "textures", name + ext));
                if (!path.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) || !File.Exists(path)) continue;
                var tex = Raylib.LoadTexture(path);
                if (!Raylib.IsTextureValid(tex)) continue;
                loaded = Mipmapped(tex);
            }
        if (loaded == null) Log.Warning($"Texture \"{name}\" not found; drawing its colour");
        textures[name] = loaded;
        return loaded;
    }

    private Texture2D Mipmapped(Texture2D tex)
    {
        Raylib.GenTextureMipmaps(ref tex);
        // The low quality levels read the nearest mip level only (see the surface textures).
        Raylib.SetTextureFilter(tex, Filtering.TrilinearFiltering ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    // ---- the frame's end -----------------------------------------------------

    [DllImport("libGL.so.1", EntryPoint = "glFlush")] private static extern void GlFlush();
    [DllImport("libGL.so.1", EntryPoint = "glFinish")] private static extern void GlFinish();
    private static bool glCalls = OperatingSystem.IsLinux();

    /// <summary>Sends what is batched to the GPU and lets it start.</summary>
    private static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (!glCalls) return;
        try { GlFlush(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { glCalls = false; }
    }

    /// <summary>Waits until the frame is drawn, so a clock read after it counts the rasterising too.</summary>
    public static void FinishFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (!glCalls) return;
        try { GlFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { glCalls = false; }
    }

    public void Dispose()
    {
        uploads.Dispose();
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        material.Shader = defaultShader;
        textured.Unload();
        plain.Unload();
        if (sky) Raylib.UnloadShader(skyShader);
    }
}
